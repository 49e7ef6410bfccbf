using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>For the older bounding box: notes whether a turn would make the box collide; it snaps nothing.</summary>
public class XrKit_Rotation_Snapping : Component
{
    [SerializeField] internal LayerMask _collisionMask = LayerMask.Everything;

    private BoundingBox? _storedBoundingboxRef;
    private BoundingBox? _subscribed;
    private bool _didCollideLast;
    private readonly Collider[] _overlap = new Collider[1];
    private readonly Action _reset;

    public XrKit_Rotation_Snapping() => _reset = () => _didCollideLast = false;

    public bool DidCollideLast => _didCollideLast;

    private BoundingBox? BoundingBoxRef => _storedBoundingboxRef is { IsDestroyed: false } b ? b : _storedBoundingboxRef = GetComponent<BoundingBox>();

    protected override void OnEnable()
    {
        if (BoundingBoxRef is not { } box || ReferenceEquals(_subscribed, box)) return;
        _subscribed = box;
        box.RotateStartedEvent.AddListener(_reset);
        box.RotateStoppedEvent.AddListener(_reset);
    }

    protected override void OnDisable()
    {
        if (_subscribed is not { } box) return;
        _subscribed = null;
        box.RotateStartedEvent.RemoveListener(_reset);
        box.RotateStoppedEvent.RemoveListener(_reset);
    }

    /// <summary>Whether turning by the angle (degrees) about the axis through the pivot makes the box overlap something.</summary>
    public bool RotationSnapping(Vector3 pivot, Vector3 axis, float angle)
    {
        float s = Transform.LocalScale.X;
        var q = Mathx.AngleAxis(angle, axis);
        var position = pivot + Vector3.Transform(Transform.Position - pivot, q);
        var rotation = Quaternion.Normalize(q * Transform.Rotation);
        var box = BoundingBoxRef?.BoundsOverride;
        var center = box?.Center ?? Vector3.Zero;
        var size = box?.Size ?? Vector3.One;
        // The centre offset goes on unrotated, as the box's own rotation test does.
        _didCollideLast = Physics.OverlapBoxNonAlloc(position + s * center, s * size * 0.5f, _overlap, rotation, _collisionMask.Value) > 0;
        return _didCollideLast;
    }
}
