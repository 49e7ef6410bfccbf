using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>
/// Viewer records of old versions carry their strokes in a list; the drawing system registers how such a list
/// becomes a drawing viewer's file, since only it can read strokes.
/// </summary>
public static class LegacyDrawings
{
    static LegacyDrawings() => StaticResets.Register("Content.LegacyDrawings", () => Converter = null);

    /// <summary>The stroke blocks as one drawing, or none when no stroke survives decoding.</summary>
    public static Func<IReadOnlyList<byte[]>, LegacyDrawing?>? Converter { get; set; }
}
