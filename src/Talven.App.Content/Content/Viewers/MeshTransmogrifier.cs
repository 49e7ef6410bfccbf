/*
 * Restyles the meshes and materials of this object's hierarchy in place. Modify runs FlattenFaces
 * first when either flag is set, then ReplaceMaterials in every case. FlattenFaces gets its data
 * from Split, writes the split faces back to the source mesh and hangs a wire child under each
 * handled filter. ReplaceMaterials recognises those children by LineMeshName and leaves their line
 * material alone. The wire meshes are recorded in _createdMeshes, which ClearMeshes empties before
 * each new split and when the component is destroyed.
 */
using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>
/// Restyles a scanned environment: flat faces (three vertices per triangle), a wire copy of the triangle edges,
/// and one copy of the scan material per source material that keeps the source's texture.
/// </summary>
public sealed class MeshTransmogrifier : Component
{
    public const string LineMeshName = "linecopy";

    /// <summary>
    /// Holds the wire meshes only, so ClearMeshes never destroys a mesh that came with the scan.
    /// </summary>
    private readonly List<Mesh> _createdMeshes = new();
    private readonly List<SceneObject> _createdGos = new();

    public IReadOnlyList<Mesh> CreatedMeshes => _createdMeshes;
    public IReadOnlyList<SceneObject> CreatedObjects => _createdGos;

    public void Modify(Material faceMaterial, Material lineMaterial, bool flattenFaces, bool makeLines)
    {
        // With both flags false the meshes stay as they are, earlier wires included, and only the
        // materials change.
        if (flattenFaces || makeLines) FlattenFaces(SceneObject, lineMaterial, flattenFaces, makeLines);
        ReplaceMaterials(SceneObject, faceMaterial);
    }

    public void ClearMeshes()
    {
        foreach (var mesh in _createdMeshes)
            if (mesh) Destroy(mesh);
        _createdMeshes.Clear();
    }

    protected override void OnDestroy() => ClearMeshes();

    private void FlattenFaces(SceneObject root, Material lineMaterial, bool flattenFaces, bool makeLines)
    {
        ClearMeshes();
        // A mesh shared by several filters is split once: after flattening its CPU copy is gone.
        var splits = new Dictionary<Mesh, (System.Numerics.Vector3[], int[], int[])>();
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>(false))
        {
            if (filter.SharedMesh is not { } mesh || !mesh) continue;
            // Later filters of the same mesh reuse the stored arrays: the mesh is not rewritten,
            // but each filter still gets its own wire.
            bool first = !splits.TryGetValue(mesh, out var split);
            if (first)
            {
                // A skipped mesh is not stored in splits, so the warning repeats for each filter
                // that shares it.
                if (!mesh.IsReadable)
                {
                    Log.Warning("[Scan] " + mesh.Name + " has no CPU copy left and is not restyled");
                    continue;
                }
                splits[mesh] = split = Split(mesh.Vertices, mesh.GetTriangles(0));
            }
            var (positions, triangles, lines) = split;
            if (flattenFaces && first)
            {
                // No vertex is shared between triangles any more, so the recalculated normals
                // cannot blend across an edge and each face looks flat. The upload must stay last,
                // because it gives up the CPU copy the steps above work on.
                mesh.Vertices = positions;
                mesh.SetTriangles(triangles, 0);
                mesh.RecalculateNormals();
                mesh.UploadMeshData(true);
            }
            if (!makeLines) continue;
            // The line indices refer to the split positions, not to the source vertices, so the
            // wire is right even when the faces are not flattened.
            var wire = new Mesh { Name = LineMeshName, Vertices = positions };
            wire.SetIndices(lines, MeshTopology.Lines, 0);
            wire.RecalculateBounds();
            var copy = new SceneObject(LineMeshName);
            copy.Transform.SetParent(filter.Transform, false);
            // An identity local transform lays the wire exactly over its source mesh and lets it
            // move along.
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            copy.AddComponent<MeshFilter>().SharedMesh = wire;
            copy.AddComponent<MeshRenderer>().SharedMaterial = lineMaterial;
            _createdMeshes.Add(wire);
            _createdGos.Add(copy);
        }
    }

    /// <summary>Every triangle gets vertices of its own; the edges of each triangle become line pairs.</summary>
    public static (System.Numerics.Vector3[] Positions, int[] Triangles, int[] Lines) Split(IReadOnlyList<System.Numerics.Vector3> vertices, int[] indices)
    {
        // A quad with indices 0,1,2,0,2,3 gives six positions, triangles 0 to 5 and the line pairs
        // 0-1, 1-2, 2-0, 3-4, 4-5, 5-3. The shared diagonal therefore appears twice.
        int n = indices.Length;
        var positions = new System.Numerics.Vector3[n];
        var triangles = new int[n];
        for (int j = 0; j < n; j++)
        {
            positions[j] = vertices[indices[j]];
            triangles[j] = j;
        }
        // Three edges of two indices make six entries per three corners, hence twice n.
        var lines = new int[2 * n];
        int k = 0;
        for (int j = 0; j < n - 2; j += 3)
        {
            lines[k++] = j; lines[k++] = j + 1;
            lines[k++] = j + 1; lines[k++] = j + 2;
            lines[k++] = j + 2; lines[k++] = j;
        }
        return (positions, triangles, lines);
    }

    private static void ReplaceMaterials(SceneObject root, Material faceMaterial)
    {
        var replacements = new Dictionary<Material, Material>();
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (renderer.SceneObject.Name == LineMeshName || renderer.SharedMaterial is not { } source) continue;
            // Renderers that shared a source material go on sharing one replacement.
            if (!replacements.TryGetValue(source, out var replacement))
            {
                replacement = new Material(faceMaterial) { Color = Color.White };
                replacement.MainTexture = Clamped(source.HasProperty("_MainTex") ? source.MainTexture : null);
                if (source.HasProperty("_BaseMap")) replacement.SetTexture("_BaseMap", Clamped(source.GetTexture("_BaseMap")));
                replacements[source] = replacement;
            }
            renderer.SharedMaterial = replacement;
        }
    }

    private static Texture Clamped(Texture? texture)
    {
        var t = texture is not null && texture ? texture : new Texture2D(1, 1);
        // The wrap mode is set on the source's own texture, not on a copy, so other users of that
        // texture see it too.
        t.WrapMode = TextureWrapMode.Clamp;
        return t;
    }
}
