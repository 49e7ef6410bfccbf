using Talven.Engine;

namespace Talven.UI;

/// <summary>
/// Tells listeners when the children below an object change, also deep below it: a change of an object's
/// direct children raises its own notifier's event, then each ancestor's in turn, up to the first ancestor
/// without a notifier.
/// </summary>
public class HierarchyChangedNotifier : Component
{
    /// <summary>Raised with this notifier's own object when the children below it changed.</summary>
    public event Action<SceneObject>? OnChildHierarchyChanged;

    /// <summary>Adds a notifier to the object and to every object below it, active or not, that lacks one.</summary>
    public static void EnsureComponentRecursively(SceneObject root)
    {
        if (root.GetComponent<HierarchyChangedNotifier>() is null) root.AddComponent<HierarchyChangedNotifier>();
        for (int i = 0; i < root.Transform.ChildCount; i++) EnsureComponentRecursively(root.Transform.GetChild(i).SceneObject);
    }

    protected override void OnTransformChildrenChanged() => Bubble();

    private void Bubble()
    {
        var notifier = this;
        while (notifier is not null)
        {
            // A listener that throws must not keep the ancestors from hearing of the change.
            var handlers = notifier.OnChildHierarchyChanged;
            if (handlers is not null)
                foreach (var handler in handlers.GetInvocationList())
                {
                    try { ((Action<SceneObject>)handler)(notifier.SceneObject); }
                    catch (Exception e) { Log.Warning("[Hierarchy] a listener failed: " + e.Message); }
                }
            var parent = notifier.Transform.Parent;
            notifier = parent is null || parent.IsDestroyed ? null : parent.SceneObject.GetComponent<HierarchyChangedNotifier>();
        }
    }
}
