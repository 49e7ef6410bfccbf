/*
 * Keeps checking whether the user is still at the spot before the canvas, fades the canvas
 * accordingly, and moves it once it is invisible and the user has settled. LateUpdate does nothing
 * until Awake has loaded both states; then UpdateCanvas records the camera position, fades,
 * perhaps moves the canvas and trims the history, in that order. The first update after enabling
 * skips those steps and places the canvas at once, fully opaque. _lastPlayerPositions holds about
 * one second of positions, and its oldest entry tells whether the user stood still.
 */
using Talven.Foundation.Runtime;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Ar.Passthrough;

/// <summary>
/// Keeps a guidance canvas in front of the user in passthrough: it fades out while the user is away from the
/// spot before it and, once faded out and the user has stood still for a second, moves in front of the user.
/// </summary>
public class DynamicArCanvasHandler : Component
{
    public const float WantedDistanceFromCanvas = 1.5f;
    public const float MaxDistanceFromFrontOfCanvas = 0.5f;
    /// <summary>
    /// Alpha per second, so a full fade takes half a second.
    /// </summary>
    public const float FadeSpeed = 2.0f;
    public const float MinimumStaleTimeBeforeRepositioning = 1.0f;
    public const float MinimumStaleRadiusBeforeRepositioning = 0.2f;
    public const float TooFarAwayToReposition = 90.0f;

    [SerializeField] internal float _overwriteDistanceToCanvas;
    [SerializeField] internal bool _scaleCanvas = true;
    [SerializeField] internal float _canvasScaleMultiplier = 0.65f;

    private CanvasGroup? _canvasGroup;
    private readonly List<(float Time, Vector3 Position)> _lastPlayerPositions = new();
    private float _placementDistance = WantedDistanceFromCanvas;
    private bool _justEnabled;
    private PlatformState? _platformState;
    private TalvenUserState? _userState;

    public float PlacementDistance => _placementDistance;

    protected override void Awake()
        => TaskFailures.Run(async () =>
    {
        _canvasGroup = GetComponent<CanvasGroup>();
        // An override of zero or less means the default distance of 1.5.
        _placementDistance = _overwriteDistanceToCanvas > 0f ? _overwriteDistanceToCanvas : WantedDistanceFromCanvas;
        try
        {
            var platform = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
            var user = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            if (IsDestroyed) return;
            // Both fields are set only after both awaits, so LateUpdate never works with just one
            // of them.
            _platformState = platform;
            _userState = user;
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (_scaleCanvas && !_platformState.Is2dPlatform.Value) Transform.LocalScale *= _canvasScaleMultiplier;
    }, "[AR]", "DynamicArCanvasHandler.Awake");

    protected override void OnEnable() => _justEnabled = true;

    protected override void OnDisable() => _lastPlayerPositions.Clear();

    protected override void LateUpdate()
    {
        if (_platformState is null || _userState is null) return;
        if (!PassthroughController.IsInPassthrough(_platformState, _userState)) return;
        // Without a main camera the distance is infinite, so that case ends here too.
        if (GetDistanceToPlayer() > TooFarAwayToReposition) return;
        UpdateCanvas();
        // Cleared only once the checks above have passed, so the forced first placement waits
        // until passthrough is on.
        _justEnabled = false;
    }

    public bool IsPassthroughCurrentlyEnabled() => _platformState is not null && _userState is not null && PassthroughController.IsInPassthrough(_platformState, _userState);

    public bool IsWithinRange() => GetDistanceToPlayer() <= MaxDistanceFromFrontOfCanvas;

    /// <summary>The horizontal distance from the main camera to the spot <see cref="PlacementDistance"/> before the canvas.</summary>
    public float GetDistanceToPlayer()
    {
        if (Camera.Main is not { } camera) return float.PositiveInfinity;
        var forward = Flat(Transform.Forward);
        // The canvas's forward points away from the user, so the spot lies back along it: a canvas
        // at z 1.5 facing +z, with a placement distance of 1.5, puts the spot at z 0.
        var spot = Transform.Position - forward * _placementDistance;
        var player = camera.Transform.Position;
        return new Vector2(player.X - spot.X, player.Z - spot.Z).Length();
    }

    public void UpdateCanvas()
    {
        if (Camera.Main is not { } camera) return;
        var player = camera.Transform;
        if (_justEnabled)
        {
            if (_canvasGroup is not null) _canvasGroup.Alpha = 1f;
            MoveCanvasInFrontOfPlayer(player, true);
            return;
        }
        UpdatePositionHistory(player.Position);
        if (UpdateCanvasTransparency()) MoveCanvasInFrontOfPlayer(player, false);
        // Trimming must come after the move. It drops samples more than a second old, while the
        // move needs an oldest sample of at least that age: one aged 1.01 seconds allows the move
        // and is then removed. Trimmed first, the history would almost never be old enough.
        TrimPositionHistory();
    }

    public void MoveCanvasInFrontOfPlayer(Transform player, bool force)
    {
        if (!force)
        {
            if (_lastPlayerPositions.Count == 0) return;
            // Samples are appended in time order, so index 0 is the oldest.
            var (time, position) = _lastPlayerPositions[0];
            if (Time.CurrentTime - time < MinimumStaleTimeBeforeRepositioning) return;
            var p = player.Position;
            // The user must have stood still.
            if (new Vector2(p.X - position.X, p.Z - position.Z).Length() > MinimumStaleRadiusBeforeRepositioning) return;
        }
        var at = player.Position + Flat(player.Forward) * _placementDistance;
        // The canvas keeps its own height. The direction below uses the same height at both ends,
        // so it is horizontal and the canvas does not tilt towards the user's head.
        at.Y = Transform.Position.Y;
        var toPlayer = new Vector3(player.Position.X, at.Y, player.Position.Z) - at;
        var look = toPlayer.LengthSquared() > 1e-10f ? Mathx.LookRotation(toPlayer, Vector3.UnitY) : Transform.Rotation;
        // The canvas's forward axis points away from the user.
        var euler = Mathx.ToEuler(look);
        // With the user at z 0 and the canvas at z 1.5, looking at the user gives a yaw of 180;
        // adding 180 turns the forward axis to +z.
        Transform.SetPositionAndRotation(at, Mathx.FromEuler(euler.X, euler.Y + 180f, euler.Z));
    }

    public void UpdatePositionHistory(Vector3 position) => _lastPlayerPositions.Add((Time.CurrentTime, position));

    /// <summary>Fades in near the spot and out away from it; true when the canvas was fully faded out as the frame began.</summary>
    public bool UpdateCanvasTransparency()
    {
        float distance = GetDistanceToPlayer();
        // With no group there is nothing to fade, so leaving the spot is enough to allow a move.
        if (_canvasGroup is null) return distance > MaxDistanceFromFrontOfCanvas;
        float before = _canvasGroup.Alpha;
        float change = FadeSpeed * Time.DeltaTime;
        _canvasGroup.Alpha = Math.Clamp(before + (distance <= MaxDistanceFromFrontOfCanvas ? change : -change), 0f, 1f);
        // The alpha from before this frame's change is tested, so the canvas moves no earlier than
        // the frame after it reached 0. At 0.02 seconds a frame the change is 0.04, and a fade
        // from 1 takes about 25 frames.
        return before <= 0f;
    }

    public void TrimPositionHistory()
    {
        float now = Time.CurrentTime;
        int old = 0;
        while (old < _lastPlayerPositions.Count && now - _lastPlayerPositions[old].Time > MinimumStaleTimeBeforeRepositioning) old++;
        if (old > 0) _lastPlayerPositions.RemoveRange(0, old);
    }

    private static Vector3 Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        float length = flat.Length();
        // A vector pointing straight up or down has no horizontal part; returning zero avoids
        // dividing by zero, and callers must expect it.
        return length > 0.00001f ? flat / length : Vector3.Zero;
    }
}
