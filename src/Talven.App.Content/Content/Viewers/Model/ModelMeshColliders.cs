/*
 * Runs as a routine: it first lists the mesh filters under the root, then gives each one that
 * passes the checks a collider and waits a frame, and finally calls finished, even when nothing
 * qualified.
 */
using System.Collections;
using Talven.Assets;
using Talven.Engine;
using Talven.Foundation.Util;

namespace Talven.Content.Viewers.Model;

/// <summary>
/// Adds mesh colliders to a model lazily, at most one per frame: environments and scans would stall a frame
/// otherwise. Tiny scan meshes and hidden layers get none.
/// </summary>
public static class ModelMeshColliders
{
    /// <summary>
    /// Counts indices, three to a triangle: a scan mesh with 99 indices (33 triangles) is skipped,
    /// one with 102 gets a collider.
    /// </summary>
    public const int MinScanTriangleIndices = 100;

    public static IEnumerator Add(Transform root, bool makeTeleportable, bool isScan, IReadOnlyDictionary<string, bool>? visibleLayers, Action? finished)
    {
        var entries = new List<(string Id, MeshFilter Filter)>();
        root.RunThroughRendererHierarchy((id, _, _, node, _) =>
        {
            if (node.SceneObject.GetComponent<MeshFilter>() is { } filter) entries.Add((id, filter));
        });
        int teleport = makeTeleportable ? ProjectLayers.Get(ProjectLayers.TeleportSurface) : -1;
        foreach (var (id, filter) in entries)
        {
            // Frames pass between entries, so a filter collected earlier may be gone by now.
            if (filter.IsDestroyed || filter.SharedMesh is not { } mesh) continue;
            if (isScan && CountTriangleIndices(mesh) < MinScanTriangleIndices) continue;
            // A layer missing from the dictionary counts as hidden; without a dictionary this
            // check lets all layers pass.
            if (visibleLayers is not null && !(visibleLayers.TryGetValue(id, out var shown) && shown)) continue;
            filter.SceneObject.AddComponent<MeshCollider>().SetMesh(mesh);
            if (teleport >= 0) filter.SceneObject.Layer = teleport;
            yield return WaitForEndOfFrame.Instance;
        }
        finished?.Invoke();
    }

    private static int CountTriangleIndices(Mesh mesh)
    {
        int count = 0;
        foreach (var sub in mesh.SubMeshes)
            if (sub.Topology == MeshTopology.Triangles) count += sub.Indices.Length;
        return count;
    }
}
