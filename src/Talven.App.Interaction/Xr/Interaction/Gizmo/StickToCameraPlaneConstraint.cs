using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Plane = System.Numerics.Plane;

namespace Talven.Xr.Interaction.Gizmo;

/// <summary>Keeps a dragged viewer on the upright plane facing the camera at its starting distance: it moves sideways and up or down only.</summary>
public class StickToCameraPlaneConstraint : TransformConstraint
{
    [SerializeField] internal float _initialDistanceToCameraPlane;

    public override TransformFlags ConstraintType => TransformFlags.Move;

    /// <summary>The upright plane facing the camera's horizontal forward, distance ahead of it.</summary>
    public static Plane GetCameraPlane(float distance)
    {
        if (Camera.Main is not { } camera) return new Plane(Vector3.UnitZ, -distance);
        var forward = camera.Transform.Forward with { Y = 0f };
        var n = forward.Length() > 0.00001f ? Vector3.Normalize(forward) : Vector3.Zero;
        var point = camera.Transform.Position + n * distance;
        return new Plane(n, -Vector3.Dot(n, point));
    }

    public void Initialize(Vector3 position) => _initialDistanceToCameraPlane = SignedDistance(GetCameraPlane(0f), position);

    public override void ApplyConstraint(ref TransformValue transform)
    {
        var plane = GetCameraPlane(_initialDistanceToCameraPlane);
        transform.Position -= plane.Normal * SignedDistance(plane, transform.Position);
    }

    private static float SignedDistance(Plane plane, Vector3 p) => Vector3.Dot(plane.Normal, p) + plane.D;
}
