/*
 * Destroys objects, components and assets, either at once through DestroyNow or from a queue that
 * Schedule fills and ProcessPending drains by due time. DestroyNow picks the path: a whole object
 * tree, a single component, or an asset that releases what it holds. For trees and components the
 * callbacks run before IsDestroyed is set, so OnDestroy code does not yet see its own object as
 * null. Templates skip these callbacks.
 */
namespace Talven.Engine;

/// <summary>Immediate and deferred destruction of objects and components.</summary>
internal static class Destruction
{
    private static readonly List<(EngineObject Target, float DueTime)> Pending = new();

    static Destruction() => StaticResets.Register("Engine.Destruction", () => Pending.Clear());

    internal static void Schedule(EngineObject obj, float delaySeconds)
    {
        if (obj is Transform)
        {
            Log.Error("[Engine] A transform cannot be destroyed; destroy its object instead.", obj);
            return;
        }
        if (delaySeconds <= 0f && obj.DestroyPending) return;
        obj.DestroyPending = true;
        // Negative infinity is due at the next ProcessPending whatever the clock says; a delay of
        // 2.5 at time 10 is due at 12.5.
        Pending.Add((obj, delaySeconds <= 0f ? float.NegativeInfinity : Time.CurrentTime + delaySeconds));
    }

    /// <summary>Destroys everything whose time has come; called after updates and at the end of the frame.</summary>
    internal static void ProcessPending()
    {
        if (Pending.Count == 0) return;
        float now = Time.CurrentTime;
        // Callbacks may schedule more objects. Further rounds take those that are due in the same
        // call, up to 16 rounds, and the rest stay queued.
        for (int guard = 0; guard < 16; guard++)
        {
            var due = new List<EngineObject>();
            // Runs backwards so RemoveAt does not shift entries still to be checked; the Reverse
            // below restores scheduling order.
            for (int i = Pending.Count - 1; i >= 0; i--)
            {
                if (Pending[i].DueTime > now) continue;
                due.Add(Pending[i].Target);
                Pending.RemoveAt(i);
            }
            if (due.Count == 0) return;
            due.Reverse();
            // An earlier entry may already have destroyed this one, as with a child queued after
            // its parent.
            foreach (var o in due)
                if (!o.IsDestroyed) DestroyNow(o);
        }
    }

    internal static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so:
                DestroyObject(so);
                break;
            case Transform:
                Log.Error("[Engine] A transform cannot be destroyed; destroy its object instead.", obj);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                obj.OnAssetDestroyed();
                break;
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (!c.SceneObject.IsTemplate) Lifecycle.DestroyCallbacks(c);
        c.SceneObject.RemoveComponent(c);
        c.IsDestroyed = true;
    }

    private static void DestroyObject(SceneObject so)
    {
        var tree = RentTree();
        so.Transform.CollectDepthFirst(tree);
        if (!so.IsTemplate)
        {
            // Disable the whole tree first so no OnDestroy sees a sibling that still updates.
            foreach (var o in tree)
            {
                var comps = Lifecycle.Snapshot(o.ComponentList, out int count);
                for (int i = 0; i < count; i++)
                    if (!comps[i].IsDestroyed) Lifecycle.Deactivate(comps[i]);
                Lifecycle.Return(comps, count);
            }
            foreach (var o in tree)
            {
                var comps = Lifecycle.Snapshot(o.ComponentList, out int count);
                for (int i = 0; i < count; i++)
                {
                    var c = comps[i];
                    // Deactivate has already run OnDisable, so OnDestroy is left, and just for
                    // components that had their Awake.
                    if (!c.IsDestroyed && c is not Transform && c.Awoken) Lifecycle.Invoke(c, static x => x.CallOnDestroy());
                }
                Lifecycle.Return(comps, count);
            }
        }
        var parent = so.Transform.Parent;
        so.Transform.DetachFromParentOrScene();
        // A parent that is itself destroyed or waiting to be is not told.
        if (!so.IsTemplate && parent is { IsDestroyed: false, SceneObject.DestroyPending: false }) parent.NotifyChildrenChanged();
        // No callback runs in this loop, so the component lists can be walked without a snapshot.
        foreach (var o in tree)
        {
            o.ActiveInHierarchyCached = false;
            foreach (var c in o.ComponentList) c.IsDestroyed = true;
            o.IsDestroyed = true;
        }
        ReturnTree(tree);
    }

    // Tree lists reused between destroys; an OnDestroy that destroys another tree takes its own.
    [ThreadStatic] private static Stack<List<SceneObject>>? _spareTrees;

    private static List<SceneObject> RentTree() => _spareTrees is { Count: > 0 } spare ? spare.Pop() : new List<SceneObject>();

    private static void ReturnTree(List<SceneObject> tree)
    {
        tree.Clear();
        // Clear keeps the capacity, so a list grown past 65536 slots is dropped rather than held
        // by the thread.
        if (tree.Capacity <= 65536) (_spareTrees ??= new Stack<List<SceneObject>>()).Push(tree);
    }
}
