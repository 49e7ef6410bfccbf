/*
 * Times single calls of the loading system's progress update over a fixed backlog. Setup books
 * 1,000 separate files and ten viewers' lists of 20, so 1,200 entries, and the benchmark calls the
 * update directly instead of stepping the engine. Since nothing completes between calls, each one
 * meets the same backlog.
 */
using BenchmarkDotNet.Attributes;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Content;

/// <summary>
/// The loading system's progress update with 1,000 queued requests and 10 procedures' nested trees of 20 files
/// each (it runs every tenth frame). The floor keeps every request queued, so nothing downloads.
/// </summary>
[MemoryDiagnoser]
public class LoadingProgressBenchmark
{
    private EngineTestHost _host = null!;
    private StorageManager _storage = null!;
    private LoadingSystem _loader = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        Application.Version = "3.12.0";
        _storage = new StorageManager(Containers.main, _ => Task.FromResult("unused"));
        _loader = new SceneObject("Loader").AddComponent<LoadingSystem>();
        _ = _loader.Init(_storage);
        // Has to come before the requests: with the floor already at LoadFirst, those made with
        // High priority wait in the queue instead of starting to download.
        _loader.SetMinimumPriority(OperationPriority.LoadFirst);
        for (int i = 0; i < 1000; i++)
        {
            var setup = new ContentSetup(new BackendFileInfo { id = "f" + i, fileExtension = "glb", fileSize = 1000 + i });
            _loader.GetContent(setup, OperationPriority.High, true, null, null);
        }
        for (int v = 0; v < 10; v++)
        {
            // The ids run from p0_0 to p9_19 and differ from f0 to f999 above, so no two entries
            // name the same file.
            var files = Enumerable.Range(0, 20)
                .Select(i => new ContentSetup(new BackendFileInfo { id = "p" + v + "_" + i, fileExtension = "png", fileSize = 500 + i })).ToList();
            _loader.PreBookContent(files, new SceneObject("Viewer").AddComponent<InterimViewer>());
        }
    }

    [Benchmark]
    public void UpdateProgress() => _loader.UpdateProgress();

    [GlobalCleanup]
    public void Cleanup()
    {
        _storage.Shutdown();
        _host.Dispose();
    }
}
