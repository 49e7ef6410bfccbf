namespace Talven.Engine;

/// <summary>One index list of a mesh, drawn with its own material slot.</summary>
public sealed class SubMesh
{
    internal SubMesh(int[] indices, MeshTopology topology)
    {
        Indices = indices;
        Topology = topology;
    }

    public int[] Indices { get; internal set; }
    public MeshTopology Topology { get; internal set; }
}
