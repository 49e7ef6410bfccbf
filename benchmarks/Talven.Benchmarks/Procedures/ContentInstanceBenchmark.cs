/*
 * Compares the cost of placing model instances through the content cache with that of bare
 * cloning. Setup writes a small GLB into a temporary procedure folder, loads it through the real
 * request path and keeps the cache's prefab as the template. Both benchmarks then work under the
 * same root transform, and each ends by destroying its clones and stepping the host, so every call
 * starts from an empty root.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Server.Demo;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// 100 instances of a loaded 50-node model (49 boxes below the import's root) cloned by the content cache's
/// AddInstance (model root, target references, colliders, pose), against 100 plain Instantiate calls of the same
/// template, each shown. Both destroy their clones and step one frame afterwards, so the destroy is in both figures.
/// </summary>
[MemoryDiagnoser]
public class ContentInstanceBenchmark
{
    private EngineTestHost _host = null!;
    private ContentCache _cache = null!;
    private ContentConfiguration _model = null!;
    private ProcedureViewer _viewer = null!;
    private Transform _root = null!;
    private SceneObject _template = null!;
    /// <summary>
    /// Kept across calls with room for all 100 clones, so list growth does not add to the
    /// baseline's allocations.
    /// </summary>
    private readonly List<SceneObject> _plain = new(100);

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        // After the host: its start resets the log to enabled.
        Log.Enabled = false;
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        new TalvenUserState().Publish(true);
        var system = ContentSystemAssets.Create(false);
        var spaces = system.GetComponent<ContentSpaceManager>()!;
        spaces.Init();
        spaces.InitStorageManager(new Talven.Content.Storage.StorageManager(Containers.main, _ => Task.FromResult("unused")), null);

        string folder = Path.Combine(Path.GetTempPath(), "talven-bench-instances-" + Guid.NewGuid().ToString("N"));
        string model = Path.Combine(folder, "data", "common", "Models", "Rack.glb");
        Directory.CreateDirectory(Path.GetDirectoryName(model)!);
        // Lays the boxes out seven to a row at 0.2 spacing: i = 17 gives column 3, row 2, so x 0.6
        // and y 0.4.
        var boxes = Enumerable.Range(0, 49).Select(i => new DemoBox("Part" + i, new Vector3(i % 7 * 0.2f, i / 7 * 0.2f, 0f), new Vector3(0.15f), Vector4.One)).ToList();
        File.WriteAllBytes(model, DemoGlb.Write("Rack", boxes));

        var player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        player.Prefabs = ProcedurePrefabAssets.Create();
        _viewer = player.SceneObject.AddComponent<ProcedureViewer>();
        _viewer.procedurePlayer = player;
        _viewer.State.ProcedureViewer.Set(_viewer);
        _viewer.State.EditorProcedureFolder.Set(folder);
        var loader = new LocalizedLoader(_viewer.State, Path.Combine(folder, "cache"));
        // Runs after the model is on disk and the editor folder is set, since the loader works
        // from that folder.
        _host.Run(() => loader.LoadLocalizedModules(false));
        _model = new ContentConfiguration { UID = "F#rack", FileName = "Rack" };
        for (int i = 0; i < 100; i++) _model.Instances.Add(new ContentInstance { UID = "I#" + i, Alias = "Rack " + i, Position = new Vector3(i, 0, 0) });
        var procedure = new Procedure { ID = "bench", ContentConfigurations = { _model } };
        player.CurrentProcedure = procedure;
        _cache = new ContentCache();
        _cache.Init(null, spaces.Loader, new SceneObject("Manager").Transform);
        _root = new SceneObject("Instances").Transform;
        // The request is not awaited: the loop below steps the host so that work waiting for
        // engine frames can go on, and sleeps briefly to leave time for background work.
        var request = _cache.RequestAndLoad(procedure, _viewer, _root, loader, default, false);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!request.IsCompleted && DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        // Result is read only after successful completion, so a timed-out request throws here
        // instead of blocking. A failed load must stop the run, or the benchmarks would time an
        // empty model.
        if (!request.IsCompletedSuccessfully || !request.Result.Success) throw new InvalidOperationException("The model did not load.");
        // Removes what the load placed, and the step after it lets the destruction finish, so the
        // first measured call does not pay for it.
        _cache.DeleteInstances(_model);
        _host.Step();
        // The key is the UID given to the configuration above; both benchmarks thus clone the same
        // loaded model.
        _template = _cache.GetPrefabObject("F#rack")!;
    }

    [Benchmark]
    public void AddInstance100()
    {
        // Reuses the same 100 instance records on every call, which works because DeleteInstances
        // clears their objects before the next one.
        foreach (var instance in _model.Instances) _cache.AddInstance(_model, instance, _viewer, _root);
        _cache.DeleteInstances(_model);
        _host.Step();
    }

    [Benchmark(Baseline = true)]
    public void Instantiate100()
    {
        for (int i = 0; i < 100; i++)
        {
            // The template is kept hidden; a placed instance is shown.
            var clone = EngineObject.Instantiate(_template, _root);
            clone.SetActive(true);
            _plain.Add(clone);
        }
        // Destroys through the engine directly, as these clones were never registered with the
        // cache; clearing the list then drops the references.
        foreach (var clone in _plain) EngineObject.Destroy(clone);
        _plain.Clear();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
