using System.Numerics;
using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.UI;

/// <summary>Where a duplicate goes beside its original: directions relative to the camera, and an offset that stops short of obstacles.</summary>
public static class WorldspacePlacer
{
    private const float FacingDot = 0.6f;
    private const float CastBackOff = 0.2f;
    private const float MinDepth = 0.1f;

    /// <summary>What a placed item may not pass through: the room's surfaces and other items.</summary>
    public static int PlacementLayers => LayerMask.GetMask("Default", "TeleportSurface");

    /// <summary>
    /// The object's forward and right as the user sees it: turned so the side points across the view, whichever
    /// way the object faces the camera.
    /// </summary>
    public static void GetDuplicateSpawnDirections(Transform? transform, out Vector3 forward, out Vector3 side)
    {
        if (transform is null)
        {
            forward = Vector3.UnitZ;
            side = Vector3.UnitX;
            return;
        }
        forward = transform.Forward;
        side = transform.Right;
        if (Camera.Main is not { } camera) return;
        var toObject = transform.Position - camera.Transform.Position;
        var flatForward = new Vector3(forward.X, 0f, forward.Z);
        var flatToObject = new Vector3(toObject.X, 0f, toObject.Z);
        if (flatForward.LengthSquared() < 1e-8f || flatToObject.LengthSquared() < 1e-8f) return;
        flatForward = Vector3.Normalize(flatForward);
        flatToObject = Vector3.Normalize(flatToObject);
        float dot = Vector3.Dot(flatForward, flatToObject);
        if (dot > FacingDot) return;
        if (dot < -FacingDot)
        {
            forward = -forward;
            side = -side;
            return;
        }
        // Seen from the side: the object's forward runs across the view, so forward and right swap.
        bool leftOfView = Vector3.Cross(flatToObject, flatForward).Y > 0f;
        var right = transform.Right;
        forward = leftOfView ? right : -right;
        side = leftOfView ? -transform.Forward : transform.Forward;
    }

    /// <summary>
    /// Sweeps the viewer's box along the offset from a little behind the start pose; true when something is in
    /// the way, with the offset shortened to just before it.
    /// </summary>
    public static bool GetOffsetAllowedPosition(IContentViewer? viewer, out Vector3 newOffset, Vector3 startPosition, Quaternion startRotation, Vector3 offset)
    {
        newOffset = offset;
        if (viewer is null)
        {
            Log.Warning("GetOffsetAllowedPosition : IContentViewer is null!");
            return false;
        }
        float length = offset.Length();
        if (length < 1e-6f) return false;
        var direction = offset / length;
        var transform = viewer.GetTransform();
        var box = transform.SceneObject.GetComponent<BoxCollider>();
        var size = (box?.Size ?? Vector3.One * MinDepth) * Abs(transform.LossyScale);
        size.Z = MathF.Max(size.Z, MinDepth);
        var centre = startPosition + Vector3.Transform(box?.Center * transform.LossyScale ?? Vector3.Zero, startRotation) - direction * CastBackOff;
        // The item's own colliders would stop its own sweep.
        var own = transform.SceneObject.GetComponentsInChildren<Collider>().Where(c => c.Enabled).ToList();
        foreach (var c in own) c.Enabled = false;
        try
        {
            if (!Physics.BoxCast(centre, size * 0.5f, direction, out var hit, startRotation, length + CastBackOff, PlacementLayers)) return false;
            newOffset = direction * (hit.Distance - CastBackOff);
            return true;
        }
        finally
        {
            foreach (var c in own) c.Enabled = true;
        }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
