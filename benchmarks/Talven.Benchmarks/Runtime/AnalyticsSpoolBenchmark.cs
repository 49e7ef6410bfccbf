using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Server;

namespace Talven.Benchmarks.Runtime;

/// <summary>1,000 events through the spool: made, written one file each and uploaded past the size threshold.</summary>
[MemoryDiagnoser]
public class AnalyticsSpoolBenchmark
{
    private const int Events = 1000;
    private EngineTestHost? _host;
    private LocalServer? _server;

    [GlobalSetup]
    public void Setup() => (_host, _server) = StartSpool();

    /// <summary>A headless engine whose spool uploads to the local server, which checks the signature and stores the events.</summary>
    internal static (EngineTestHost, LocalServer) StartSpool()
    {
        var server = Task.Run(() => LocalServer.StartAsync(new LocalServerOptions
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "talven-bench-analytics-" + Guid.NewGuid().ToString("N")),
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
        })).GetAwaiter().GetResult();
        var host = new EngineTestHost();
        Application.Version = "3.12.0";
        BackendSettings.SetServerUrl(BackendEnvironmentSetup.BackendEnvironment.Live, server.BaseAddress.ToString().TrimEnd('/'));
        AnalyticsManager.DidCheckVersion = true;
        BaseAnalyticsEvent.AddPersistentEntry("Platform", "PC", true);
        BaseAnalyticsEvent.AddPersistentEntry("Workspace_WorkspaceId", "demo-workspace", true);
        var manager = new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        EngineLoop.Step();
        host.Wait(manager.Started);
        return (host, server);
    }

    internal static void Raise(int i) =>
        _ = new CustomAnalyticsEvent("ContentInfoPanelUi", new Dictionary<string, object?> { ["Action"] = "Opened", ["Index"] = i });

    /// <summary>1,000 events made, written and (past the size threshold) uploaded; under a second sustains 1,000/s.</summary>
    [Benchmark]
    public void ThousandEventsThroughTheSpool()
    {
        for (int i = 0; i < Events; i++) Raise(i);
        WaitForConsumer();
    }

    internal static void WaitForConsumer()
    {
        while (AnalyticsManager.Spool.QueuedCount > 0) Thread.Sleep(0);
    }

    [GlobalCleanup]
    public void Cleanup() => Stop(_host, _server);

    internal static void Stop(EngineTestHost? host, LocalServer? server)
    {
        host?.Dispose();
        if (server is not null) Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}

/// <summary>
/// The main-thread cost of one analytics event (stamp, run information, persistent entries, hand-off to the
/// spool) while the consumer writes the previous ones on the pool; the wait for the consumer is outside the measure.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class AnalyticsEventMainThreadBenchmark
{
    private const int Events = 1000;
    private EngineTestHost? _host;
    private LocalServer? _server;

    [GlobalSetup]
    public void Setup() => (_host, _server) = AnalyticsSpoolBenchmark.StartSpool();

    [Benchmark(OperationsPerInvoke = Events)]
    public void MainThreadTimePerEvent()
    {
        for (int i = 0; i < Events; i++) AnalyticsSpoolBenchmark.Raise(i);
    }

    [IterationCleanup]
    public void WaitForConsumer() => AnalyticsSpoolBenchmark.WaitForConsumer();

    [GlobalCleanup]
    public void Cleanup() => AnalyticsSpoolBenchmark.Stop(_host, _server);
}
