/*
 * Runs the voxelizer on the component's own scene object with the set cell size, keeps the box
 * colliders it returns, and later destroys their holder.
 */
using Talven.Engine;

namespace Talven.Procedures.Files;

/// <summary>A developer's switch for the voxelizer: placed on a model and triggered by hand.</summary>
public class TestColliderVoxelizer : Component
{
    [SerializeField] private float _cellSize = 0.5f;
    private ColliderVoxelizer? _colliderVoxelizer;
    private List<BoxCollider>? _colliders;

    public float CellSize
    {
        get => _cellSize;
        set => _cellSize = value;
    }

    public IReadOnlyList<BoxCollider>? Colliders => _colliders;

    protected override void Start() => _colliderVoxelizer = new ColliderVoxelizer();

    public async Task GetColliders()
    {
        // A call by hand can come before Start has run, so the voxelizer is made here on demand.
        _colliderVoxelizer ??= new ColliderVoxelizer();
        _colliders = await _colliderVoxelizer.GetColliders(SceneObject, _cellSize);
    }

    public void RemoveColliders()
    {
        if (_colliders is not { Count: > 0 } colliders) return;
        // Only the scene object of the first collider is destroyed, so the colliders must share
        // that one holder to go together.
        var holder = colliders[0].SceneObject;
        if (!EngineObject.IsNone(holder)) DestroyImmediate(holder);
        _colliders = null;
    }

    protected override void OnDestroy() => _colliders = null;
}
