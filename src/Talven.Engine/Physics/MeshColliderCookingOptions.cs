namespace Talven.Engine;

/// <summary>How a mesh collider's triangles are prepared. Our queries read the triangles as given, so the flags are kept but change nothing.</summary>
[Flags]
public enum MeshColliderCookingOptions
{
    None = 0,
    CookForFasterSimulation = 2,
    EnableMeshCleaning = 4,
    WeldColocatedVertices = 8,
    UseFastMidphase = 16,
}
