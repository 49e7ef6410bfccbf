using Talven.Engine;

namespace Talven.Drawing;

/// <summary>The collider of one finished stroke mesh; <see cref="MainObject"/> leads back to the stroke.</summary>
public class LineColliderHolder : Component
{
    private LineColliderAnchor? _mainObject;
    private MeshCollider? _collider;

    public LineColliderAnchor? MainObject => _mainObject;

    public MeshCollider? Collider => _collider ??= SceneObject.GetComponent<MeshCollider>();

    protected override void Start()
    {
        if (Collider is { } collider) collider.CookingOptions = MeshColliderCookingOptions.CookForFasterSimulation | MeshColliderCookingOptions.UseFastMidphase;
    }

    public void SetMeshAndObject(LineColliderAnchor anchor, Mesh mesh, int layer)
    {
        _mainObject = anchor;
        if (layer >= 0) SceneObject.Layer = layer;
        var collider = Collider;
        if (collider is null) return;
        collider.CookingOptions = MeshColliderCookingOptions.EnableMeshCleaning | MeshColliderCookingOptions.WeldColocatedVertices;
        try
        {
            collider.SetMesh(mesh);
        }
        catch (Exception e)
        {
            Log.Error("[LineColliderHolder] Failed collider construction " + e.Message);
            collider.Mesh = null;
            return;
        }
        // A line whose triangles collapse to a point cannot be hit; the stroke stays visible without a collider.
        if (mesh.Bounds.Size.Length() < 0.001f)
        {
            Log.Error("[LineColliderHolder] Probably failed meshcollider construction");
            collider.Mesh = null;
        }
    }
}
