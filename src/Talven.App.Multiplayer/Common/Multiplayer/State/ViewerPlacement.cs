using System.Numerics;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.Common.Multiplayer;

/// <summary>
/// What placing a viewer before the user reads, and what a duplicate's placement needs of it: the user's camera,
/// the layers a placed item may not pass through, the viewer's box, and the sweep that stops it before obstacles.
/// The scene's placer sets the camera and the layers.
/// </summary>
public static class ViewerPlacement
{
    private const float FacingDot = 0.6f;
    private const float CastBackOff = 0.2f;
    private const float MinDepth = 0.1f;
    private const string NoCameraError =
        "WorldSpaceUIPlacer expects you to call SetGetCameraFunction() before you can call SetValidWorldSpacePosition with a spawnedObject as argument";

    static ViewerPlacement() => StaticResets.Register("Multiplayer.ViewerPlacement", () =>
    {
        CameraGetter = null;
        LayersGetter = null;
    });

    /// <summary>The user's camera, as the platform's menus give it.</summary>
    public static Func<Transform?>? CameraGetter { get; set; }

    /// <summary>The scene placer's layers; without a placer, the default layer.</summary>
    public static Func<int>? LayersGetter { get; set; }

    public static int Layers => LayersGetter?.Invoke() ?? 1;

    public static Transform? GetCamera()
    {
        var camera = CameraGetter?.Invoke();
        if (camera is null) Log.Error(NoCameraError);
        return camera;
    }

    /// <summary>The viewer's box in its own frame: models stand on the origin, flat content is a 1 m square.</summary>
    public static Bounds GetViewerBounds(IContentViewer? viewer)
    {
        if (viewer is null)
        {
            Log.Warning("GetViewerBounds : IContentViewer is null!");
            return new Bounds(Vector3.Zero, Vector3.Zero);
        }
        var setups = viewer.GetContentSetups();
        var setup = setups.Count > 0 ? setups[0] : null;
        var type = setup?.ContentType ?? ContentType.Undefined;
        Log.Info("[ViewerPlacement] Trying to place content of type " + type);
        Bounds bounds;
        if (type is ContentType.Procedure or ContentType.Model)
        {
            if (setup?.File?.MetaData.ModelMetaData?.Bounds is { } model)
            {
                Log.Info("[ViewerPlacement] Placing with bounds " + model);
                bounds = new Bounds(new Vector3(0f, model.Extents.Y, 0f), model.Size);
            }
            else bounds = new Bounds(new Vector3(0f, 0.5f, 0f), Vector3.One);
        }
        else bounds = new Bounds(Vector3.Zero, new Vector3(1f, 1f, 0f));
        if (type is ContentType.Video or ContentType.Model or ContentType.Document)
        {
            // The strip under the content that carries its controls.
            float bottom = bounds.Min.Y;
            bounds.Encapsulate(new Vector3(0f, bottom - 0.0781f, 0f));
            bounds.Encapsulate(new Vector3(0f, bottom, 0f));
        }
        Log.Info("[ViewerPlacement] Got Bounds " + bounds);
        return bounds;
    }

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
        if (GetCamera() is not { } camera) return;
        var toObject = transform.Position - camera.Position;
        // A direction too short to say where it points counts as none: the object then counts as seen edge-on.
        var flatToObject = FlatOrZero(toObject);
        var flatForward = FlatOrZero(forward);
        float dot = Vector3.Dot(flatToObject, flatForward);
        if (dot > FacingDot) return;
        if (dot < -FacingDot)
        {
            forward = -forward;
            side = -side;
            return;
        }
        // Seen from the side: the object's forward runs across the view, so forward and right swap.
        bool flip = flatToObject.X * flatForward.Z - flatToObject.Z * flatForward.X > 0f;
        var objectForward = transform.Forward;
        forward = flip ? -transform.Right : transform.Right;
        side = flip ? -objectForward : objectForward;
    }

    private static Vector3 FlatOrZero(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        float length = flat.Length();
        return length < 0.00001f ? Vector3.Zero : flat / length;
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
        var bounds = GetViewerBounds(viewer);
        var half = new Vector3(bounds.Extents.X, bounds.Extents.Y, MathF.Max(bounds.Extents.Z, MinDepth));
        var centre = startPosition + Vector3.Transform(bounds.Center, startRotation) - direction * CastBackOff;
        // The item's own colliders would stop its own sweep.
        var own = transform.SceneObject.GetComponentsInChildren<Collider>().Where(c => c.Enabled).ToList();
        foreach (var c in own) c.Enabled = false;
        try
        {
            if (!Physics.BoxCast(centre, half, direction, out var hit, startRotation, length + CastBackOff, Layers)) return false;
            newOffset = direction * (hit.Distance - CastBackOff);
            return true;
        }
        finally
        {
            foreach (var c in own) c.Enabled = true;
        }
    }
}
