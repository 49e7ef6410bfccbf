/*
 * Times model placement and the assigning of a collider mesh, both on generated flat grids. Setup
 * builds the model once from 100 parts and keeps one larger grid for the collider. Each benchmark
 * removes what it added before it returns, so the next call starts from the same scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Content;

/// <summary>
/// Placing a model of 200,000 triangles in 100 parts (measured from its renderers, as without metadata bounds,
/// then put under its pivot with its box), and one step of the lazy mesh colliders on a 20,000-triangle mesh.
/// </summary>
[MemoryDiagnoser]
public class ModelPlacementBenchmark
{
    private EngineTestHost _host = null!;
    private SceneObject _viewer = null!;
    private SceneObject _model = null!;
    private Mesh _colliderMesh = null!;
    private SceneObject _colliderTarget = null!;

    /// <summary>
    /// Builds triangles / 2 quads on the smallest square grid that holds them. For 2,000 triangles
    /// that is 1,000 quads, side 32 and 33 x 33 = 1,089 vertices, with the last 24 cells left
    /// without triangles. An odd count loses one triangle.
    /// </summary>
    private static Mesh Grid(int triangles, float offset)
    {
        int quads = triangles / 2, side = (int)Math.Ceiling(Math.Sqrt(quads));
        var vertices = new Vector3[(side + 1) * (side + 1)];
        for (int y = 0, v = 0; y <= side; y++)
            for (int x = 0; x <= side; x++) vertices[v++] = new Vector3(x * 0.01f + offset, y * 0.01f, 0f);
        var indices = new int[quads * 6];
        for (int q = 0, i = 0; q < quads; q++)
        {
            // Here a is the quad's first corner; a + side + 1 lies one row up. With side 100, q =
            // 205 gives x = 5, y = 2, a = 207 and corners 207, 208, 308 and 309. Both triangles
            // wind the same way.
            int x = q % side, y = q / side, a = y * (side + 1) + x;
            indices[i++] = a; indices[i++] = a + side + 1; indices[i++] = a + 1;
            indices[i++] = a + 1; indices[i++] = a + side + 1; indices[i++] = a + side + 2;
        }
        return new Mesh { Vertices = vertices, Triangles = indices };
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        _colliderMesh = Grid(20_000, 0f);
        _colliderTarget = new SceneObject("Scan");
        _viewer = new SceneObject("Viewer");
        _model = new SceneObject("Model");
        for (int p = 0; p < 100; p++)
        {
            var part = new SceneObject("Part" + p);
            part.Transform.SetParent(_model.Transform, false);
            // Each part is 0.32 wide and starts 0.1 after the one before, so neighbours overlap
            // and the vertices span x from 0 to 10.22.
            part.AddComponent<MeshFilter>().SharedMesh = Grid(2_000, p * 0.1f);
            part.AddComponent<MeshRenderer>();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public Vector3 PlaceModel()
    {
        var bounds = ModelPlacement.Measure(null, _model);
        var layout = ModelPlacement.Compute(bounds, new Vector3(0.1f, 0.1f, 0.1f), true, new Vector3(0.5f, 0.5f, 0.5f));
        var box = ModelPlacement.Apply(_viewer.Transform, _model, layout);
        // Undo for the next run: the model back at the root, the new pivot and box gone.
        var pivot = _model.Transform.Parent!.SceneObject;
        // Detached first, so the model is no longer under the pivot when the pivot is destroyed.
        _model.Transform.SetParent(null, false);
        EngineObject.DestroyImmediate(pivot);
        EngineObject.DestroyImmediate(box.SceneObject);
        return layout.PivotPosition;
    }

    [Benchmark]
    public void MeshColliderStep()
    {
        // Added and destroyed within one call, so colliders do not pile up on the target.
        var collider = _colliderTarget.AddComponent<MeshCollider>();
        collider.SetMesh(_colliderMesh);
        EngineObject.DestroyImmediate(collider);
    }
}
