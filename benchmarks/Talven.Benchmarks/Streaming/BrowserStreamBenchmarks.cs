using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.VideoChannels;
using Talven.Server;
using Talven.Streaming.Browser;

namespace Talven.Benchmarks.Streaming;

/// <summary>
/// The shared browser's main-thread cost on the headless engine on the active device: the fetch of a 1600 x 900 page
/// into the reused buffer and its push into a broadcasting channel on the local video relay (the encode runs off
/// the main thread; one push per iteration, the encoder drained between, as the loop pushes once every six frames).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class BrowserStreamBenchmarks
{
    private const int Width = 1600, Height = 900;
    private EngineTestHost? _host;
    private LocalServer? _server;
    private string _folder = "";
    private VideoEngine? _engine;
    private Texture2D? _page;
    private byte[] _pixelBuffer = [];
    private readonly ExternalVideoFrame _frame = new();
    private string _channel = "";
    private int _track;

    [GlobalSetup]
    public void SetupFetchAndPush()
    {
        // The server and the sign-in first: the host's main-thread context would hold their continuations.
        _folder = Path.Combine(Path.GetTempPath(), "talven-bench-browser-" + Guid.NewGuid().ToString("N")[..8]);
        _server = BenchServer.StartAsync(_folder).GetAwaiter().GetResult();
        using var api = new HttpClient { BaseAddress = _server.BaseAddress };
        string token = BenchServer.LogInAsync(api).GetAwaiter().GetResult();

        // The host resets the settings, so they are set after it.
        _host = new EngineTestHost();
        VideoChannelSettings.Current.ServerAddress = _server.BaseAddress;
        VideoChannelSettings.Current.AccessToken = _ => Task.FromResult<string?>(token);
        _engine = new VideoEngine();
        _engine.Initialize("bench");
        _engine.SetExternalVideoSource(true, false, ExternalVideoSourceType.VideoFrame);
        _track = _engine.CreateCustomVideoTrack();
        _channel = "webbrowser" + Guid.NewGuid().ToString("N")[..12];
        _engine.SetVideoEncoderConfiguration(VideoStreamingEngine.EncoderConfiguration, _channel);
        _engine.JoinChannel(null, _channel, 0, new ChannelMediaOptions
        {
            PublishCameraTrack = false, PublishMicrophoneTrack = false, AutoSubscribeAudio = false, AutoSubscribeVideo = false,
            PublishCustomVideoTrack = true, CustomVideoTrackId = _track, ClientRoleType = ChannelClientRole.Broadcaster,
        });
        _host.RunUntil(() => _engine.StateOf(_channel) == ChannelConnectionState.Connected, 3000, "the browser channel");

        _page = new Texture2D(Width, Height, TextureFormat.RGBA32, false) { Name = "Web view" };
        _page.Apply();
        _pixelBuffer = new byte[Width * Height * 4];
    }

    /// <summary>The page's pixels into the one buffer, then pushed as the browser's custom track.</summary>
    [Benchmark]
    public int FetchAndPush()
    {
        _page!.CopyRawTextureData(_pixelBuffer);
        _frame.Buffer = _pixelBuffer;
        _frame.Stride = Width;
        _frame.Height = Height;
        _frame.Timestamp = Environment.TickCount64;
        return _engine!.PushVideoFrame(_track, _frame, _channel);
    }

    // The encoder finishes the push before the next one (about 80 ms apart in the app), so pushes never pile up.
    [IterationCleanup]
    public void DrainEncoder() => Thread.Sleep(60);

    /// <summary>
    /// browser-ab: the fetch and push, and the Viewer thumbnail copy, timed in turn in one process against the way
    /// both were made before (the push's copy from the shared array pool, returned on the encoder's thread; the
    /// thumbnail into a new cleared texture): medians of main-thread time, bytes allocated on the main thread.
    /// </summary>
    public static int RunAlternating(string[] args)
    {
        int at = Array.IndexOf(args, "--rounds");
        int rounds = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : 60;
        var bench = new BrowserStreamBenchmarks();
        bench.SetupFetchAndPush();
        var size = VideoStreamingEngine.EncoderConfiguration;
        var stream = new Texture2D(size.Width, size.Height, TextureFormat.RGBA32, false) { Name = "Browser stream" };
        stream.Apply();
        Texture2D? kept = null;
        Texture2D? prepared = null;
        // Prepare runs untimed before its case: the texture the viewer makes at the stream's first picture.
        var cases = new (string Name, Action? Prepare, Action Run)[]
        {
            ("FetchAndPush", null, () => bench.FetchAndPush()),
            ("FetchAndPush, shared array pool (before)", null, bench.FetchAndPushSharedPool),
            ("ViewerThumbnailCopy, the first, making the texture (before)", null, () => EngineObject.DestroyImmediate(WebBrowserViewer.CopyThumbnail(stream))),
            ("ViewerThumbnailCopy, the first, into the texture made at the stream's first picture",
                () => prepared = WebBrowserViewer.PrepareThumbnail(stream, null, null),
                () => EngineObject.DestroyImmediate(WebBrowserViewer.CopyThumbnail(stream, prepared))),
            ("Thumbnail texture made at the stream's first picture (a viewing frame)", null,
                () => EngineObject.DestroyImmediate(WebBrowserViewer.PrepareThumbnail(stream, null, null)!)),
            ("ViewerThumbnailCopy, a later one", null, () => kept = WebBrowserViewer.CopyThumbnail(stream, kept)),
            ("ViewerThumbnailCopy, cleared texture (before)", null, () =>
            {
                var copy = new Texture2D(stream.Width, stream.Height, stream.Format, false) { Name = "Browser thumbnail" };
                Graphics.CopyTexture(stream, copy);
                EngineObject.DestroyImmediate(copy);
            }),
        };
        var times = cases.Select(_ => new List<double>()).ToArray();
        var bytes = cases.Select(_ => new List<long>()).ToArray();
        string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        for (int round = -3; round < rounds; round++)
            for (int k = 0; k < cases.Length; k++)
            {
                int i = (Math.Max(0, round) + k) % cases.Length;
                cases[i].Prepare?.Invoke();
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                cases[i].Run();
                double us = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                // The encoder finishes before the next push, as in the app (a push every six frames).
                Thread.Sleep(60);
                if (round < 0) continue;
                times[i].Add(us);
                bytes[i].Add(allocated);
            }
        bench.Cleanup();
        static double Median(IEnumerable<double> values) { var sorted = values.Order().ToList(); return sorted[sorted.Count / 2]; }
        Console.WriteLine($"[Browser] {rounds} rounds, load {load} at the start, {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end");
        for (int i = 0; i < cases.Length; i++)
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"[Browser] {cases[i].Name}: median {Median(times[i]) / 1000:F2} ms, fastest {times[i].Min() / 1000:F2} ms, main thread allocated median {Median(bytes[i].Select(b => (double)b)):F0} B, most {bytes[i].Max()} B"));
        return 0;
    }

    // The push as it was: the copy rented from the shared pool here and given back on a pool thread after the encode.
    private void FetchAndPushSharedPool()
    {
        _page!.CopyRawTextureData(_pixelBuffer);
        int length = Width * Height * 4;
        var copy = System.Buffers.ArrayPool<byte>.Shared.Rent(length);
        Buffer.BlockCopy(_pixelBuffer, 0, copy, 0, length);
        ThreadPool.UnsafeQueueUserWorkItem(_ => System.Buffers.ArrayPool<byte>.Shared.Return(copy), null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Release();
        _engine = null;
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = null;
        _host?.Dispose();
        _host = null;
        if (_folder.Length > 0 && Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }
}
