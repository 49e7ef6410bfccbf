using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Drawing;

/// <summary>A drawing file: every stroke's JSON in stroke order, and the drawing's revision.</summary>
public class SavedDrawingState
{
    public List<byte[]> encodedDrawings = new();
    public long Revision;

    public static byte[] Serialize(IReadOnlyList<DrawingItem> strokes, long revision)
    {
        var state = new SavedDrawingState();
        state.SetState(strokes);
        state.SetRevision(revision);
        return JsonHelper.ToJsonBytes(state);
    }

    public static SavedDrawingState? Deserialize(byte[]? bytes) => bytes is null ? null : JsonHelper.FromJsonBytes<SavedDrawingState>(bytes);

    public void SetState(IReadOnlyList<DrawingItem> strokes)
    {
        encodedDrawings.Clear();
        foreach (var stroke in strokes) encodedDrawings.Add(stroke.Serialize());
    }

    public void SetRevision(long revision) => Revision = revision;

    /// <summary>The strokes in order; a file with strokes of the older form gets one revision more, to be saved.</summary>
    public List<DrawingItem> GetState()
    {
        var strokes = new List<DrawingItem>(encodedDrawings.Count);
        bool migrated = false;
        foreach (var bytes in encodedDrawings)
        {
            strokes.Add(DrawingItem.Deserialize(bytes, out bool old));
            migrated |= old;
        }
        if (migrated)
        {
            Revision++;
            Log.Warning("[SavedDrawingState] Migrated drawing to version: " + Revision + ". Needs to be saved before taking effect.");
        }
        return strokes;
    }
}
