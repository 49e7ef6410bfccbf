/*
 * Reports through two callbacks, every frame, whether two object trees touch, with an option to
 * swap the meaning. Setup subscribes to hierarchy notices and marks both collider lists dirty;
 * Update then asks GetCollidingChild, which refreshes the lists where needed, measures boxes and
 * narrows down to a real penetration test. Each box list runs parallel to its collider list, index
 * by index, and holds for the frame that filled it. Setup has to come before the first Update,
 * since a test without a source and target destroys the host object.
 */
using System.Numerics;
using Talven.Engine;
using Talven.UI;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Tests each frame whether a collider of the source penetrates a collider of the target: one box test of the
/// whole objects, then box tests per pair, and the penetration test only for pairs whose boxes overlap. A frame
/// allocates nothing; the lists are rebuilt only after a hierarchy change or a destroyed collider.
/// </summary>
public class ObjectCollisionChecker : Component
{
    private bool _triggerWhenNotColliding;
    private SceneObject? _source;
    private SceneObject? _target;
    private readonly List<Collider> _sourceColliders = new();
    private readonly List<Collider> _targetColliders = new();
    // Each listed collider's box of this frame, so the pair tests reuse what the whole-object box measured.
    private readonly List<Bounds> _sourceBoxes = new();
    private readonly List<Bounds> _targetBoxes = new();
    private Action<Collider?>? _onCollision;
    private Action? _onNoCollision;
    private bool _sourceHierarchyDirty;
    private bool _targetHierarchyDirty;
    private HierarchyChangedNotifier? _sourceHierarchyChangedNotifier;
    private HierarchyChangedNotifier? _targetHierarchyChangedNotifier;

    public void Setup(SceneObject source, SceneObject target, bool triggerWhenNotColliding, Action<Collider?> onCollision, Action onNoCollision)
    {
        _source = source;
        _target = target;
        _triggerWhenNotColliding = triggerWhenNotColliding;
        _onCollision = onCollision;
        _onNoCollision = onNoCollision;
        // Must run before the notifier fields are overwritten, because it detaches from the
        // objects they still point to.
        Unsubscribe();
        // The notifier is optional. Without one, later rebuilds depend on a listed collider
        // turning out destroyed or on a call to the public hierarchy methods.
        _sourceHierarchyChangedNotifier = source.GetComponent<HierarchyChangedNotifier>();
        _targetHierarchyChangedNotifier = target.GetComponent<HierarchyChangedNotifier>();
        if (_sourceHierarchyChangedNotifier is not null) _sourceHierarchyChangedNotifier.OnChildHierarchyChanged += SourceChanged;
        if (_targetHierarchyChangedNotifier is not null) _targetHierarchyChangedNotifier.OnChildHierarchyChanged += TargetChanged;
        OnSourceHierarchyChanged(null);
        OnTargetHierarchyChanged(null);
    }

    private void SourceChanged(SceneObject changed) => OnSourceHierarchyChanged(changed.Transform);

    private void TargetChanged(SceneObject changed) => OnTargetHierarchyChanged(changed.Transform);

    private void Unsubscribe()
    {
        if (_sourceHierarchyChangedNotifier is not null) _sourceHierarchyChangedNotifier.OnChildHierarchyChanged -= SourceChanged;
        if (_targetHierarchyChangedNotifier is not null) _targetHierarchyChangedNotifier.OnChildHierarchyChanged -= TargetChanged;
        _sourceHierarchyChangedNotifier = _targetHierarchyChangedNotifier = null;
    }

    public void OnSourceHierarchyChanged(Transform? parent) => _sourceHierarchyDirty = true;

    public void OnTargetHierarchyChanged(Transform? parent) => _targetHierarchyDirty = true;

    protected override void Update()
    {
        var collider = GetCollidingChild();
        // Normally a hit calls _onCollision; with _triggerWhenNotColliding set a null result does,
        // so that callback must accept a null collider.
        if ((collider is not null) != _triggerWhenNotColliding) _onCollision?.Invoke(collider);
        else _onNoCollision?.Invoke();
    }

    /// <summary>The first target collider a source collider penetrates; none when they are apart.</summary>
    public Collider? GetCollidingChild()
    {
        if (!_source || !_target)
        {
            // Takes down the whole object this sits on, so the checker needs a host of its own
            // rather than the source or target.
            Destroy(SceneObject);
            return null;
        }
        if (_sourceHierarchyDirty) Rebuild(_sourceColliders, _source!, ref _sourceHierarchyDirty);
        if (_targetHierarchyDirty) Rebuild(_targetColliders, _target!, ref _targetHierarchyDirty);
        if (!CalculateBounds(_sourceColliders, _sourceBoxes, out var sourceBounds))
        {
            // A false answer leaves the boxes incomplete, so the list is collected afresh and
            // measured again before the pair loops read it.
            Rebuild(_sourceColliders, _source!, ref _sourceHierarchyDirty);
            CalculateBounds(_sourceColliders, _sourceBoxes, out sourceBounds);
        }
        if (!CalculateBounds(_targetColliders, _targetBoxes, out var targetBounds))
        {
            Rebuild(_targetColliders, _target!, ref _targetHierarchyDirty);
            CalculateBounds(_targetColliders, _targetBoxes, out targetBounds);
        }
        if (!Overlap(sourceBounds, targetBounds)) return null;
        for (int i = 0; i < _sourceColliders.Count; i++)
        {
            var a = _sourceColliders[i];
            if (!Counts(a)) continue;
            var boundsA = _sourceBoxes[i];
            for (int j = 0; j < _targetColliders.Count; j++)
            {
                var b = _targetColliders[j];
                // When one object lies inside the other's hierarchy, a collider can be in both
                // lists; it must not count as hitting itself.
                if (ReferenceEquals(a, b) || !Counts(b) || !Overlap(boundsA, _targetBoxes[j])) continue;
                var ta = a.Transform;
                var tb = b.Transform;
                if (Physics.ComputePenetration(a, ta.Position, ta.Rotation, b, tb.Position, tb.Rotation, out _, out _)) return b;
            }
        }
        return null;
    }

    private static bool Counts(Collider? collider) => collider && collider!.Enabled && collider.SceneObject.ActiveInHierarchy;

    private static void Rebuild(List<Collider> list, SceneObject root, ref bool dirty)
    {
        list.Clear();
        // Inactive children are listed too, so switching one on or off needs no rebuild: Counts
        // decides anew each frame.
        list.AddRange(root.GetComponentsInChildren<Collider>(true));
        dirty = false;
    }

    /// <summary>The box around the counting colliders (zero at the origin without any); false on a destroyed collider.</summary>
    public static bool CalculateBounds(List<Collider> colliders, out Bounds bounds) => CalculateBounds(colliders, null, out bounds);

    private static bool CalculateBounds(List<Collider> colliders, List<Bounds>? boxes, out Bounds bounds)
    {
        bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        boxes?.Clear();
        bool first = true;
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!collider) return false;
            if (!Counts(collider))
            {
                // An empty placeholder keeps the box indexes in step with the collider indexes;
                // the pair loops skip it through Counts.
                boxes?.Add(default);
                continue;
            }
            var box = collider.Bounds;
            boxes?.Add(box);
            if (first)
            {
                // The first box replaces the zero box instead of growing it, else the origin would
                // be included: a lone box from x 4 to 5 would come out as 0 to 5.
                bounds = box;
                first = false;
            }
            else bounds.Encapsulate(box);
        }
        return true;
    }

    // Touching counts as overlapping.
    private static bool Overlap(Bounds a, Bounds b)
    {
        Vector3 minA = a.Min, maxA = a.Max, minB = b.Min, maxB = b.Max;
        // Boxes from x 0 to 1 and from 1 to 2 pass on that axis (0 <= 2 and 1 <= 1); the
        // penetration test has the last word.
        return minA.X <= maxB.X && minB.X <= maxA.X && minA.Y <= maxB.Y && minB.Y <= maxA.Y && minA.Z <= maxB.Z && minB.Z <= maxA.Z;
    }

    /// <summary>
    /// The notifiers sit on the source and target, which can outlive this component and would keep
    /// calling it.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();
}
