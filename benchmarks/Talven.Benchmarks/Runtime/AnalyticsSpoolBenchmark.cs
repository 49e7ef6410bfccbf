using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Runtime;

/// <summary>1,000 events through the spool: made, written one file each and uploaded past the size threshold.</summary>
[MemoryDiagnoser]
public class AnalyticsSpoolBenchmark
{
    private const int Events = 1000;
    private EngineTestHost? _host;

    [GlobalSetup]
    public void Setup() => _host = StartSpool();

    /// <summary>A headless engine with a running spool whose uploads are answered at once.</summary>
    internal static EngineTestHost StartSpool()
    {
        var host = new EngineTestHost();
        Application.Version = "3.12.0";
        // Uploads go to a closed loopback port and count as answered, so the spool is emptied as it fills.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        BackendSettings.SetServerUrl(BackendEnvironmentSetup.BackendEnvironment.Live, "http://127.0.0.1:" + port);
        AnalyticsManager.DidCheckVersion = true;
        BaseAnalyticsEvent.AddPersistentEntry("Platform", "PC", true);
        BaseAnalyticsEvent.AddPersistentEntry("Workspace_WorkspaceId", "demo-workspace", true);
        var manager = new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        EngineLoop.Step();
        host.Wait(manager.Started);
        return host;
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
    public void Cleanup() => _host?.Dispose();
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

    [GlobalSetup]
    public void Setup() => _host = AnalyticsSpoolBenchmark.StartSpool();

    [Benchmark(OperationsPerInvoke = Events)]
    public void MainThreadTimePerEvent()
    {
        for (int i = 0; i < Events; i++) AnalyticsSpoolBenchmark.Raise(i);
    }

    [IterationCleanup]
    public void WaitForConsumer() => AnalyticsSpoolBenchmark.WaitForConsumer();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
