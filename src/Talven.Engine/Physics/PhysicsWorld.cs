namespace Talven.Engine;

/// <summary>
/// The enabled colliders and the tree over their world boxes. Colliders that moved are queued and
/// the tree is rebuilt before the next query, so queries always see the current poses.
/// </summary>
internal static class PhysicsWorld
{
    internal static readonly List<Collider> Colliders = new();
    internal static readonly List<RigidBody> Bodies = new();
    private static readonly List<Collider> Moved = new();
    private static readonly Bvh Tree = new();
    private static readonly RayGrid Grid = new();
    private static Bounds[] _boxes = Array.Empty<Bounds>();
    private static Collider[] _snapshot = Array.Empty<Collider>();
    private static bool _rebuild = true;
    private static int _refits;

    // A drag moves one or two colliders a frame: their boxes are refitted into the tree (and tested by every ray in
    // the grid) until this many moves have gathered, then everything is rebuilt so the tree stays tight.
    private const int MaxRefits = 32;

    static PhysicsWorld()
    {
        StaticResets.Register("Engine.Physics", Reset);
        RegisterHook();
    }

    private static void RegisterHook() =>
        EngineLoop.RegisterHook(FramePhase.FixedStep, "Engine.Physics", () => PhysicsSimulation.Step(Time.FixedDeltaTime), FrameOrder.Physics);

    internal static void Register(Collider c)
    {
        if (c.WorldIndex >= 0) return;
        c.WorldIndex = Colliders.Count;
        Colliders.Add(c);
        _rebuild = true;
    }

    internal static void Unregister(Collider c)
    {
        int i = c.WorldIndex;
        if (i < 0 || i >= Colliders.Count || !ReferenceEquals(Colliders[i], c)) return;
        int last = Colliders.Count - 1;
        Colliders[i] = Colliders[last];
        Colliders[i].WorldIndex = i;
        Colliders.RemoveAt(last);
        c.WorldIndex = -1;
        _rebuild = true;
    }

    /// <summary>Counts enabled or disabled bodies, so colliders know when the body they belong to may have changed.</summary>
    internal static int BodyVersion { get; private set; }

    internal static void RegisterBody(RigidBody b)
    {
        BodyVersion++;
        if (!Bodies.Contains(b)) Bodies.Add(b);
    }

    internal static void UnregisterBody(RigidBody b)
    {
        BodyVersion++;
        Bodies.Remove(b);
    }

    internal static void MarkMoved(Collider c)
    {
        if (c.QueuedDirty) return;
        c.QueuedDirty = true;
        Moved.Add(c);
    }

    /// <summary>Brings the tree up to date with every collider that was added, removed or moved.</summary>
    internal static void Sync()
    {
        if (Moved.Count > 0)
        {
            if (!_rebuild && _refits + Moved.Count <= MaxRefits) Refit();
            else _rebuild = true;
            foreach (var c in Moved) c.QueuedDirty = false;
            Moved.Clear();
        }
        if (!_rebuild) return;
        int n = Colliders.Count;
        if (_boxes.Length < n) _boxes = new Bounds[Math.Max(n, _boxes.Length * 2)];
        if (_snapshot.Length < n) _snapshot = new Collider[_boxes.Length];
        for (int i = 0; i < n; i++)
        {
            _boxes[i] = Colliders[i].GetShape().Bounds;
            _snapshot[i] = Colliders[i];
        }
        Tree.Build(_boxes.AsSpan(0, n));
        Grid.Build(_boxes.AsSpan(0, n));
        _rebuild = false;
        _refits = 0;
    }

    // Only moves since the last build: indices are those of the snapshot (adding or removing rebuilds).
    private static void Refit()
    {
        foreach (var c in Moved)
        {
            int i = c.WorldIndex;
            if (i < 0 || i >= Colliders.Count || !ReferenceEquals(_snapshot[i], c)) continue;
            var box = c.GetShape().Bounds;
            _boxes[i] = box;
            Tree.Refit(i, box);
            Grid.Move(i, box);
        }
        Tree.RefitNodes();
        _refits += Moved.Count;
    }

    internal static Bvh SyncedTree
    {
        get
        {
            Sync();
            return Tree;
        }
    }

    /// <summary>The colliders by tree index as of the last sync (entries past the count are stale).</summary>
    internal static Collider[] Snapshot => _snapshot;

    internal static RayGrid SyncedGrid
    {
        get
        {
            Sync();
            return Grid;
        }
    }

    internal static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << c.SceneObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger);

    private static void Reset()
    {
        foreach (var c in Colliders)
        {
            c.WorldIndex = -1;
            c.QueuedDirty = false;
        }
        foreach (var c in Moved) c.QueuedDirty = false;
        Colliders.Clear();
        Bodies.Clear();
        Moved.Clear();
        PhysicsSimulation.Reset();
        BodyVersion++;
        _rebuild = true;
        _refits = 0;
        RegisterHook();
    }
}
