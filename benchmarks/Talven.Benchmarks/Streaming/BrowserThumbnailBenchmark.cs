using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Streaming.Browser;

namespace Talven.Benchmarks.Streaming;

/// <summary>
/// Leaving the Viewer role: the device copy of the stream's last 1920 x 1080 picture kept as the thumbnail, the first time
/// (a new texture) and later (into the kept one). browser-ab (see <see cref="BrowserStreamBenchmarks"/>) times both in turn.
/// </summary>
[MemoryDiagnoser]
public class BrowserThumbnailBenchmark
{
    private EngineTestHost? _host;
    private Texture2D? _stream;
    private Texture2D? _kept;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var size = VideoStreamingEngine.EncoderConfiguration;
        _stream = new Texture2D(size.Width, size.Height, TextureFormat.RGBA32, false) { Name = "Browser stream" };
        _stream.Apply();
    }

    /// <summary>The first leave: the thumbnail texture is made.</summary>
    [Benchmark]
    public Texture2D ViewerThumbnailCopy()
    {
        var copy = WebBrowserViewer.CopyThumbnail(_stream!);
        EngineObject.DestroyImmediate(copy);
        return copy;
    }

    /// <summary>A later leave: the stream kept its size, so the picture goes into the thumbnail kept from before.</summary>
    [Benchmark]
    public Texture2D LaterViewerThumbnailCopy() => _kept = WebBrowserViewer.CopyThumbnail(_stream!, _kept);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _host = null;
    }
}
