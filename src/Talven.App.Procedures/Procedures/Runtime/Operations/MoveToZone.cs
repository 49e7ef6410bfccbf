/*
 * Runs in two phases: Setup sizes the zone, collects its sprites, starts the beam tween and stores
 * the callbacks, then Update repaints the sprites and compares the feet with the centre each
 * frame. Update keeps its last answer in _reportedAsInside, so a callback fires when the answer
 * changes and not while the user stands still. SetReadyVisualization only stores a flag that the
 * next Update turns into a colour. OnDestroy ends the state subscription and the endless tween.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Xr.Interaction;
using Talven.XRCore;

namespace Talven.Procedures.Runtime;

/// <summary>
/// A zone on the floor that says when the user's feet come within its radius (measured flat, and a little wider,
/// in AR), tinted in the guidance colours with a pulsing beam.
/// </summary>
public class MoveToZone : Component
{
    public const float BeamWidth = 0.02104805f;
    public const float BeamHeight = 1.472858f;
    public const float MinimumRadius = 0.01f;
    public const float ArMargin = 0.5f;

    [SerializeField] internal float _beamPulseAmount = 1.5f;
    [SerializeField] internal float _beamTweenDuration = 1f;
    [SerializeField] internal Transform? _beacon;
    [SerializeField] internal Transform? _beam;

    private float _radius;
    private Action? _zoneEntered;
    private Action? _zoneExited;
    private bool _reportedAsInside;
    private bool _reportedAsReady;
    private HighlightSettings? _highlightSettings;
    private readonly List<SpriteRenderer> _spritesToColor = new();
    private PlatformState? _platformState;
    private bool _hide;
    private Tween? _pulse;

    public float Radius => _radius;

    public bool IsInside => _reportedAsInside;

    public bool Hidden => _hide;

    public IReadOnlyList<SpriteRenderer> Sprites => _spritesToColor;

    /// <summary>Where the user's feet are; the rig's device manager unless a test gives its own.</summary>
    public BaseXRDeviceManager? Devices { get; set; }

    public void Setup(float radius, HighlightSettings? highlightSettings, HighlightOverrideSettings? settings, Action? zoneEntered, Action? zoneExited)
    {
        // Missing settings hide the sprites as well; only an explicit true shows them.
        _hide = settings?.ShowHighlightSocket != true;
        _highlightSettings = highlightSettings;
        _spritesToColor.Clear();
        _spritesToColor.AddRange(SceneObject.GetComponentsInChildren<SpriteRenderer>(true));
        float r = MathF.Max(radius, MinimumRadius);
        float s = 3f * r;
        Transform.LocalScale = new Vector3(s, 1f, s);
        // The root is stretched by s, so dividing by s gives a beam under it the same width
        // whatever the radius: for radius 1, s is 3 and the local X is about 0.00702. The minimum
        // radius keeps s from reaching zero.
        if (_beam is not null) _beam.LocalScale = new Vector3(BeamWidth / s, BeamHeight, 1f);
        _radius = r;
        _zoneEntered = zoneEntered;
        _zoneExited = zoneExited;
        // A repeated Setup would otherwise leave two endless tweens writing the same X scale.
        _pulse?.Kill();
        if (_beam is { } beam)
        {
            float end = BeamWidth / s * _beamPulseAmount;
            _pulse = Tweens.To(() => beam.LocalScale.X, x => beam.LocalScale = beam.LocalScale with { X = x }, end, _beamTweenDuration)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(beam);
        }
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () => _platformState = TalvenStateManager.GetSingleton<PlatformState>(true));
    }

    /// <summary>The colour follows the local readiness.</summary>
    public void SetReadyVisualization(bool ready, bool othersReady) => _reportedAsReady = ready;

    protected override void Update()
    {
        if (_highlightSettings is { } colours)
        {
            var colour = _reportedAsReady ? colours.CoordinateReadyColor : colours.SelectColor;
            for (int i = 0; i < _spritesToColor.Count; i++)
            {
                var sprite = _spritesToColor[i];
                if (!sprite) continue;
                sprite.Enabled = !_hide;
                sprite.Color = colour;
            }
        }
        else
            for (int i = 0; i < _spritesToColor.Count; i++)
                if (_spritesToColor[i]) _spritesToColor[i].Enabled = !_hide;
        // Without an enter callback nothing is measured, so the exit callback is not called
        // either.
        if (_zoneEntered is null) return;
        var devices = Devices ??= BaseXRDeviceManager.ExistingInstance;
        if (devices is null) return;
        var feet = devices.EstimateFeetPosition();
        var centre = Transform.Position;
        bool ar = _platformState is { } platform && platform.PlatformSubState.Value == PlatformState.SubState.AR;
        // Outside AR, and until the platform state has arrived, height counts too. With radius 1
        // and feet 1.2 away on the flat, AR reports inside (1.2 <= 1.5) and the other modes
        // outside.
        float d = ar ? Vector2.Distance(new Vector2(feet.X, feet.Z), new Vector2(centre.X, centre.Z)) : Vector3.Distance(feet, centre);
        float limit = ar ? _radius + ArMargin : _radius;
        bool inside = d <= limit;
        if (inside == _reportedAsInside) return;
        // Set before the callbacks so that one reading IsInside sees the new answer.
        _reportedAsInside = inside;
        if (inside) _zoneEntered?.Invoke();
        else _zoneExited?.Invoke();
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        _pulse?.Kill();
        if (_beam is not null) Tweens.Kill(_beam);
    }
}
