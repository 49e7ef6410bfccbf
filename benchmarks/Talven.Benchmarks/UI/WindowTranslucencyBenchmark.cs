using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Benchmarks.Rendering;
using Talven.Engine;
using Talven.Engine.RaylibBackend;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.UI.PopupSystem;

namespace Talven.Benchmarks.UI;

/// <summary>
/// One 1280x720 window frame with five translucent popups open over 100 lit cubes, with the camera's blur
/// source on and off (goal: on within 1.3x of off). Needs a display: run under Xvfb, e.g.
/// xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release --project benchmarks/Talven.Benchmarks -- --filter '*WindowTranslucency*'
/// On a loaded machine the two cases, run one after the other, see different loads; <c>-- translucency-ab</c>
/// (<see cref="RunAlternating"/>) times them in one process, switching the source on and off block by block.
/// </summary>
[MemoryDiagnoser]
public class WindowTranslucencyBenchmark
{
    private EngineTestHost? _host;

    [Params(false, true)]
    public bool BlurSource;

    [GlobalSetup]
    public void Setup() => _host = Open(BlurSource);

    [Benchmark]
    public void Frame() => EngineLoop.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineWindow.Close();
        _host?.Dispose();
    }

    /// <summary>
    /// Rounds of <c>--frames</c> frames (default 20) with the source on and with it off, the order switching
    /// each round (<c>--rounds</c>, default 20): per-frame times and allocations of both, and the ratio per round.
    /// </summary>
    public static int RunAlternating(string[] args)
    {
        int rounds = Option(args, "--rounds", 20), frames = Option(args, "--frames", 20);
        using var host = Open(blurSource: true);
        var source = Camera.Main!.GetComponent<TranslucentImageSource>()!;
        var on = new List<double>();
        var off = new List<double>();
        var onCpu = new List<double>();
        var offCpu = new List<double>();
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        long onBytes = 0, offBytes = 0;
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < 2; k++)
            {
                bool blur = (round + k) % 2 == 0;
                source.Enabled = blur;
                host.Step(3);
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                process.Refresh();
                var cpu = process.TotalProcessorTime;
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                for (int f = 0; f < frames; f++) EngineLoop.Step();
                double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
                process.Refresh();
                (blur ? onCpu : offCpu).Add((process.TotalProcessorTime - cpu).TotalMilliseconds / frames);
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                (blur ? on : off).Add(ms);
                if (blur) onBytes += bytes; else offBytes += bytes;
            }
        EngineWindow.Close();
        var ratios = on.Zip(off, (a, b) => a / b).Order().ToList();
        static double Median(IEnumerable<double> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }
        Console.WriteLine($"[Translucency] {rounds} rounds of {frames} frames, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine($"[Translucency] source on:  median {Median(on):F2} ms, min {on.Min():F2} ms, {onBytes / (rounds * frames)} B allocated per frame");
        Console.WriteLine($"[Translucency] source off: median {Median(off):F2} ms, min {off.Min():F2} ms, {offBytes / (rounds * frames)} B allocated per frame");
        Console.WriteLine($"[Translucency] ratio on/off: median {Median(ratios):F2}, quartiles {ratios[ratios.Count / 4]:F2}-{ratios[ratios.Count * 3 / 4]:F2}, range {ratios[0]:F2}-{ratios[^1]:F2}; of medians {Median(on) / Median(off):F2}");
        // Processor time of all the process's threads (the software GL's too): the work, whatever the machine's load.
        Console.WriteLine($"[Translucency] processor time per frame: on {Median(onCpu):F2} ms, off {Median(offCpu):F2} ms (medians), ratio {Median(onCpu) / Median(offCpu):F2}");
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }

    private static EngineTestHost Open(bool blurSource)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("This benchmark opens a window: set DISPLAY (for example run it under Xvfb).");
        var host = new EngineTestHost(new EngineOptions { Headless = false, UseRealClock = true });
        EngineWindow.Open(1280, 720, "TalvenXR benchmark", resizable: false);
        CubeScene.Build(100);
        if (blurSource) Camera.Main!.SceneObject.AddComponent<TranslucentImageSource>();
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        UIFactory.CreateEventSystem();
        StyleAssets.CreateManager();
        var popups = PopupAssets.CreateManager();
        var canvas = popups.PopupCanvas!.Transform;
        string[] places = { "UpperLeft", "UpperRight", "MiddleCenter", "LowerLeft", "LowerRight" };
        foreach (var place in places)
        {
            var popup = popups.CallRequestPopup(new RequestPopupSettings
            {
                Header = "Popup at " + place,
                Message = "A translucent panel over the scene.",
                Buttons = new List<PopupButton> { new("Cancel"), new("OK") },
            });
            popup.Transform.SetParent(canvas.Find(place), false);
        }
        host.Step(5);
        int translucent = 0;
        foreach (var image in EngineObject.FindObjectsByType<TranslucentImage>()) if (image.IsActiveAndEnabled && image.Translucency) translucent++;
        if (translucent < 5) throw new InvalidOperationException($"Only {translucent} translucent images are shown.");
        return host;
    }
}
