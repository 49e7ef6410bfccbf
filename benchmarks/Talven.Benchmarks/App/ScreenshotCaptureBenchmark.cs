using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Common;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.App;

/// <summary>
/// A meeting capture: the camera render into a 640 x 360 target, the read-back, the picture's and the 256 x 144
/// thumbnail's JPEGs; against the read-back and the codec's two encodes alone.
/// </summary>
[MemoryDiagnoser]
public class ScreenshotCaptureBenchmark
{
    private const int Width = 640, Height = 360;
    private EngineTestHost? _host;
    private Camera? _camera;
    private RenderTexture? _target;
    private Texture2D? _picture;
    private Texture2D? _thumbnail;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var head = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _camera = head.AddComponent<Camera>();
        head.Transform.Position = new Vector3(0f, 1.6f, -3f);
        _target = new RenderTexture(Width, Height, 24);
        _picture = new Texture2D(Width, Height, TextureFormat.RGB24, false);
        _thumbnail = new Texture2D(256, 144, TextureFormat.RGBA32, false);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private void ReadBack()
    {
        var active = RenderTexture.Active;
        RenderTexture.Active = _target;
        _picture!.ReadPixels(new Rect(0, 0, Width, Height), 0, 0, false);
        RenderTexture.Active = active;
        _picture.Apply(false);
    }

    /// <summary>Render, read back, both JPEGs through the uploader's own thumbnail step.</summary>
    [Benchmark]
    public int Capture()
    {
        _camera!.TargetTexture = _target;
        _camera.Render();
        _camera.TargetTexture = null;
        ReadBack();
        var jpeg = _picture!.EncodeToJPG(100);
        var thumbnail = ScreenshotUploaderUI.ResizeTextureToThumbnail(_picture);
        var small = thumbnail.EncodeToJPG(100);
        EngineObject.DestroyImmediate(thumbnail);
        return jpeg.Length + small.Length;
    }

    /// <summary>The baseline: the read-back and the two encodes alone.</summary>
    [Benchmark(Baseline = true)]
    public int ReadBackAndEncodes()
    {
        ReadBack();
        return _picture!.EncodeToJPG(100).Length + _thumbnail!.EncodeToJPG(100).Length;
    }
}
