using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>A piece of an item's UI, bound to its frame once the frame has its viewer (or none yet).</summary>
public interface IContentUI
{
    void Setup(IContentViewer rootViewer, SceneObject viewerRootObject, IViewer? viewer);
}
