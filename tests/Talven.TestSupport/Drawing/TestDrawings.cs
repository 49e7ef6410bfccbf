using Talven.Content.Spaces;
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

    /// <summary>
    /// A drawing viewer spawned for someone else's first stroke, as this participant gets it: set up by its viewer
    /// part with no drawing to load, its surface owned by its root, registered with the spawner when given.
    /// </summary>
    public static DrawingState New(string id, ContentViewerSpawner? spawner = null)
    {
        var so = new SceneObject("Drawing " + id);
        var root = so.AddComponent<SimpleViewerRoot>();
        root.UniqueID = id;
        so.AddComponent<DrawingSurface>();
        var viewer = so.AddComponent<DrawingViewer>();
        spawner?.RegisterViewer(root, so);
        viewer.Setup(so.Transform, root, new ContentSetup { ContentType = ContentType.Drawing }, out _);
        return so.GetComponent<DrawingState>()!;
    }

    /// <summary>A drawing file with no strokes at the given revision.</summary>
    public static byte[] Empty(long revision = 0) => SavedDrawingState.Serialize(new List<DrawingItem>(), revision);
}
