using Talven.Engine;

namespace Talven.UI.Lists;

/// <summary>Gives a list button a mesh to outline: the scene object that mirrors the object the row points at.</summary>
public class OverlayButtonMeshHolder : Component
{
    /// <summary>The object carrying the mirroring mesh renderer, or none when the row has nothing to outline.</summary>
    public SceneObject? HighlightGameObject { get; set; }
}
