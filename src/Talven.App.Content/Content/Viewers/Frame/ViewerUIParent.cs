using Talven.Engine;

namespace Talven.Content.Viewers.Frame;

/// <summary>The shared scene object every item's UI root lives under, so item UI is not scaled with the item.</summary>
public static class ViewerUIParent
{
    public const string ObjectName = "ViewerUIParent";

    private static SceneObject? _instance;

    static ViewerUIParent() => StaticResets.Register("Content.ViewerUIParent", () => _instance = null);

    /// <summary>Made empty on first use and again after the previous one was destroyed.</summary>
    public static SceneObject StaticInstance
    {
        get
        {
            if (!_instance) _instance = new SceneObject(ObjectName);
            return _instance!;
        }
    }
}
