using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Benchmarks.Engine;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.UI;

/// <summary>
/// One frame of the loading panel while a space loads: both bars animating, new progress and a new download rate
/// every frame, against the 11.1 ms frame (goal: under 0.2 ms).
/// </summary>
[MemoryDiagnoser]
public class LoadingPanelBenchmark
{
    private EngineTestHost? _host;
    private ContentLoaderUI? _panel;
    private DownloadClockState? _clock;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        RenderSystem.UseBackend(new DiscardingRenderBackend());
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        _clock = new DownloadClockState();
        _clock.Publish(true);
        _panel = LoadingScreenAssets.Create("1.0.0");
        _host.Step(2);
        _panel.PresentAnimated(Time.CurrentTime + 0.01f);
        _host.Step(5);
    }

    [Benchmark]
    public void FrameWithProgressAndRate()
    {
        _frame++;
        _panel!.UpdateProgress(_frame % 100 * 0.01f);
        _clock!.CurrentDownloadRate.Set(_frame % 2000);
        _host!.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
