using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Rendering;

/// <summary>
/// One window frame drawing 1,000 lit, textured cubes (frames per second = 1 / mean). Needs a
/// display: run under Xvfb, e.g. xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release ...
/// </summary>
public class WindowCubesBenchmark
{
    private EngineTestHost? _host;

    [Params(10, 1000)]
    public int Cubes;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("This benchmark opens a window: set DISPLAY (for example run it under Xvfb).");
        _host = new EngineTestHost(new EngineOptions { Headless = false, UseRealClock = true });
        EngineWindow.Open(1280, 720, "TalvenXR benchmark", resizable: false);
        var tex = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? Color.White : new Color(0.9f, 0.6f, 0.2f));
        tex.Apply();
        var mat = new Material(Shader.Find("Standard")!) { MainTexture = tex };
        var cam = new SceneObject("Cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -32);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Mathx.FromEuler(45, 30, 0);
        int side = (int)MathF.Ceiling(MathF.Sqrt(Cubes));
        for (int i = 0; i < Cubes; i++)
        {
            var cube = Primitives.Create(PrimitiveType.Cube);
            cube.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
            cube.Transform.Position = new Vector3((i % side - side / 2f) * 1.5f, (i / side - side / 2f) * 1.1f, (i % 7) * 0.5f);
            cube.Transform.Rotation = Mathx.FromEuler(i * 7 % 360, i * 13 % 360, 0);
        }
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
