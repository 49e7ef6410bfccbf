using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Content;

/// <summary>
/// One model viewer spawned from its record into a space (placed, registered, its content requested from the
/// loading system, whose floor keeps the request queued so nothing downloads), destroyed again and the
/// queue emptied; and the
/// spawn pose over 100 placeholder viewers, as the space manager finds it once per load.
/// </summary>
[MemoryDiagnoser]
public class ViewerSpawnBenchmark
{
    private EngineTestHost _host = null!;
    private ContentViewerSpawner _spawner = null!;
    private ContentSpace _space = null!;
    private List<IContentViewer> _viewers = null!;
    private Talven.Content.Loading.LoadingSystem _loader = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        (_spawner, var spaces) = BenchContentSystem.Create();
        spaces.InitStorageManager(new Talven.Content.Storage.StorageManager(Containers.main, _ => Task.FromResult("unused")), null);
        _loader = spaces.Loader!;
        _loader.SetMinimumPriority(OperationPriority.LoadFirst);
        _space = new SceneObject("Space").AddComponent<ContentSpace>();
        _space.CreateNewContentSpace("Space", null);
        for (int i = 0; i < 100; i++)
        {
            var record = new TextViewerSetup { Title = "Note " + i, UniqueId = "note" + i, Position = new Vector3(i % 10 * 1.3f, 1f + i % 3 * 0.4f, i / 10 * 1.3f) };
            record.ContentSetups.Add(new ContentSetup(ContentSpaceManager.GetUnsavedFileInfo("text")));
            var viewer = _spawner.SpawnContentViewerFromSetup(record, _space.GetPermanentViewersParent(), _space, true)!.GetComponent<IContentViewer>()!;
            _space.AddContentViewer(viewer, ViewerCategory.Permanent, false);
        }
        _viewers = _space.GetActivePermanentViewers();
        _host.Step(2);
    }

    [Benchmark]
    public void SpawnOneModelViewer()
    {
        var record = new ModelViewerSetup { Title = "Model", UniqueId = "model" + _next++, Position = new Vector3(0f, 0f, 2f) };
        record.ContentSetups.Add(new ContentSetup(new BackendFileInfo { id = "m" + _next, fileExtension = "glb", fileSize = 4096 }));
        var obj = _spawner.SpawnContentViewerFromSetup(record, _space.GetPermanentViewersParent(), _space, true)!;
        EngineObject.DestroyImmediate(obj);
        // The destroyed frame's request would stay queued; the queue must not grow over the run.
        _loader.ClearAllLoadingQueues();
    }

    [Benchmark]
    public (Vector3, float) FindSpawnPoseOver100Viewers() => PlayerSpawnPositionHelper.FindSpawnPose(_viewers);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
