/*
 * Gives a stroke mesh a collider on an object of its own and mirrors the stroke's position, scale,
 * active state and lifetime onto it. Init creates that holder and lists the anchor under its
 * parent container, SetupMesh supplies the mesh, and UpdateAnchors realigns a whole container
 * after a move.
 */
using Talven.Engine;

namespace Talven.Drawing;

/// <summary>
/// Sits on a finished stroke mesh and keeps a mesh collider on a separate root object in step with it, so erasers and
/// pointers hit strokes without the collider moving through the viewer hierarchy.
/// </summary>
public class LineColliderAnchor : Component
{
    /// <summary>
    /// Keyed by each anchor's parent at Init; an entry goes when its last anchor is destroyed.
    /// </summary>
    private static readonly Dictionary<SceneObject, List<LineColliderAnchor>> _allAnchors = new();

    static LineColliderAnchor() => StaticResets.Register("Drawing.LineColliderAnchor", () => _allAnchors.Clear());

    private LineColliderHolder? _colliderHolder;
    private Transform? _transform;
    private SceneObject? _parentGo;
    private bool _didAwake;

    public LineColliderHolder? Holder => _colliderHolder;

    protected override void Awake() => Init();

    public void Init()
    {
        if (_didAwake) return;
        _didAwake = true;
        _transform = Transform;
        // Kept from Init, so OnDestroy finds the same list even if the stroke has since moved to
        // another parent.
        _parentGo = Transform.Parent?.SceneObject;
        if (_parentGo is not null)
        {
            if (!_allAnchors.TryGetValue(_parentGo, out var list)) _allAnchors[_parentGo] = list = new List<LineColliderAnchor>();
            list.Add(this);
        }
        var holder = new SceneObject(SceneObject.Name + "collider");
        holder.AddComponent<MeshCollider>();
        _colliderHolder = holder.AddComponent<LineColliderHolder>();
    }

    /// <summary>Re-aligns every collider of one stroke container, after the viewer holding it moved.</summary>
    public static void UpdateAnchors(SceneObject? container)
    {
        if (container is null || !_allAnchors.TryGetValue(container, out var list)) return;
        foreach (var anchor in list) anchor.UpdatePosition();
    }

    public void SetupMesh(Mesh mesh, int layer)
    {
        // Makes sure the holder exists even if Awake has not run yet; Init does its work only
        // once.
        Init();
        _colliderHolder?.SetMeshAndObject(this, mesh, layer);
    }

    public void UpdatePosition()
    {
        if (!_colliderHolder || _transform is null) return;
        var t = _colliderHolder!.Transform;
        t.SetPositionAndRotation(_transform.Position, _transform.Rotation);
        // The holder is created without a parent, so its local scale is its world scale: a stroke
        // of scale 0.5 under a parent of 2 gives 1.
        t.LocalScale = _transform.LossyScale;
    }

    protected override void OnTransformParentChanged() => UpdatePosition();

    protected override void OnEnable()
    {
        if (_colliderHolder) _colliderHolder!.SceneObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        // The holder is not a child of the stroke, so switching the stroke off would otherwise
        // leave its collider active.
        if (_colliderHolder) _colliderHolder!.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_colliderHolder) Destroy(_colliderHolder!.SceneObject);
        if (_parentGo is not null && _allAnchors.TryGetValue(_parentGo, out var list))
        {
            list.Remove(this);
            if (list.Count == 0) _allAnchors.Remove(_parentGo);
        }
    }
}
