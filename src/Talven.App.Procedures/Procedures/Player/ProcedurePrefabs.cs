using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>The object templates a procedure player clones its media panels from.</summary>
public class ProcedurePrefabs
{
    /// <summary>A video panel: a video controller on a rectangle (child 0) and the frame scaled to it (child 1).</summary>
    public SceneObject? VideoViewerPrefab;

    /// <summary>An image panel: a content component and an image controller.</summary>
    public SceneObject? ImageViewerPrefab;
}
