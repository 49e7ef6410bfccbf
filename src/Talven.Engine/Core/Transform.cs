/*
 * Keeps a local pose and derives the world matrix, its inverse and the world rotation from it on
 * demand. Pose setters go through SetLocalPose to MarkDirty, which flags the subtree and notifies;
 * the next world read runs UpdateWorld, which brings the parent up to date first. World setters
 * convert the value into the parent's space and store it as a local one. SetParent keeps child
 * lists, scene roots, scene links and active state in step, and calls the component hooks once the
 * links are final.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with ordered children.
/// Row-vector convention (System.Numerics): world = local * parent.world; rotations compose as
/// parent * local (the right-hand rotation applies first).
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Mirrors the parent's ChildList: while this is set, the transform is listed there. It is null
    /// for scene roots and for objects not yet linked.
    /// </summary>
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    /// <summary>
    /// A clean transform has clean ancestors, because MarkDirty flags the whole subtree and
    /// UpdateWorld refreshes the parent first. It starts true, so the identity caches below are not
    /// read before a first computation.
    /// </summary>
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Separate from _worldDirty, so the matrix inversion is paid for only when WorldToLocalMatrix
    /// is read.
    /// </summary>
    private bool _inverseDirty = true;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;

    public Transform GetChild(int index) => ChildList[index];

    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>Set whenever this transform or an ancestor moves; callers clear it.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Raised after this transform's world pose changed (directly or through an ancestor).</summary>
    public event Action<Transform>? Changed;

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => SetLocalPose(value, _localRotation, _localScale);
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalised here because the matrix and the composed rotations expect a unit quaternion;
        // the value need not arrive at unit length.
        set => SetLocalPose(_localPosition, Quaternion.Normalize(value), _localScale);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => SetLocalPose(_localPosition, _localRotation, value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => LocalRotation = Mathx.FromEuler(value);
    }

    // ---- world pose ----

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = ToParentSpace(value);
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set => LocalRotation = ToParentSpace(value);
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.FromEuler(value);
    }

    /// <summary>The world scale, ignoring any shear that rotated parents introduce.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get { UpdateWorld(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Must run before the flag is tested: recomputing the world matrix is what marks a
            // cached inverse as stale.
            UpdateWorld();
            if (_inverseDirty)
            {
                // A zero scale on an axis here or in an ancestor leaves the matrix without an
                // inverse. Identity is used then, so InverseTransformPoint hands the world point
                // back unchanged.
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        // Built from the Y axis alone, not from the current rotation, so an earlier turn around
        // the up axis is not carried over. Right does the same with X.
        set => Rotation = Mathx.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Mathx.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>Both at once: the subtree is marked changed once, not twice.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) =>
        SetLocalPose(ToParentSpace(position), Quaternion.Normalize(ToParentSpace(rotation)), _localScale);

    // A world position or rotation in the parent's space: what the local pose must be to reach it.
    private Vector3 ToParentSpace(Vector3 world) => _parent is null ? world : Vector3.Transform(world, _parent.WorldToLocalMatrix);
    /// <summary>
    /// World rotation is parent * local, so the local one is inverse(parent) * world; the order of
    /// the factors matters.
    /// </summary>
    private Quaternion ToParentSpace(Quaternion world) => _parent is null ? world : Quaternion.Inverse(_parent.Rotation) * world;

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation) =>
        SetLocalPose(position, Quaternion.Normalize(rotation), _localScale);

    public void GetPositionAndRotation(out Vector3 position, out Quaternion rotation)
    {
        position = Position;
        rotation = Rotation;
    }

    // ---- point, vector and direction transforms ----

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// TransformNormal leaves out the translation but keeps the scale. For an unrotated root at
    /// (5,0,0) with scale 2, (1,0,0) becomes (7,0,0) as a point, (2,0,0) as a vector and (1,0,0) as
    /// a direction.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>
    /// In Self space the step follows the object's axes but not its scale, so a step of 1 covers
    /// one world unit even on an object scaled by 2.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Mathx.FromEuler(eulerDegrees);
        // The right-hand factor applies first, so q on the right turns around the object's own
        // axes, and q on the left, as below, around the world's.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        // Turns the offset from the pivot, then adds the pivot back: at (3,0,0) around (1,0,0),
        // 180 degrees about Y turn the offset (2,0,0) into (-2,0,0) and give (-1,0,0). The
        // rotation below gets the same turn, so the same side keeps facing the pivot.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Mathx.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    // ---- hierarchy ----

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local pose.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        // Setting the current parent again does nothing: the sibling index stays and no hook is
        // called.
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException("Cannot parent to a destroyed transform.");
            // A cycle would make the walks over parents and children endless. These checks come
            // before the first change, so a refused call leaves the hierarchy untouched.
            for (var t = parent; t is not null; t = t._parent)
                if (ReferenceEquals(t, this))
                    throw new InvalidOperationException($"Cannot parent '{Name}' to itself or to one of its descendants.");
            if (parent.SceneObject.IsTemplate != SceneObject.IsTemplate)
                throw new InvalidOperationException("Templates and scene objects cannot be parented to each other; instantiate the template instead.");
        }

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            // Read before the detach, while the old parent still counts; LossyScale is not cached
            // and would lose the old parent's share.
            wp = Position;
            wr = Rotation;
            ws = LossyScale;
        }

        var oldParent = _parent;
        DetachFromParentOrScene();
        _parent = parent;
        Lifecycle.PartakingVersion++;
        if (parent is not null)
        {
            parent.ChildList.Add(this);
            // Skipped within one scene, which saves a walk over the subtree.
            if (!ReferenceEquals(SceneObject.Scene, parent.SceneObject.Scene))
                SetSceneRecursive(parent.SceneObject.Scene);
        }
        else
        {
            // The object stays in its scene and becomes one of its roots. Without a scene, as for
            // templates, there is no list to join.
            SceneObject.Scene?.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            // Solves for the local pose that gives the old world pose. With world x 10 and scale
            // 1, under an unrotated parent at x 4 with scale 2, local x is 3 and local scale 0.5,
            // and 3 * 2 + 4 is 10 again. The fields are set directly, so the subtree is marked
            // once, below.
            var ps = parent?.LossyScale ?? Vector3.One;
            _localRotation = parent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            _localPosition = parent is null ? wp : Vector3.Transform(wp, parent.WorldToLocalMatrix);
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        // Needed even when the local pose is kept, since the same local values mean another world
        // pose under another parent.
        MarkDirty();
        OnParentChanged();

        if (!SceneObject.IsTemplate)
        {
            bool parentActive = parent is null || parent.SceneObject.ActiveInHierarchyCached;
            // The object is active only if its own flag and its new parent's state both say so; a
            // root counts as having an active parent.
            Lifecycle.PropagateActive(SceneObject, parentActive && SceneObject.ActiveSelf);
        }
        // The hooks run last, so components see the final parent, scene, pose and active state.
        if (!SceneObject.IsDestroyed) NotifyParentChanged(this);
        // Templates run no component code.
        if (SceneObject.IsTemplate) return;
        if (oldParent is { IsDestroyed: false }) oldParent.NotifyChildrenChanged();
        if (parent is { IsDestroyed: false }) parent.NotifyChildrenChanged();
    }

    internal void NotifyChildrenChanged()
    {
        var components = SceneObject.ComponentList;
        // An index loop that rereads Count lets a hook add components; a foreach would throw when
        // the list changes.
        for (int i = 0; i < components.Count; i++)
            if (!components[i].IsDestroyed) components[i].OnTransformChildrenChanged();
    }

    private static void NotifyParentChanged(Transform t)
    {
        var components = t.SceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (!components[i].IsDestroyed) components[i].OnTransformParentChanged();
        // Descendants are told as well, because their chain of ancestors changed even though their
        // direct parent did not.
        for (int i = 0; i < t.ChildList.Count; i++) NotifyParentChanged(t.ChildList[i]);
    }

    /// <summary>Called after the parent changed; rect transforms use it to re-run their layout.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>
    /// Avoids infinite or undefined scales under a parent flattened to zero: 2 over 4 gives 0.5,
    /// but 2 over 0 gives 2.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Does only half of a move: it neither marks the pose dirty nor registers the object anywhere
    /// else, so the caller has to do both where needed.
    /// </summary>
    internal void DetachFromParentOrScene()
    {
        Lifecycle.PartakingVersion++;
        if (_parent is not null) _parent.ChildList.Remove(this);
        else SceneObject.Scene?.RemoveRoot(SceneObject);
        _parent = null;
    }

    /// <summary>Links a detached copy under its copied parent without pose, scene or lifecycle work (cloning).</summary>
    internal void LinkAsLastChild(Transform parent)
    {
        Lifecycle.PartakingVersion++;
        _parent = parent;
        parent.ChildList.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// Takes another transform's local pose into a new plain transform (cloning). A new one has no
    /// children or listeners and is marked dirty already, so only the values are set.
    /// </summary>
    internal void CopyLocalPoseOfNew(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = Quaternion.Normalize(source._localRotation);
        _localScale = source._localScale;
    }

    /// <summary>
    /// Changes only the scene references; the scenes' root lists are left to the caller.
    /// </summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        SceneObject.Scene = scene;
        foreach (var c in ChildList) c.SetSceneRecursive(scene);
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent.ChildList.IndexOf(this);
        return SceneObject.Scene?.RootObjectsInternal.IndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is not null)
        {
            Lifecycle.PartakingVersion++;
            var list = _parent.ChildList;
            list.Remove(this);
            // The index counts positions after the removal: in A, B, C, moving A to 1 gives B, A,
            // C. Clamping to the shortened list's Count makes int.MaxValue mean last.
            list.Insert(Math.Clamp(index, 0, list.Count), this);
            _parent.OnChildrenReordered();
        }
        else
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Called after a child moved to another sibling index.</summary>
    protected virtual void OnChildrenReordered()
    {
    }

    /// <summary>
    /// True for the transform itself too, since the walk starts here.
    /// </summary>
    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, parent)) return true;
        return false;
    }

    /// <summary>Finds a descendant by a path of names ("Child/Grandchild"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        // Walked by slices, not split: animation looks its tracks up every frame.
        Transform? current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            // Empty parts are skipped, so "/A//B" equals "A/B", and "/" alone returns this
            // transform.
            if (part.IsEmpty) continue;
            Transform? next = null;
            // Takes the first child with the name and does not go back: if two children are called
            // A and only the second has a B, "A/B" gives null.
            foreach (var c in current!.ChildList)
                if (part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The object and its descendants in pre-order; inactive subtrees only when asked.</summary>
    public IEnumerable<SceneObject> EnumerateDepthFirst(bool includeInactive)
    {
        var stack = new Stack<Transform>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            // The object's own flag is enough, because skipping it also keeps its children off the
            // stack. Ancestors of the starting transform are not checked.
            if (!includeInactive && !t.SceneObject.ActiveSelf) continue;
            yield return t.SceneObject;
            // Pushed last to first, so the first child is popped next. This runs after the caller
            // has handled the object, so children it added meanwhile are visited.
            for (int i = t.ChildList.Count - 1; i >= 0; i--) stack.Push(t.ChildList[i]);
        }
    }

    /// <summary>Adds the object and all its descendants in the pre-order of <see cref="EnumerateDepthFirst"/>, without an iterator.</summary>
    internal void CollectDepthFirst(List<SceneObject> into)
    {
        into.Add(SceneObject);
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].CollectDepthFirst(into);
    }

    /// <summary>The path of names from the root to this object, separated by '/'.</summary>
    public string GetPath()
    {
        var parts = new List<string>();
        for (var t = this; t is not null; t = t._parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    // ---- internals ----

    internal void CopyPoseFrom(Transform other)
    {
        // Takes over the other transform's place as well as its pose: parent, slot in the parent's
        // list and children, so sibling order survives the swap.
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _parent = other._parent;
        Lifecycle.PartakingVersion++;
        if (_parent is not null)
        {
            int i = _parent.ChildList.IndexOf(other);
            if (i >= 0) _parent.ChildList[i] = this;
        }
        ChildList.AddRange(other.ChildList);
        foreach (var c in ChildList) c._parent = this;
        other.ChildList.Clear();
        MarkDirty();
    }

    // Setting the pose a transform already has changes nothing, so its subtree is not walked: viewers place
    // their panels every frame, mostly where they already are.
    private void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (position == _localPosition && rotation == _localRotation && scale == _localScale) return;
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        MarkDirty();
    }

    private void MarkDirty()
    {
        // Flags are set before the handlers run, so a handler that reads this transform's world
        // pose gets the new one. The walk does not stop at transforms already dirty, as their
        // listeners must hear of each change.
        _worldDirty = true;
        _inverseDirty = true;
        HasChanged = true;
        Changed?.Invoke(this);
        OnTransformChanged();
        foreach (var c in ChildList) c.MarkDirty();
    }

    /// <summary>Called after the world pose changed.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        // With row vectors the leftmost factor applies first: scale, then rotation, then
        // translation. Scale 2 and position (1,0,0) take (3,0,0) to (7,0,0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's property updates it first, so the recursion climbs to the
            // nearest clean ancestor or the root.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            // Composed from quaternions rather than taken from the matrix, which has scale mixed
            // in; normalising stops rounding errors from growing down a deep chain.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
        _inverseDirty = true;
    }
}
