using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Player;

namespace Talven.Procedures.Files;

public static partial class ProcedureContentUtility
{
    private const float NoLength = 0.00001f;
    private static readonly Vector3 DefaultHalfSize = new(0.05f);

    public static Pose GetMainCameraPose()
    {
        var camera = Camera.Main;
        return camera is null ? Pose.Identity : new Pose(camera.Transform.Position, camera.Transform.Rotation);
    }

    /// <summary>
    /// A free spot along the direction, found by casting the object's box (a 0.1 cube without one), optionally raised
    /// and dropped onto what lies below; upright and facing away from the viewer. In the player's element space when a
    /// player is given, else in world space.
    /// </summary>
    public static Pose PlaceInFrontOfCamera(Pose cameraPose, Vector3 placeDirection, float displacement, SceneObject? gameObject,
        ProcedurePlayer? player, float fallDown, float liftBeforeDrop)
    {
        var d = SafeNormalize(placeDirection);
        var heading = Vector3.Transform(Vector3.UnitZ, cameraPose.Rotation);
        // Looking almost straight up or down: the camera's up axis says where it faces.
        if (heading.X * heading.X + heading.Z * heading.Z < 0.001f) heading = Vector3.Transform(Vector3.UnitY, cameraPose.Rotation);
        var flat = SafeNormalize(new Vector3(heading.X, 0f, heading.Z));
        var rotation = Mathx.LookRotation(flat, Vector3.UnitY);

        Vector3 center = Vector3.Zero, half = DefaultHalfSize;
        if (gameObject is not null)
        {
            var bounds = gameObject.GetMaxBounds(false);
            center = bounds.Center;
            half = bounds.Extents;
        }
        float m = MathF.Max(MathF.Abs(half.X), MathF.Max(MathF.Abs(half.Y), MathF.Abs(half.Z)));
        if ((2f * half).Length() < 0.001f) half = DefaultHalfSize;

        bool wasActive = gameObject is not null && gameObject.ActiveSelf;
        if (wasActive) gameObject!.SetActive(false);
        float reach = displacement + m;
        float distance = Physics.BoxCast(cameraPose.Position + center, half, d, out var hit, rotation, reach) ? hit.Distance : reach;
        if (wasActive) gameObject!.SetActive(true);

        // The box centre offset is not added back: the spot is along the view ray itself.
        var position = cameraPose.Position + d * distance;
        if (fallDown != 0f)
        {
            position += Vector3.UnitY * liftBeforeDrop;
            float drop = Physics.BoxCast(position + center, half, -Vector3.UnitY, out var floor, rotation, fallDown) ? floor.Distance : fallDown;
            position -= Vector3.UnitY * drop;
        }
        if (player?.ProcedureElementsParent is not { } space) return new Pose(position, rotation);
        var localForward = space.InverseTransformDirection(Vector3.Transform(Vector3.UnitZ, rotation));
        return new Pose(space.InverseTransformPoint(position), Mathx.LookRotation(localForward, Vector3.UnitY));
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > NoLength ? v / length : Vector3.Zero;
    }
}
