using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.RaylibBackend;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Media;

/// <summary>
/// The main thread's cost of showing one 1280x720 video picture in the window: the copy into the
/// texture and its upload to the GPU. Needs a display (run under Xvfb).
/// </summary>
public class WindowVideoUploadBenchmark
{
    private EngineTestHost? _host;
    private Texture2D? _texture;
    private byte[] _frame = [];

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("This benchmark opens a window: set DISPLAY (for example run it under Xvfb).");
        _host = new EngineTestHost(new EngineOptions { Headless = false, UseRealClock = true });
        EngineWindow.Open(1280, 720, "TalvenXR benchmark", resizable: false);
        _texture = new Texture2D(1280, 720, TextureFormat.RGBA32, false);
        _frame = new byte[1280 * 720 * 4];
        new Random(2).NextBytes(_frame);
        _texture.LoadRawTextureData(_frame.AsSpan());
        _texture.Apply(false);
    }

    [Benchmark]
    public void UploadOnePicture()
    {
        _frame[0]++;
        _texture!.LoadRawTextureData(_frame.AsSpan());
        _texture.Apply(false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineWindow.Close();
        _host?.Dispose();
    }
}
