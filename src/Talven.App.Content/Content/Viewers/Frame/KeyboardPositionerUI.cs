using Talven.Engine;

namespace Talven.Content.Viewers.Frame;

/// <summary>Marks where an item's keyboard goes; it needs nothing from the frame.</summary>
public class KeyboardPositionerUI : Component, IContentUI
{
    public void Setup(IContentViewer rootViewer, SceneObject viewerRootObject, IViewer? viewer)
    {
    }
}
