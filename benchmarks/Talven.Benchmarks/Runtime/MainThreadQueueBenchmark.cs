using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.Runtime;

namespace Talven.Benchmarks.Runtime;

/// <summary>100,000 actions queued from worker threads while the main thread steps frames and drains them.</summary>
[MemoryDiagnoser]
public class MainThreadQueueBenchmark
{
    private const int Actions = 100_000;
    private EngineTestHost? _host;
    private CoroutineRunner? _runner;
    private int _ran;

    [Params(4)]
    public int Workers;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        _runner = CoroutineRunner.Instance;
        _host.Step();
    }

    [Benchmark(OperationsPerInvoke = Actions)]
    public void PostFromWorkersDrainOnMainThread()
    {
        _ran = 0;
        var runner = _runner!;
        Action action = () => _ran++;
        int perWorker = Actions / Workers;
        var threads = new Thread[Workers];
        for (int w = 0; w < Workers; w++)
        {
            threads[w] = new Thread(() =>
            {
                for (int i = 0; i < perWorker; i++) runner.EnqueueOnMainThread(action);
            });
            threads[w].Start();
        }
        while (Volatile.Read(ref _ran) < Actions) EngineLoop.Step();
        foreach (var t in threads) t.Join();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
