using System.Buffers;

namespace Talven.Engine;

/// <summary>Runs the component lifecycle: activation, enabling, start queue, per-frame lists and destruction callbacks.</summary>
internal static class Lifecycle
{
    internal static readonly ComponentUpdateList UpdateList = new(0);
    internal static readonly ComponentUpdateList LateUpdateList = new(1);
    internal static readonly ComponentUpdateList FixedUpdateList = new(2);
    internal static readonly ComponentUpdateList BeforeRenderList = new(3);
    private static List<Component> _startQueue = new();

    /// <summary>
    /// Counts every enable, disable and change of parent: what takes part in a frame can only have changed when it moved,
    /// so a walk that found nothing need not be made again while it stands.
    /// </summary>
    internal static int PartakingVersion;
    private static List<Component> _startSpare = new();

    static Lifecycle() => StaticResets.Register("Engine.Lifecycle", Reset);

    internal static void Reset()
    {
        UpdateList.Clear();
        LateUpdateList.Clear();
        FixedUpdateList.Clear();
        BeforeRenderList.Clear();
        _startQueue.Clear();
    }

    /// <summary>The object became active in the hierarchy (or not); runs the callbacks of the subtree whose state changed.</summary>
    internal static void PropagateActive(SceneObject so, bool nowActive)
    {
        if (so.ActiveInHierarchyCached == nowActive || so.IsDestroyed) return;
        so.ActiveInHierarchyCached = nowActive;
        // Snapshots, as callbacks may add, remove or re-parent; pooled, as a big tree activates thousands of objects.
        var comps = Snapshot(so.ComponentList, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = comps[i];
                if (nowActive && !so.ActiveInHierarchyCached) return;
                if (c.IsDestroyed) continue;
                if (nowActive) Activate(c);
                else Deactivate(c);
            }
        }
        finally
        {
            Return(comps, count);
        }
        var children = Snapshot(so.Transform.ChildList, out count);
        try
        {
            for (int i = 0; i < count; i++)
                PropagateActive(children[i].SceneObject, nowActive && children[i].SceneObject.ActiveSelf);
        }
        finally
        {
            Return(children, count);
        }
    }

    internal static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return Array.Empty<T>();
        var copy = ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    internal static void Return<T>(T[] snapshot, int count)
    {
        if (snapshot.Length == 0) return;
        Array.Clear(snapshot, 0, count);
        ArrayPool<T>.Shared.Return(snapshot);
    }

    /// <summary>The component's object is active: Awake once, then OnEnable if the component is enabled.</summary>
    internal static void Activate(Component c)
    {
        if (c is Transform) return;
        if (!c.Awoken)
        {
            // A long build may stop here for a quit that cannot wait for the frame's end.
            LongStepQuit.AtStopPoint();
            c.Awoken = true;
            ComponentEvents.RaiseAwaking(c);
            Invoke(c, static x => x.CallAwake());
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchyCached) return;
        }
        if (c.Enabled) Enable(c);
    }

    internal static void Deactivate(Component c)
    {
        if (c is Transform) return;
        if (c.EnabledCalled) Disable(c);
        Routines.StopAllOwnedBy(c);
    }

    internal static void Enable(Component c)
    {
        if (c.EnabledCalled || c is Transform) return;
        if (!c.Awoken)
        {
            Activate(c);
            return;
        }
        c.EnabledCalled = true;
        PartakingVersion++;
        Invoke(c, static x => x.CallOnEnable());
        if (c.IsDestroyed || !c.EnabledCalled) return;
        if (c.Started) Register(c);
        else if (!c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    internal static void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        PartakingVersion++;
        Unregister(c);
        Invoke(c, static x => x.CallOnDisable());
    }

    /// <summary>Calls Start on every component enabled since the last call, then lets them update.</summary>
    internal static void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            (_startQueue, _startSpare) = (_startSpare, _startQueue);
            foreach (var c in _startSpare)
            {
                c.StartQueued = false;
                if (c.IsDestroyed || c.Started || !c.EnabledCalled) continue;
                c.Started = true;
                Invoke(c, static x => x.CallStart());
                if (!c.IsDestroyed && c.EnabledCalled) Register(c);
            }
            _startSpare.Clear();
        }
    }

    /// <summary>Removes a component from every list and runs OnDisable/OnDestroy as its state asks.</summary>
    internal static void DestroyCallbacks(Component c)
    {
        if (c is Transform) return;
        if (c.EnabledCalled) Disable(c);
        Routines.StopAllOwnedBy(c);
        if (c.Awoken) Invoke(c, static x => x.CallOnDestroy());
    }

    private static void Register(Component c)
    {
        var flags = ComponentCallbackCache.For(c.GetType());
        if ((flags & ComponentCallbacks.Update) != 0) UpdateList.Add(c);
        if ((flags & ComponentCallbacks.LateUpdate) != 0) LateUpdateList.Add(c);
        if ((flags & ComponentCallbacks.FixedUpdate) != 0) FixedUpdateList.Add(c);
        if ((flags & ComponentCallbacks.BeforeRender) != 0) BeforeRenderList.Add(c);
    }

    private static void Unregister(Component c)
    {
        UpdateList.Remove(c);
        LateUpdateList.Remove(c);
        FixedUpdateList.Remove(c);
        BeforeRenderList.Remove(c);
    }

    internal static void Invoke(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, c); }
    }
}
