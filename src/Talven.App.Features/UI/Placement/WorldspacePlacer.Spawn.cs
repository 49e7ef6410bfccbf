using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Util;

namespace Talven.UI;

public partial class WorldspacePlacer
{
    /// <summary>Places a just-spawned viewer before the user once its object exists, beside what already stands there.</summary>
    public static void HandlePlacementOnSpawnSuccess(string viewerId) => WithViewerObject(viewerId, (so, root) =>
    {
        if (ViewerPlacement.GetCamera() is not { } camera) return;
        PlaceBesideItems(so, camera.Forward, camera.Position, ViewerPlacement.Layers, ViewerPlacement.GetViewerBounds(root), SpawnDistance,
            camera.SceneObject.GetComponent<Camera>());
    });

    /// <summary>Places a viewer just before a panel, at eye height, turned like the panel.</summary>
    public static void HandlePlacementRelativeToContent(string viewerId, Transform uiTransform) => WithViewerObject(viewerId, (so, _) =>
    {
        if (ViewerPlacement.GetCamera() is null) return;
        SetPositionWhenReady(so, CalculateIdealPositionRelativeToTransform(uiTransform), uiTransform.Rotation, null);
    });

    /// <summary>Places one of a pair of measurement viewers apart from the other, sideways or vertically.</summary>
    public static void HandleMeasurementPlacementOnSpawnSuccess(string viewerId, bool horizontal, bool firstViewer, float distance) =>
        ContentSpaceManager.ExistingInstance?.GetContentViewerObject(viewerId, so =>
        {
            if (so is null) return;
            var bounds = ViewerPlacement.GetViewerBounds(so.GetComponent<ViewerRoot>());
            if (ViewerPlacement.GetCamera() is not { } camera) return;
            var t = so.Transform;
            if (horizontal)
            {
                var direction = firstViewer ? t.Right : -t.Right;
                SetValidObjectWorldspacePosition(so, direction, camera.Position, ViewerPlacement.Layers, bounds, distance, true,
                    () => SetValidObjectWorldspacePosition(so, camera.Forward, t.Position, ViewerPlacement.Layers, bounds, 1f, true, null));
            }
            else
            {
                var direction = firstViewer ? t.Up : -t.Up;
                SetValidObjectWorldspacePosition(so, camera.Forward, camera.Position, ViewerPlacement.Layers, bounds, 1f, true,
                    () => t.Position += direction * distance);
            }
        });

    private static void WithViewerObject(string viewerId, Action<SceneObject, ViewerRoot> then) =>
        ContentSpaceManager.ExistingInstance?.GetContentViewerObject(viewerId, so =>
        {
            if (so is null)
            {
                Log.Warning("OnSpawnedObjectReady: GameObject is null!");
                return;
            }
            if (so.GetComponent<ViewerRoot>() is not { } root)
            {
                Log.Warning("OnSpawnedObjectReady : ViewerRoot is null!");
                return;
            }
            then(so, root);
        });

    /// <summary>Places a panel before the user: clear of walls at its sides and stopped short of anything ahead.</summary>
    public static void SetValidUIWorldspacePosition(SceneObject spawnedObject, LayerMask layerMask, bool snapYaw, float distance, float verticalPivot)
    {
        if (ViewerPlacement.GetCamera() is not { } camera) return;
        var f = Flat(camera.Forward);
        var p = camera.Position;
        Bounds bounds;
        if (spawnedObject.GetComponent<GameObjectBounds>() is { } declared) bounds = declared.bounds;
        else if (spawnedObject.Transform is RectTransform rect)
        {
            // The rectangle is in canvas units about its pivot; a world canvas is scaled down to metres. Its middle, not
            // its lower-left corner, is the box's centre: from the corner the casts looked a half window to the left and
            // below, and a wall at the right went unseen.
            var r = rect.Rect;
            var scale = rect.LossyScale;
            bounds = new Bounds(new Vector3((r.X + r.Width / 2f) * scale.X, (r.Y + r.Height / 2f) * scale.Y, 0f),
                new Vector3(r.Width * scale.X, r.Height * scale.Y, 0f));
        }
        else
        {
            if (Physics.Raycast(p, f, out var straight, distance, layerMask)) distance = straight.Distance;
            SetPositionWhenReady(spawnedObject, p + f * distance, CalculateIdealRotation(f, snapYaw), null);
            return;
        }
        var c = bounds.Center;
        var ext = bounds.Extents;
        // The chosen height of the box, from its bottom up, comes to the eye; o is where the object's own origin goes.
        float pivotOffset = (c.Y - ext.Y) + Math.Clamp(verticalPivot, 0f, 1f) * 2f * ext.Y;
        var o = p - Vector3.UnitY * pivotOffset;
        var rotation = CalculateIdealRotation(f, snapYaw);

        var s = o + f * ext.Z;
        var right = new Vector3(f.Z, 0f, -f.X);
        float rightReach = c.X + ext.X + 0.05f;
        float leftReach = MathF.Abs(c.X - ext.X) + 0.05f;
        if (Physics.Raycast(s, right, out var side, rightReach, layerMask)) o += right * (side.Distance - rightReach);
        else if (Physics.Raycast(s, -right, out side, leftReach, layerMask)) o += right * (leftReach - side.Distance);

        float d = distance;
        // The box stands as the panel will, upright and facing the user, not tilted with the view.
        var boxCentre = o + Vector3.Transform(c, rotation);
        // Stopped a little short of what is ahead, so the panel does not share the face of an item it stops at.
        if (Physics.BoxCast(boxCentre, ext, f, out var ahead, rotation, distance, layerMask))
            d = MathF.Max(0f, Vector3.Dot(f, ahead.Point - o) - UIClearance);
        SetPositionWhenReady(spawnedObject, o + f * d, rotation, null);
    }
}
