namespace Talven.Engine;

/// <summary>Holds the mesh a mesh renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private bool _owned;
    [SerializeField] private Mesh? _mesh;

    public Mesh? SharedMesh
    {
        get => _mesh is { IsDestroyed: false } ? _mesh : null;
        set { _mesh = value; _owned = false; }
    }

    /// <summary>This filter's own copy of the mesh (made on first access), safe to modify.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (SharedMesh is null || _owned) return SharedMesh;
            _mesh = _mesh!.Clone();
            _mesh.Name += " (Instance)";
            _owned = true;
            return _mesh;
        }
        set => SharedMesh = value;
    }
}
