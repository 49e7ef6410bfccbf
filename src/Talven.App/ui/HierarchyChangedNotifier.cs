using Talven.Engine;

namespace Talven.UI;

/// <summary>Tells listeners when an object's parent or list of children has changed (checked once per frame).</summary>
public class HierarchyChangedNotifier : Component
{
    private Transform? _lastParent;
    private int _lastChildCount = -1;

    /// <summary>Raised with the transform whose parent or children changed.</summary>
    public static event Action<Transform>? HierarchyChanged;

    /// <summary>Raised on this notifier when its own parent or children, or those of any object below it, changed.</summary>
    public event Action<Transform>? OnChildHierarchyChanged;

    static HierarchyChangedNotifier() => StaticResets.Register("HierarchyChangedNotifier", () => HierarchyChanged = null);

    /// <summary>Adds a notifier to the object and to every object below it that lacks one.</summary>
    public static void EnsureComponentRecursively(SceneObject root)
    {
        if (root.GetComponent<HierarchyChangedNotifier>() is null) root.AddComponent<HierarchyChangedNotifier>();
        for (int i = 0; i < root.Transform.ChildCount; i++) EnsureComponentRecursively(root.Transform.GetChild(i).SceneObject);
    }

    protected override void Start()
    {
        _lastParent = Transform.Parent;
        _lastChildCount = Transform.ChildCount;
    }

    protected override void LateUpdate()
    {
        if (_lastChildCount < 0) return;
        if (ReferenceEquals(_lastParent, Transform.Parent) && _lastChildCount == Transform.ChildCount) return;
        _lastParent = Transform.Parent;
        _lastChildCount = Transform.ChildCount;
        HierarchyChanged?.Invoke(Transform);
        for (var t = Transform; t is not null; t = t.Parent)
            t.SceneObject.GetComponent<HierarchyChangedNotifier>()?.OnChildHierarchyChanged?.Invoke(Transform);
    }
}
