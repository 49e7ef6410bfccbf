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
        VideoChannelSettings.Current.ServerAddress = _server.BaseAddress;
        VideoChannelSettings.Current.AccessToken = _ => Task.FromResult<string?>(token);

        _host = new EngineTestHost();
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
