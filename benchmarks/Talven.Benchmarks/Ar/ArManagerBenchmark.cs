/*
 * Measures two loads on the AR manager: a whole engine frame with many feathered renderers in the
 * scene, and one call that applies a batch of planes. Setup publishes the platform, user and
 * interaction states before it creates the manager, fills the scene, steps a few frames and builds
 * the batch without applying it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Ar;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Ar;

/// <summary>
/// The AR mode manager's hot paths: a frame with 200 feathered environment renderers (goal: their part under
/// 0.1 ms, no allocation); and a received batch of 20 planes of 400 vertices (goal: under 2 ms).
/// </summary>
[MemoryDiagnoser]
public class ArManagerBenchmark
{
    private EngineTestHost? _host;
    private ArManager? _manager;
    private ArPlanesUpdate _batch = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        new PlatformState(PlatformState.Type.iOS, PlatformState.SubState.AR, false).Publish(true);
        new TalvenUserState().Publish(true);
        new ObjectInteractionState().Publish(true);
        _manager = ArManagerAssets.CreateArManager();
        var material = ArManagerAssets.FeatheredMaterial();
        var wall = new Material(Shader.Find("Standard")!);
        for (int i = 0; i < 200; i++)
        {
            var so = new SceneObject("Environment " + i);
            so.AddComponent<MeshFilter>();
            so.AddComponent<MeshRenderer>().SharedMaterial = wall;
            so.AddComponent<FeatheredMesh>().MeshMaterial = material;
        }
        // Lets the new components get through their first frames before anything is timed.
        _host.Step(3);
        _batch = new ArPlanesUpdate();
        for (int p = 0; p < 20; p++) _batch.UpdatedOrAddedPlanes.Add(Grid("plane " + p, 20));
    }

    // A flat grid of n x n vertices.
    private static ArPlaneModel Grid(string id, int n)
    {
        var model = new ArPlaneModel { TrackableId = id, Position = new Vector3(0f, 0f, 1f) };
        model.Vertices = new Vector3[n * n];
        model.Normals = new Vector3[n * n];
        model.Tangents = new Vector4[n * n];
        model.Uv = new Vector2[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = y * n + x;
                model.Vertices[i] = new Vector3(x * 0.1f, 0f, y * 0.1f);
                model.Normals[i] = Vector3.UnitY;
                model.Tangents[i] = new Vector4(1f, 0f, 0f, -1f);
                // Runs from 0 to 1 across the grid, so n must be at least 2; with 1 this would
                // divide zero by zero.
                model.Uv[i] = new Vector2(x / (n - 1f), y / (n - 1f));
            }
        var triangles = new List<int>();
        for (int y = 0; y < n - 1; y++)
            for (int x = 0; x < n - 1; x++)
            {
                int i = y * n + x;
                // Two triangles a cell, wound so that both face +Y like the normals. For n = 20
                // the first cell gives 0, 20, 21 and 0, 21, 1, and the 19 x 19 cells give 722
                // triangles.
                triangles.AddRange([i, i + n, i + n + 1, i, i + n + 1, i + 1]);
            }
        model.Triangles = triangles.ToArray();
        return model;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>
    /// The figure covers everything the host steps, so the renderers' own part is at most this.
    /// </summary>
    [Benchmark(Description = "Frame with 200 feathered renderers")]
    public void FeatheredFrame() => _host!.Step();

    /// <summary>
    /// Each call passes the same batch with the same ids, so only the first call brings planes the
    /// manager has not yet been given.
    /// </summary>
    [Benchmark(Description = "Apply 20 planes of 400 vertices")]
    public void ApplyPlanes() => _manager!.UpdateArPlanes(_batch);
}
