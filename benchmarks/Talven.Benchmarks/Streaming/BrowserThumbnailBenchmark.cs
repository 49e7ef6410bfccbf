using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Streaming.Browser;

namespace Talven.Benchmarks.Streaming;

/// <summary>Leaving the Viewer role: the device copy of the stream's last 1920 x 1080 picture kept as the thumbnail.</summary>
[MemoryDiagnoser]
public class BrowserThumbnailBenchmark
{
    private EngineTestHost? _host;
    private Texture2D? _stream;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var size = VideoStreamingEngine.EncoderConfiguration;
        _stream = new Texture2D(size.Width, size.Height, TextureFormat.RGBA32, false) { Name = "Browser stream" };
        _stream.Apply();
    }

    [Benchmark]
    public Texture2D ViewerThumbnailCopy()
    {
        var copy = WebBrowserViewer.CopyThumbnail(_stream!);
        EngineObject.DestroyImmediate(copy);
        return copy;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _host = null;
    }
}
