/*
 * Drives a hand's teleport aim. While the arc is active, Update asks the manager for the layer
 * masks, has TeleportRaycast pass the throw to the TeleportArc on the same object, and then moves
 * the landing graphic to the recorded result. The LastRaycast values are the shared outcome;
 * LastRaycastIsValid must be checked before the position or normal is used, since those two
 * survive a miss. ActivateTeleportArc and DeactivateTeleportArc switch the state and notify
 * subscribers, and Awake and OnDestroy keep the manager's registration in step with the
 * component's life.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.XRCore.Teleport;

/// <summary>
/// One hand's teleport pointer: while shown it throws the arc from the controller every frame and
/// remembers where it lands; the landing reticle follows. The manager decides which pointer is shown.
/// </summary>
public class Teleport : Component
{
    public enum TeleportHand { Left = 0, Right = 1, Undefined = 2 }

    /// <summary>
    /// Means the arc is active, not that it can be seen: it is also true for an arc activated with
    /// forceInvisibleArc.
    /// </summary>
    private bool _showTeleportArc;
    private float _castLength;
    private float _lastRaycastLength;
    private TeleportArc? _teleportArc;
    private Collider? _lastRaycastCollider;
    private SceneObject? _lastRaycastObject;
    private Vector3 _lastRaycastPosition;
    private Vector3 _lastRayNormal;
    private bool _lastRaycastIsValid;
    /// <summary>
    /// Maps a template to the copy made from it, compared by reference, so two templates with equal
    /// content still get separate copies.
    /// </summary>
    private readonly Dictionary<PointerGraphic, PointerGraphic> _graphicInstances = new(ReferenceEqualityComparer.Instance);

    /// <summary>The landing graphic; instantiated on first use.</summary>
    public Reticle? ReticleTemplate { get; set; }

    /// <summary>Origin and direction of the arc; the own transform when unset.</summary>
    public Transform? PointerTransform { get; set; }

    public TeleportHand Hand { get; set; }

    public float ProjectileVelocity { get; set; } = 10f;

    public float RayLength { get; set; } = 50f;

    public bool UseGravity { get; set; } = true;

    public bool TeleportEnabledState { get; set; } = true;

    public Vector3 LastRaycastPosition => _lastRaycastPosition;

    public bool LastRaycastIsValid => _lastRaycastIsValid;

    public Vector3 LastRayNormal => _lastRayNormal;

    public float LastRaycastLength => _lastRaycastLength;

    public Collider? LastRaycastCollider => _lastRaycastCollider;

    public SceneObject? LastRaycastObject => _lastRaycastObject;

    public bool IsArcShown => _showTeleportArc;

    public TeleportArc? Arc => _teleportArc;

    public event Action<Teleport>? OnActivateTeleportArc;

    public event Action<Teleport>? OnDeactivateTeleportArc;

    private Transform Pointer => PointerTransform ??= Transform;

    protected override void Awake()
    {
        _teleportArc = GetComponent<TeleportArc>();
        TeleportManager.RegisterTeleport(this);
    }

    protected override void OnDestroy() => TeleportManager.UnregisterTeleport(this);

    public void SetTeleportEnabledState(bool enabled) => TeleportEnabledState = enabled;

    protected override void Update()
    {
        // The layer masks come from the manager, so without one nothing is cast and the last
        // result stands.
        if (TeleportEnabledState && _showTeleportArc && TeleportManager.SafeInstance is { } manager)
        {
            TeleportRaycast(float.PositiveInfinity, manager.GetTeleportLayers(), manager.GetBlockingLayers(), false);
            UpdatePointerGraphics(_lastRaycastIsValid ? PointerGraphic.Mode.Normal : PointerGraphic.Mode.Off, _lastRaycastPosition, _lastRayNormal);
        }
        // Disabling takes effect here, at the next Update, which also hides the arc and the
        // landing graphic.
        if (!TeleportEnabledState && _showTeleportArc) DeactivateTeleportArc();
    }

    public void ActivateTeleportArc(bool forceInvisibleArc)
    {
        // A repeated call changes nothing, not even the visibility. TeleportRaycast relies on
        // this: its own call with false leaves an arc that was activated as invisible the way it
        // is.
        if (_showTeleportArc) return;
        _showTeleportArc = true;
        OnActivateTeleportArc?.Invoke(this);
        _teleportArc?.Show(forceInvisibleArc);
    }

    /// <summary>
    /// Has no guard against a hidden arc, so the event is raised on every call; subscribers must
    /// tolerate repeats.
    /// </summary>
    public void DeactivateTeleportArc()
    {
        _showTeleportArc = false;
        OnDeactivateTeleportArc?.Invoke(this);
        UpdatePointerGraphics(PointerGraphic.Mode.Off, Transform.Position, -Transform.Forward);
        _teleportArc?.Hide();
    }

    /// <summary>Throws the arc and records its landing; an arc without a landing keeps the previous point.</summary>
    public void TeleportRaycast(float maxDistance, LayerMask teleportLayers, LayerMask blockingLayers, bool external)
    {
        ActivateTeleportArc(false);
        _lastRaycastCollider = null;
        _lastRaycastObject = null;
        // The length reported when nothing is hit. Update passes infinity, so RayLength decides:
        // with 50, a miss reports 50.
        _castLength = MathF.Min(RayLength, maxDistance);
        var f = Pointer.Forward;
        var b = BaseXRDeviceManager.ExistingInstance?.CameraRigBase?.Forward ?? Vector3.UnitZ;
        float up = f.Y, ahead = Vector3.Dot(f, b);
        // Steeply upwards, or upwards while pointing behind the body.
        bool badAngle = (up > 0.75f && ahead > 0f) || (ahead < 0f && up > 0.5f);
        if (_teleportArc is null)
        {
            _lastRaycastIsValid = false;
            _lastRaycastLength = _castLength;
            return;
        }
        _teleportArc.SetArcData(Pointer.Position, f * ProjectileVelocity, UseGravity, badAngle);
        // A blocked arc and one that meets nothing both count as a miss here. The hit is read only
        // after success, because a blocked arc fills it with the blocking surface.
        if (!_teleportArc.DrawArc(out var hit, teleportLayers, blockingLayers) || hit.Collider is null)
        {
            _lastRaycastIsValid = false;
            _lastRaycastLength = _castLength;
            return;
        }
        _lastRaycastIsValid = true;
        _lastRaycastCollider = hit.Collider;
        _lastRaycastObject = hit.Collider.SceneObject;
        _lastRaycastPosition = hit.Point;
        _lastRaycastLength = hit.Distance;
        _lastRayNormal = hit.Normal;
    }

    public virtual void UpdatePointerGraphics(PointerGraphic.Mode mode, Vector3 position, Vector3 normal) =>
        UpdatePointerGraphic(ReticleTemplate, mode, position, normal);

    public void UpdatePointerGraphic(PointerGraphic? template, PointerGraphic.Mode mode, Vector3 position, Vector3 normal)
    {
        if (template is null) return;
        // The second test catches a copy that is still in the dictionary but no longer alive; it
        // is replaced by a new one.
        if (!_graphicInstances.TryGetValue(template, out var instance) || !instance)
        {
            // Switching off a graphic that was never made must not create it.
            if (mode == PointerGraphic.Mode.Off) return;
            instance = Instantiate(template, Transform, false);
            instance.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            _graphicInstances[template] = instance;
        }
        instance.SetModeAndPosition(mode, position, normal);
    }

    /// <summary>The graphic made from the template, if one was made.</summary>
    public PointerGraphic? GetGraphicInstance(PointerGraphic template) =>
        _graphicInstances.TryGetValue(template, out var instance) && instance ? instance : null;
}
