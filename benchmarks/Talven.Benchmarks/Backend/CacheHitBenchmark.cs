using BenchmarkDotNet.Attributes;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Backend;

/// <summary>
/// 10,000 file gets whose records are fresh and whose cached copies carry the records' entity tags: each is
/// answered from the disk cache without a request. Reported per get.
/// </summary>
public class CacheHitBenchmark
{
    private const int Records = 10_000;
    private EngineTestHost _host = null!;
    private StorageManager _storage = null!;
    private readonly List<BackendFileInfo> _records = new();
    private int _sentBefore;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        Application.Version = "3.12.0";
        // No server at all: a request would fail, so a run that finishes without errors sent none.
        _storage = new StorageManager(Talven.Content.Spaces.Containers.main, _ => Task.FromResult("unused"));
        for (int i = 0; i < Records; i++)
        {
            var info = new BackendFileInfo { id = "rec-" + i, eTag = "\"etag-" + i + "\"", fileExtension = "bin", uri = "http://127.0.0.1:9/none" };
            var path = _storage.Cache.GetPathForExternalCaching(info, false, BackendFileInfo.FileBranch.Default);
            File.WriteAllBytes(path, new byte[16]);
            _storage.Cache.StoreEtag(path, info.eTag);
            _records.Add(info);
        }
        Log.MessageReceived += (text, _, _) => { if (text.StartsWith("Request URI ")) Interlocked.Increment(ref _sentBefore); };
    }

    [Benchmark(OperationsPerInvoke = Records)]
    public void CacheHits()
    {
        float now = Time.RealtimeSinceStartup;
        var gets = new Task<(string?, TalvenHttpError?)>[Records];
        for (int i = 0; i < Records; i++)
        {
            _records[i].SetTimeStamp(now);
            gets[i] = _storage.GetFile(_records[i], OperationPriority.Medium, new ProgressHolder("hit"), CancellationToken.None, null, false,
                BackendFileInfo.FileBranch.Default);
        }
        var all = Task.WhenAll(gets);
        while (!all.IsCompleted) EngineLoop.Step();
        foreach (var (path, error) in all.Result)
            if (error is not null || path is null || _sentBefore != 0) throw new InvalidOperationException("Not a cache hit: " + error);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _storage.Shutdown();
        _host.Dispose();
    }
}
