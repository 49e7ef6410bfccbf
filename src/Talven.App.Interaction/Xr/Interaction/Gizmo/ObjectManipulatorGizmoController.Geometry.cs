using System.Numerics;
using Talven.Xr.Interaction.Manipulation;
using Talven.Engine;

namespace Talven.Xr.Interaction.Gizmo;

// Where the ground is, the viewer's heading, the touch point on the ground and the collision tests.
public partial class ObjectManipulatorGizmoController
{
    private const float GroundProbeLift = 0.1f;
    private const float FirstMissDrop = 1.5f;
    private const float RestingTolerance = 0.01f;
    private readonly Collider[] _overlaps = new Collider[64];
    private readonly RaycastHit[] _groundHits = new RaycastHit[64];

    /// <summary>Layer 0 and the walkable floor; a project without the floor layer has layer 0 only.</summary>
    public static int GetGroundLayerMask()
    {
        int floor = Layers.NameToLayer(BoundsControlOverride.TELEPORT_SURFACE_LAYER_NAME);
        return floor >= 0 ? 1 | (1 << (floor % 32)) : 1;
    }

    private BoxCollider? Box => _boundsControlOverride?.BoundsOverride is { IsDestroyed: false } box ? box : null;

    /// <summary>The middle of the floor of the viewer's box bounds, else the viewer's position.</summary>
    public Vector3 GetViewerRootBottomCenter()
    {
        if (Box is { } box)
        {
            var b = box.Bounds;
            return new Vector3(b.Center.X, b.Center.Y - b.Extents.Y, b.Center.Z);
        }
        return ViewerRoot!.Transform.Position;
    }

    /// <summary>The ground under the viewer; without a hit the last ground found, never above the viewer's bottom.</summary>
    public Vector3 GetGroundPosition()
    {
        var b = GetViewerRootBottomCenter();
        // Straight down from inside the viewer's box: its own parts below the box's floor (a model's base) count as ground.
        // A measurement handle's ball is wider than its box, so it would hold its own gizmo on top of itself, over the handle.
        if (RaycastGround(new Ray(b + Vector3.UnitY * GroundProbeLift, -Vector3.UnitY), _isMeasurement, out var hit))
        {
            _lastValidGroundPosition = hit.Point.Y;
            return hit.Point;
        }
        _lastValidGroundPosition ??= b.Y - FirstMissDrop;
        _lastValidGroundPosition = MathF.Min(_lastValidGroundPosition.Value, b.Y);
        return new Vector3(b.X, _lastValidGroundPosition.Value, b.Z);
    }

    /// <summary>The viewer's heading about the vertical, in [0, 360), from the longest horizontal reach of its box's faces.</summary>
    public float GetWorldRotation()
    {
        var bottom = GetViewerRootBottomCenter();
        var t = ViewerRoot!.Transform;
        var center = Box?.Center ?? Vector3.Zero;
        var half = (Box?.Size ?? Vector3.One) * 0.5f;
        var best = Horizontal(bottom - t.TransformPoint(center + new Vector3(half.X, 0f, 0f)));
        var y = Horizontal(bottom - t.TransformPoint(center + new Vector3(0f, half.Y, 0f)));
        var z = Horizontal(bottom - t.TransformPoint(center + new Vector3(0f, 0f, half.Z)));
        if (y.LengthSquared() > best.LengthSquared()) best = y;
        if (z.LengthSquared() > best.LengthSquared()) best = z;
        if (best == Vector2.Zero) best = Vector2.UnitX;
        float g = UnsignedAngle(best, Vector2.UnitY);
        float result = best.X >= 0f ? g : -g;
        return result < 0f ? 360f + result : result;
    }

    private static Vector2 Horizontal(Vector3 v) => new(v.X, v.Z);

    private static float UnsignedAngle(Vector2 a, Vector2 b)
    {
        float product = a.LengthSquared() * b.LengthSquared();
        if (product < 1e-30f) return 0f;
        float dot = Math.Clamp(Vector2.Dot(a, b) / MathF.Sqrt(product), -1f, 1f);
        return MathF.Acos(dot) * (180f / MathF.PI);
    }

    /// <summary>Where the camera's ray through the point meets the ground (valid when the surface faces up), else the gizmo's plane.</summary>
    public (Vector3 Position, bool Valid) GetTouchSurfacePosition(Vector3 worldPoint)
    {
        // The camera's ray may pass through the dragged viewer on its way down; the viewer is no ground for itself.
        if (CameraRay(worldPoint) is { } ray && RaycastGround(ray, true, out var hit))
            return (hit.Point, IsNormalUp(hit.Normal));
        return (GetPositionOnGizmoPlane(worldPoint), true);
    }

    /// <summary>Where the camera's ray through the point meets the horizontal plane through the gizmo, else the point itself.</summary>
    public Vector3 GetPositionOnGizmoPlane(Vector3 worldPoint)
    {
        if (CameraRay(worldPoint) is not { } ray) return worldPoint;
        float denominator = ray.Direction.Y;
        if (MathF.Abs(denominator) < 1e-6f) return worldPoint;
        float distance = (Transform.Position.Y - ray.Origin.Y) / denominator;
        return distance > 0f ? ray.Origin + ray.Direction * distance : worldPoint;
    }

    // The nearest ground hit that is not the gizmo, and with skipViewer not the viewer either.
    private bool RaycastGround(Ray ray, bool skipViewer, out RaycastHit hit)
    {
        int n = Physics.RaycastNonAlloc(ray, _groundHits, float.PositiveInfinity, GetGroundLayerMask());
        for (int i = 0; i < n; i++)
        {
            var c = _groundHits[i].Collider;
            if (c is null || c.Transform.IsChildOf(Transform) || (skipViewer && IsOwn(c))) continue;
            hit = _groundHits[i];
            return true;
        }
        hit = default;
        return false;
    }

    private bool IsOwn(Collider? collider) => collider is null || collider.Transform.IsChildOf(ViewerRoot!.Transform) || collider.Transform.IsChildOf(Transform);

    private static Ray? CameraRay(Vector3 worldPoint)
    {
        if (Camera.Main is not { } camera) return null;
        return camera.ScreenPointToRay(camera.WorldToScreenPoint(worldPoint));
    }

    /// <summary>Whether a surface counts as ground; the normal's components are read as Euler degrees, as the test has always done.</summary>
    public bool IsNormalUp(Vector3 normal)
    {
        float threshold = InPhysicalSpace ? 0.5f : 0.75f;
        var a = Mathx.FromEuler(normal.X, normal.Y, normal.Z);
        var b = Mathx.FromEuler(0f, 1f, 0f);
        float dot = MathF.Abs(Quaternion.Dot(a, b));
        float angle = dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) * (180f / MathF.PI);
        return angle < threshold;
    }

    // ---- collisions ----

    public void UpdateCollisionState()
    {
        if (_rigidbody is not { IsDestroyed: false } body) return;
        var v = body.Velocity;
        if (v.Length() > 2f) CollisionDetected = IsColliding(Vector3.Normalize(v) * 0.1f, 0.01f);
    }

    /// <summary>Whether the box collides anywhere along the movement, tested every discreteStep.</summary>
    public bool IsColliding(Vector3 movement, float discreteStep)
    {
        var c = BoundsCenter();
        float length = movement.Length();
        var direction = length > 0.00001f ? movement / length : Vector3.Zero;
        if (discreteStep <= 0f) return IsCollidingAtPosition(c) || IsCollidingAtPosition(c + movement);
        for (float t = 0f; t <= length + 1e-6f; t += discreteStep)
            if (IsCollidingAtPosition(c + direction * t)) return true;
        return false;
    }

    public bool IsColliding() => IsCollidingAtPosition(BoundsCenter());

    // The box's centre and the middle of its bounds' floor for the viewer at a pose, without moving it there.
    private Vector3 BoxCenterAt(Vector3 position, Quaternion rotation)
    {
        var t = ViewerRoot!.Transform;
        var local = (Box?.Center ?? Vector3.Zero) * t.LossyScale;
        return position + Vector3.Transform(local, rotation);
    }

    private Vector3 BottomCenterAt(Vector3 position, Quaternion rotation)
    {
        if (Box is null) return position;
        var half = Box.Size * ViewerRoot!.Transform.LossyScale * 0.5f;
        float extentY = MathF.Abs(Vector3.Transform(Vector3.UnitX, rotation).Y) * half.X + MathF.Abs(Vector3.Transform(Vector3.UnitY, rotation).Y) * half.Y
            + MathF.Abs(Vector3.Transform(Vector3.UnitZ, rotation).Y) * half.Z;
        return BoxCenterAt(position, rotation) - Vector3.UnitY * extentY;
    }

    private Vector3 BoundsCenter() => Box is { } box ? box.Bounds.Center : ViewerRoot!.Transform.Position;

    /// <summary>Whether the box overlaps the ground layers there and a hair above and below, so resting on a surface does not count.</summary>
    public bool IsCollidingAtPosition(Vector3 p) => IsCollidingAtPose(p, ViewerRoot!.Transform.Rotation);

    private bool IsCollidingAtPose(Vector3 p, Quaternion rotation)
    {
        var half = (Box?.Size ?? Vector3.One) * ViewerRoot!.Transform.LossyScale * 0.5f;
        return Overlaps(p, half, rotation) && Overlaps(p + Vector3.UnitY * RestingTolerance, half, rotation)
            && Overlaps(p - Vector3.UnitY * RestingTolerance, half, rotation);
    }

    // The viewer's own colliders and the gizmo's may be on the ground layers too; they never count.
    private bool Overlaps(Vector3 center, Vector3 half, Quaternion rotation)
    {
        int n = Physics.OverlapBoxNonAlloc(center, half, _overlaps, rotation, GetGroundLayerMask());
        for (int i = 0; i < n; i++)
        {
            if (!IsOwn(_overlaps[i])) return true;
        }
        return false;
    }
}
