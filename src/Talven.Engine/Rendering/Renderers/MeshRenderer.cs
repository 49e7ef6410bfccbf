namespace Talven.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, one material per sub-mesh.</summary>
public class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public override Bounds LocalBounds => Filter?.SharedMesh?.Bounds ?? default;

    private MeshFilter? Filter => _filter is { IsDestroyed: false } ? _filter : _filter = GetComponent<MeshFilter>();

    // Meshes rewritten every frame (skinning) may outgrow their bounds between recalculations.
    internal override bool CullsByBounds => Filter?.SharedMesh is { IsDynamic: false };

    internal override Mesh? MeshForDrawing => Filter?.SharedMesh;

    internal override void Collect(RenderContext context)
    {
        var mesh = Filter?.SharedMesh;
        if (mesh is null) return;
        var model = Transform.LocalToWorldMatrix;
        var block = PropertyBlock;
        int count = Math.Min(mesh.SubMeshCount, MaterialCount);
        for (int i = 0; i < count; i++)
        {
            var mat = MaterialAt(i);
            if (mat is null || mat.IsDestroyed) continue;
            context.Items.Add(new DrawItem(mesh, i, model, SurfaceResolver.Resolve(mat, block), SortingOrder));
        }
        // Extra materials draw the last sub-mesh again (a second pass over it).
        for (int i = mesh.SubMeshCount; i < MaterialCount; i++)
        {
            var mat = MaterialAt(i);
            if (mat is null || mat.IsDestroyed) continue;
            context.Items.Add(new DrawItem(mesh, mesh.SubMeshCount - 1, model, SurfaceResolver.Resolve(mat, block), SortingOrder));
        }
        IsVisible = true;
    }
}
