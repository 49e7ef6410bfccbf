using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Drawing;

public partial class DrawingItem
{
    /// <summary>
    /// The strokes of a legacy viewer record as one drawing: unreadable, empty and duplicate strokes dropped, the
    /// rest given one new viewer id and saved at revision 1; none when no stroke survives.
    /// </summary>
    public static LegacyDrawing? ConvertLegacy(IReadOnlyList<byte[]> blocks, Func<IReadOnlyList<DrawingItem>, long, byte[]?> save)
    {
        Log.Info("[DrawingItem] Converting pre 1_9 drawings: " + blocks.Count);
        var viewerId = Guid.NewGuid().ToString("D");
        var kept = new List<DrawingItem>();
        foreach (var block in blocks)
        {
            DrawingItem? stroke = null;
            try
            {
                stroke = Deserialize(block, out _);
            }
            catch (Exception e)
            {
                Log.Warning("[DrawingItem] Skipped a stroke that could not be read: " + e.Message);
            }
            if (stroke is not null) stroke.SimpleRootViewerId = viewerId;
            // Duplicates compare every point: strokes that part only after their first 256 points are both kept.
            if (stroke is not null && stroke.PointCount > 0 && !kept.Any(k => k.EqualsAllPoints(stroke)))
            {
                kept.Add(stroke);
                continue;
            }
            Log.Info("[DrawingItem] Skipped drawing deserialization because data was empty or a duplicate");
            stroke?.Destroy();
        }
        return kept.Count == 0 ? null : new LegacyDrawing(viewerId, save(kept, 1));
    }
}
