using Talven.Engine.RaylibBackend;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Rendering;

/// <summary>
/// A 2048x1024 panorama in the window (six 1024-pixel cube faces rendered, converted to one equirectangular picture
/// by the back end's shader pass and read back once) against six plain renders of a 1024-pixel view and one read-back
/// of a 2048x1024 target, over 100 lit cubes; the setup checks the shader's picture against the conversion over the
/// faces' read-backs. Needs a display: run under Xvfb.
/// </summary>
[MemoryDiagnoser]
public class WindowPanoramaBenchmark
{
    private const int Width = 2048, Height = 1024;
    private EngineTestHost? _host;
    private Camera _camera = null!;
    private RenderTexture _face = null!;
    private RenderTexture _picture = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("This benchmark opens a window: set DISPLAY (for example run it under Xvfb).");
        _host = new EngineTestHost(new EngineOptions { Headless = false, UseRealClock = true });
        EngineWindow.Open(1280, 720, "TalvenXR benchmark", resizable: false);
        CubeScene.Build(100);
        _camera = new SceneObject("Panorama camera").AddComponent<Camera>();
        _camera.Enabled = false;
        _camera.Transform.Position = new Vector3(0f, 1.5f, 0f);
        _face = new RenderTexture(Height, Height, 24);
        _picture = new RenderTexture(Width, Height, 0);
        _host.Step(3);
        CheckAgainstReadBacks();
    }

    private void CheckAgainstReadBacks()
    {
        var cube = new CubemapRenderTexture(Height, 24);
        try
        {
            _camera.RenderToCubemap(cube, 63);
            var gpu = Equirect.ToEquirectPixels(cube, Width, Height);
            var cpu = Equirect.ConvertFromReadBacks(cube, Width, Height);
            int differing = 0;
            for (int i = 0; i < gpu.Length; i += 4)
                if (BitConverter.ToUInt32(gpu, i) != BitConverter.ToUInt32(cpu, i)) differing++;
            // Directions on a face's edge may round to its neighbour on one side and not the other.
            if (differing > Width * Height / 200)
                throw new InvalidOperationException($"The shader's panorama differs from the read-backs' in {differing} pixels.");
            Console.WriteLine($"// the shader's panorama differs from the read-backs' in {differing} of {Width * Height} pixels");
        }
        finally
        {
            cube.Release();
            EngineObject.DestroyImmediate(cube);
        }
    }

    [Benchmark(Baseline = true)]
    public byte[] SixRendersAndOneReadBack()
    {
        _camera.TargetTexture = _face;
        for (int face = 0; face < 6; face++)
        {
            var (forward, up) = CubemapRenderTexture.Basis((CubemapFace)face);
            _camera.Transform.Rotation = Mathx.LookRotation(forward, up);
            _camera.Render();
        }
        _camera.TargetTexture = null;
        return _picture.ReadPixels();
    }

    /// <summary>What the capture does before it encodes: the cube rendered, converted by the shader pass, the picture read back.</summary>
    [Benchmark]
    public byte[] Panorama()
    {
        var cube = new CubemapRenderTexture(Height, 24);
        try
        {
            _camera.RenderToCubemap(cube, 63);
            return Equirect.ToEquirectPixels(cube, Width, Height);
        }
        finally
        {
            cube.Release();
            EngineObject.DestroyImmediate(cube);
        }
    }

    /// <summary>The same faces read back without the conversion: what the read-backs cost.</summary>
    [Benchmark]
    public byte[][] CubeAndSixReadBacks()
    {
        var cube = new CubemapRenderTexture(Height, 24);
        try
        {
            _camera.RenderToCubemap(cube, 63);
            var faces = new byte[6][];
            for (int f = 0; f < 6; f++) faces[f] = cube.Face((CubemapFace)f).ReadPixels();
            return faces;
        }
        finally
        {
            cube.Release();
            EngineObject.DestroyImmediate(cube);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _face.Release();
        _picture.Release();
        EngineWindow.Close();
        _host?.Dispose();
    }
}
