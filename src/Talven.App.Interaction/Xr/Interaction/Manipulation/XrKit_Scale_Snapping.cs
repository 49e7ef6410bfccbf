/*
 * Swaps the scale proposed during a handle drag for one fixed value while its x lies inside a
 * band. Enabling hooks the component to the bounds control on its own object: scale start arms the
 * obstacle limit, each proposal passes through ScaleSnapping, and scale stop ends the limit. The
 * result goes back through the control's ApplyScale together with a flag for whether it snapped.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>A scale-only snapper: inside an open band the scale becomes one fixed value; growth stops before obstacles; no rumble.</summary>
public class XrKit_Scale_Snapping : Component
{
    [SerializeField] internal float _lowerEndScaleSnap;
    [SerializeField] internal float _higherEndScaleSnap;
    [SerializeField] internal float _snapTo;

    private readonly ScaleObstacleLimit _limit = new();
    private BoundsControlOverride? _storedBoundingBoxRef;
    private BoundsControlOverride? _subscribed;
    private Vector3 _modifiedScale;
    private bool _isSnapping;
    private readonly Action<Vector3, Pointer> _scaleSnapping;
    private readonly Action<Pointer> _onScaleStarted;
    private readonly Action<Pointer> _onScaleEnded;

    public XrKit_Scale_Snapping()
    {
        _scaleSnapping = ScaleSnapping;
        // The lambda is kept in a field because OnDisable must pass this same instance to remove
        // it; a newly written lambda would not match.
        _onScaleStarted = _ => OnScaleStarted();
        _onScaleEnded = _ => _limit.Stop();
    }

    public LayerMask _collisionMask
    {
        get => _limit.CollisionMask;
        set => _limit.CollisionMask = value;
    }

    private BoundsControlOverride? BoundingBox => _storedBoundingBoxRef is { IsDestroyed: false } b ? b : _storedBoundingBoxRef = GetComponent<BoundsControlOverride>();

    private BoxCollider? Box => BoundingBox?.BoundsOverride;

    protected override void OnEnable()
    {
        // The reference check keeps a repeated enable from adding the handlers twice to the same
        // control.
        if (BoundingBox is not { } box || ReferenceEquals(_subscribed, box)) return;
        _subscribed = box;
        box.OnScalingReady += _scaleSnapping;
        box.ScaleStarted.AddListener(_onScaleStarted);
        box.ScaleStopped.AddListener(_onScaleEnded);
    }

    protected override void OnDisable()
    {
        if (_subscribed is not { } box) return;
        _subscribed = null;
        box.OnScalingReady -= _scaleSnapping;
        box.ScaleStarted.RemoveListener(_onScaleStarted);
        box.ScaleStopped.RemoveListener(_onScaleEnded);
    }

    public void OnScaleStarted() => _limit.Start(Transform, Box);

    public void ScaleSnapping(Vector3 proposedScale, Pointer pointer)
    {
        _isSnapping = false;
        _modifiedScale = proposedScale;
        // Both ends are exclusive. With a band of 0.9 to 1.1 and a target of 1, a proposed x of
        // 0.95 gives (1, 1, 1), while 0.9 passes on with its own y and z.
        if (_lowerEndScaleSnap < proposedScale.X && proposedScale.X < _higherEndScaleSnap)
        {
            _modifiedScale = new Vector3(_snapTo);
            _isSnapping = true;
        }
        // This runs after the snap so that the snapped size is what gets tested; the limit may
        // change both the scale and the flag before they are applied.
        _limit.BoundsCheckLimitScale(Transform, Box, ref _modifiedScale, ref _isSnapping);
        BoundingBox?.ApplyScale(_modifiedScale, _isSnapping);
    }
}
