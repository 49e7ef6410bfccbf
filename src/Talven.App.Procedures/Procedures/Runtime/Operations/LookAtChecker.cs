/*
 * Decides each frame whether the head's gaze reaches the target, and reports when it has lasted
 * long enough or has ended. Setup stores the callbacks, builds the highlight with its indicators
 * and gives a target without colliders a box to hit. Update asks IsLookedAt, switches the visuals
 * when a look starts or ends, and measures the look from _lookStartTime. OnDestroy takes away the
 * highlighter and the added box.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;
using Talven.XRCore;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Times the user's gaze on its object: the head's forward ray swept as a sphere must reach the object first, or
/// reach it with nothing between the head and the collider's centre. A progress ring fills over the look.
/// </summary>
public class LookAtChecker : Component
{
    /// <summary>
    /// Radius of the sphere swept along the gaze: the head's forward ray may pass the target by up
    /// to this distance and still hit it.
    /// </summary>
    public const float GazeRadius = 0.2f;

    private SceneObject? _lookAtTarget;
    private Highlighter? _highlighter;
    private HighlightSettings? _highlightSettings;
    private float _lookDuration = 1f;
    private double _lookStartTime;
    private bool _lookingStarted;
    private Action? _durationFinished;
    private Action? _lookUnFinished;
    private Transform? _headTransform;
    private BoxCollider? _collider;
    private InteractivePlacementIndicator? _interactivePlacementIndicator;
    private bool _mustHoldGrabbable;
    private GrabbableController? _grabbableController;
    private CancellationToken _finishQuickly;
    private ProcedurePlayer? _procedurePlayer;

    public Highlighter? Highlighter => _highlighter;

    /// <summary>The box the checker fitted to a target without colliders, if any.</summary>
    public BoxCollider? AddedCollider => _collider;

    public bool IsLooking => _lookingStarted;

    /// <summary>The head whose gaze counts; the XR rig's head, else the main camera.</summary>
    public Transform? Head
    {
        get => _headTransform ?? Camera.Main?.Transform;
        set => _headTransform = value;
    }

    public void Setup(ProcedurePlayer player, SceneObject target, LookAtOperation operation, CancellationToken finishQuickly,
        LookAtOperationHandler handler, Action durationFinished, Action lookUnFinished)
    {
        _lookAtTarget = target;
        _finishQuickly = finishQuickly;
        _procedurePlayer = player;
        _durationFinished = durationFinished;
        _lookUnFinished = lookUnFinished;
        _highlightSettings = player.HighlightSettings;
        _lookDuration = operation.Duration ?? 1f;
        // A head assigned before Setup is kept. Without a rig the field stays null, and Head looks
        // up the main camera on each read.
        _headTransform ??= BaseXRDeviceManager.ExistingInstance?.CameraRigHead;
        // Holding the object is demanded only in VR; elsewhere the operation's setting has no
        // effect.
        _mustHoldGrabbable = OperationTargets.IsVr() && operation.MustHoldGrabbable == true;
        _grabbableController = target.GetComponentInParent<GrabbableController>();
        handler.GrabbableHighlighter = OperationTargets.BlockOwnHighlighter(target);
        _highlighter = OperationTargets.AddHighlighter(target, operation, player, operation.HighlightOffset);
        _highlighter.SetupHighlightProgressIndicator(_highlightSettings, operation.ProgressIndicatorOffset ?? Vector3.Zero,
            operation.ProgressIndicatorHeightOffset ?? 0.2f, ProgressIndicatorIcon.Eye, null);
        _interactivePlacementIndicator = _highlighter.SetupHighlightPlacementIndicator(_highlightSettings, false) as InteractivePlacementIndicator;
        _highlighter.EnableRegular(_highlightSettings);
        // The casts can hit only colliders, so a target with none gets a fitted box. In the other
        // case _collider stays null, which tells OnDestroy that there is no box to remove.
        if (target.GetComponentsInChildren<Collider>(true).Count > 0) return;
        _collider = ProcedureColliderUtility.AddBoxCollider(target).Collider;
        player.VisualizeColliderIfEditor(_collider);
    }

    public void OnReadyToFinishChanged(bool ready, bool allReady)
    {
        if (!allReady && _highlighter) _highlighter!.SetCompletion(ready);
    }

    protected override void Update()
    {
        if (!_lookAtTarget || Head is not { } head) return;
        bool looking = IsLookedAt(head);
        double now = Time.TimeAsDouble;
        if (looking)
        {
            // Only the first frame of a look sets the start time; setting it on later frames would
            // hold the elapsed time at zero.
            if (!_lookingStarted)
            {
                _lookingStarted = true;
                _lookStartTime = now;
                _highlighter?.DisableRegular();
                _highlighter?.EnableHover(_highlightSettings);
                _highlighter?.UpdateProgressIndicatorDisplay(true, true);
                _interactivePlacementIndicator?.OnHoverEnter();
            }
            // With a duration of 2 seconds, a look that began 0.5 seconds ago fills the ring to
            // 0.25.
            double elapsed = now - _lookStartTime;
            _highlighter?.UpdateProgressIndicator((float)Math.Clamp(elapsed / _lookDuration, 0, 1));
            // The callback runs on each further frame while the gaze stays, so it has to bear
            // repeated calls.
            if (elapsed >= _lookDuration) _durationFinished?.Invoke();
            return;
        }
        if (!_lookingStarted) return;
        _lookingStarted = false;
        _highlighter?.DisableHover();
        _highlighter?.EnableRegular(_highlightSettings);
        _highlighter?.UpdateProgressIndicatorDisplay(false, true);
        _interactivePlacementIndicator?.OnHoverExit();
        // This is also called for a look that ended early, so the receiver may be asked to
        // withdraw a readiness it never got.
        _lookUnFinished?.Invoke();
    }

    private bool IsLookedAt(Transform head)
    {
        var origin = head.Position;
        var forward = head.Forward;
        // A vector of almost no length has no usable direction, and normalizing a zero vector
        // would give NaN components.
        forward = forward.Length() > 0.00001f ? Vector3.Normalize(forward) : Vector3.Zero;
        var hits = Physics.SphereCastAll(origin, GazeRadius, forward, float.MaxValue);
        RaycastHit? nearest = null, nearestOfTarget = null;
        foreach (var hit in hits)
        {
            // Both minimums are needed: a wall at 1 metre and the target at 2 make the wall
            // nearest, and the target's own hit then has to pass the line test below.
            if (nearest is null || hit.Distance < nearest.Value.Distance) nearest = hit;
            if (BelongsToTarget(hit.Collider) && (nearestOfTarget is null || hit.Distance < nearestOfTarget.Value.Distance)) nearestOfTarget = hit;
        }
        bool grabbed = !_mustHoldGrabbable || (_grabbableController && _grabbableController!.IsGrabbed);
        if (nearestOfTarget is not { Collider: { } collider } || !grabbed) return false;
        // A hit on the target is itself one of the hits, so nearest cannot be null here.
        if (ReferenceEquals(nearest!.Value.Collider, collider)) return true;
        // The sphere touched the target beside something nearer: only a clear line to its centre counts.
        var centre = collider.Transform.TransformPoint(ColliderUtilities.GetColliderCenter(collider));
        var toCentre = centre - origin;
        // With the head at the centre there is no direction left to cast along, so this counts as
        // looking.
        if (toCentre.LengthSquared() < 1e-12f) return true;
        return Physics.Raycast(origin, Vector3.Normalize(toCentre), out var line, float.MaxValue) && BelongsToTarget(line.Collider);
    }

    private bool BelongsToTarget(Collider? collider)
    {
        // Climbing the parents lets a collider on a child count as the target. The comparison is
        // with this component's own object, so the checker has to sit on the target.
        for (var t = collider?.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, SceneObject)) return true;
        return false;
    }

    protected override void OnDestroy()
    {
        if (_highlighter)
        {
            _highlighter!.DisableAll(false);
            Destroy(_highlighter);
        }
        if (!_collider) return;
        // The visualization is taken off while the collider still exists.
        _procedurePlayer?.DeVisualizeColliderIfEditor(_collider);
        Destroy(_collider!);
    }
}
