using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Drawing;

/// <summary>
/// The layer of strokes, a stroke's material, and building a stored stroke's scene objects under a viewer. The
/// older list of strokes is kept for earlier saving code; the drawing code never fills it.
/// </summary>
public static class DrawingCollection
{
    public const string DrawingLayerName = "Drawing";

    /// <summary>The colour property the stroke materials tint.</summary>
    public const string BaseColorName = "_BaseColor";

    public static readonly int BASE_COLOR_PROPERTY = Shader.PropertyToID(BaseColorName);

    static DrawingCollection() => StaticResets.Register("Drawing.DrawingCollection", () =>
    {
        Drawings.Clear();
    });

    public static readonly List<DrawingItem> Drawings = new();

    /// <summary>The layer number of "Drawing", looked up on every call (0 while the layer has no number).</summary>
    public static int DrawingLayer => Math.Max(0, Layers.NameToLayer(DrawingLayerName));

    public static bool ContainsDrawing(DrawingItem item) => Drawings.Any(d => d.Equals(item));

    /// <summary>Each stroke's own copy of its material, or of the drawing system's 2D or 3D one when it has none.</summary>
    public static Material? GetMaterial(Material? drawMaterial, bool _3d, DrawingSystem? system)
    {
        if (drawMaterial is not null) return new Material(drawMaterial);
        Log.Info("[DrawingCollection] DrawMaterial null. Picking 3d " + (_3d ? "True" : "False"));
        var shared = _3d ? system?.Material3D : system?.Material2D;
        if (shared is null)
        {
            Log.Error("[DrawingCollection] drawMaterial still NULL");
            return null;
        }
        return new Material(shared);
    }

    /// <summary>
    /// Builds a stored stroke under a viewer and returns the viewer's container keeper. With a budget, the mesh shows only
    /// the points that still fit it; the stroke's record keeps all of them.
    /// </summary>
    public static SceneObject CreateDrawingOnViewer(DrawingItem stroke, Transform parent, Material? drawMaterial, StrokeBudget? budget = null)
    {
        var anchor = ContentSpaceManager.ExistingInstance?.CurrentContentSpace?.Transform;
        var extruder = new PointExtruder(stroke.shape, drawMaterial, anchor, true, DrawingLayer, anchor is not null);
        if (stroke.AccumulatedPoints is { Count: > 0 } points)
        {
            var shown = new List<OrientedPoint>(points);
            extruder.AddPoints(budget is null ? shown : budget.Take(shown, stroke.shape.Verts.Length));
            extruder.Draw();
        }
        var container = extruder.GetDrawingContainer()!;
        stroke.DrawingObjectRoot = container;
        stroke.DrawingObjectMesh = extruder.GetCurrentMeshObject();
        var keeper = BaseTransformDrawBehaviour.ReparentWithDrawingContainer(parent, container);
        container.Transform.SetLocalPositionAndRotation(stroke.LocalPosition, stroke.LocalRotation);
        container.Transform.LocalScale = System.Numerics.Vector3.One;
        keeper.Transform.LocalScale = stroke.ContainerScale;
        extruder.Release();
        return keeper;
    }
}
