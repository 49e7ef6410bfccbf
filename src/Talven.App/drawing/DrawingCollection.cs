using Talven.Engine;

namespace Talven.Drawing;

/// <summary>
/// Shared stroke materials and the older list of strokes that earlier saving code reads. The drawing system
/// sets the materials when it starts; the list starts empty and the drawing code never fills it.
/// </summary>
public static class DrawingCollection
{
    public const string DrawingLayerName = "Drawing";

    /// <summary>The colour property the stroke materials tint.</summary>
    public const string BaseColorName = "_BaseColor";

    public static readonly int BASE_COLOR_PROPERTY = Shader.PropertyToID(BaseColorName);

    /// <summary>The layer number of "Drawing", looked up on every call (0 while the layer has no number).</summary>
    public static int DrawingLayer => Math.Max(0, Layers.NameToLayer(DrawingLayerName));

    static DrawingCollection() => StaticResets.Register("Drawing.DrawingCollection", () =>
    {
        Drawings.Clear();
        DrawingMaterial2D = null;
        DrawingMaterial3D = null;
    });

    public static readonly List<DrawingItem> Drawings = new();

    /// <summary>Material of strokes drawn on a viewer's surface.</summary>
    public static Material? DrawingMaterial2D { get; set; }

    /// <summary>Material of free strokes in the air.</summary>
    public static Material? DrawingMaterial3D { get; set; }

    public static bool ContainsDrawing(DrawingItem item) => Drawings.Any(d => d.Equals(item));
}
