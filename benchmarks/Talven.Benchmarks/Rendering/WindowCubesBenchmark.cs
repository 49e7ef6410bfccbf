using Talven.Engine.RaylibBackend;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Rendering;

/// <summary>
/// One window frame drawing 1,000 lit, textured cubes (frames per second = 1 / mean), with the main
/// light's shadows on or off, and with half of the cubes behind the camera (culled). Needs a
/// display: run under Xvfb, e.g. xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release ...
/// </summary>
[MemoryDiagnoser]
public class WindowCubesBenchmark
{
    private EngineTestHost? _host;

    [Params(10, 1000)]
    public int Cubes;

    [Params(false, true)]
    public bool Shadows;

    [Params(false, true)]
    public bool HalfBehind;

    /// <summary>Samples per pixel of the window (1 off, 4 the default).</summary>
    [Params(1, 4)]
    public int AntiAliasing;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("This benchmark opens a window: set DISPLAY (for example run it under Xvfb).");
        _host = new EngineTestHost(new EngineOptions { Headless = false, UseRealClock = true });
        RenderSettings.AntiAliasing = AntiAliasing;
        EngineWindow.Open(1280, 720, "TalvenXR benchmark", resizable: false);
        RenderSettings.Shadows = Shadows;
        CubeScene.Build(Cubes, HalfBehind);
        _host.Step(3);
    }

    [Benchmark]
    public void Frame() => EngineLoop.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineWindow.Close();
        _host?.Dispose();
    }
}
