using Talven.Engine;

namespace Talven.Drawing;

/// <summary>
/// Shared stroke materials and the older list of strokes that earlier saving code reads. The drawing system
/// sets the materials when it starts; the list starts empty and the drawing code never fills it.
/// </summary>
public static class DrawingCollection
{
    public const string DrawingLayerName = "Drawing";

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
