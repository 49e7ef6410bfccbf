using Talven.Content.Viewers;
using Talven.Drawing;
using Talven.Engine;

namespace Talven.Tests.Drawing;

public static class TestDrawings
{
    /// <summary>
    /// A drawing viewer holding a drawing file's strokes, its surface owned by its root. Strokes wait for the space to
    /// know their viewer: given a spawner, the viewer is registered there before it loads, as a spawned one would be.
    /// </summary>
    public static DrawingState Viewer(string id, byte[] saved, ContentViewerSpawner? spawner = null)
    {
        var so = new SceneObject("Drawing " + id);
        so.SetActive(false);
        var root = so.AddComponent<SimpleViewerRoot>();
        root.UniqueID = id;
        var reference = so.AddComponent<DrawingSurfaceReference>();
        var state = so.AddComponent<DrawingState>();
        so.SetActive(true);
        var surface = new SceneObject("Surface").AddComponent<DrawingSurface>();
        surface.Transform.SetParent(so.Transform, false);
        reference.surface = surface;
        surface.DrawingOwner = so.Transform;
        spawner?.RegisterViewer(root, so);
        state.SetState(SavedDrawingState.Deserialize(saved)!);
        return state;
    }

    /// <summary>A drawing file with no strokes at the given revision.</summary>
    public static byte[] Empty(long revision = 0) => SavedDrawingState.Serialize(new List<DrawingItem>(), revision);
}
