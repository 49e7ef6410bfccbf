using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.VideoChannels;
using Talven.Server;

namespace Talven.Benchmarks.Media;

/// <summary>
/// One broadcaster and three audience engines on the local server's relay, 1280x720 frames:
/// a push on the main thread, and push-to-texture time until all three surfaces show the frame.
/// </summary>
public class VideoRelayBenchmark
{
    private const string Channel = "bench";
    private LocalServer? _server;
    private EngineTestHost? _host;
    private VideoEngine? _sender;
    private readonly List<VideoEngine> _viewers = new();
    private readonly List<VideoSurface> _surfaces = new();
    private ExternalVideoFrame _frame = new();
    private int _track;
    private readonly List<double> _pushTimes = new();

    [GlobalSetup]
    public void Setup()
    {
        var folder = Path.Combine(Path.GetTempPath(), "talven-bench-relay-" + Guid.NewGuid().ToString("N"));
        _server = LocalServer.StartAsync(new LocalServerOptions { DataFolder = folder, Port = 0 }).GetAwaiter().GetResult();
        var token = Token(_server).GetAwaiter().GetResult();
        _host = new EngineTestHost();
        VideoChannelSettings.Current = new VideoChannelSettings { ServerAddress = _server.BaseAddress, AccessToken = _ => Task.FromResult<string?>(token) };
        _sender = new VideoEngine();
        _sender.Initialize("bench");
        // The relay passes at most the declared rate; the benchmark waits for each frame, well under it.
        _sender.SetVideoEncoderConfiguration(new VideoEncoderConfiguration(1280, 720, 60, 4000), Channel);
        _track = _sender.CreateCustomVideoTrack();
        _sender.JoinChannel(null, Channel, 1, new ChannelMediaOptions { ClientRoleType = ChannelClientRole.Broadcaster, PublishCustomVideoTrack = true });
        for (int i = 0; i < 3; i++)
        {
            var v = new VideoEngine();
            v.Initialize("bench");
            v.JoinChannel(null, Channel, 0, new ChannelMediaOptions { ClientRoleType = ChannelClientRole.Audience, AutoSubscribeVideo = true });
            _viewers.Add(v);
            var s = new SceneObject("Surface " + i).AddComponent<VideoSurface>();
            s.Engine = v;
            s.SetForUser(1, Channel);
            _surfaces.Add(s);
        }
        _host.RunUntil(() => _sender.StateOf(Channel) == ChannelConnectionState.Connected && _viewers.All(v => v.StateOf(Channel) == ChannelConnectionState.Connected), 100000);
        // A picture like a page: soft gradients with a few hard-edged blocks (noise would be an unfair JPEG).
        var pixels = new byte[1280 * 720 * 4];
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1280; x++)
            {
                int o = (y * 1280 + x) * 4;
                bool block = (x / 160 + y / 120) % 5 == 0;
                pixels[o] = (byte)(block ? 230 : x * 255 / 1280);
                pixels[o + 1] = (byte)(block ? 60 : y * 255 / 720);
                pixels[o + 2] = (byte)(block ? 40 : 160);
                pixels[o + 3] = 255;
            }
        _frame = new ExternalVideoFrame { Buffer = pixels, Stride = 1280, Height = 720 };
    }

    /// <summary>A pause between frames keeps the sender under its declared rate, so the relay passes every frame.</summary>
    [IterationSetup(Target = nameof(PushToAllThreeTextures))]
    public void Pause() => Thread.Sleep(20);

    [Benchmark]
    public void PushToAllThreeTextures()
    {
        var before = _surfaces.Select(s => s.FramesShown).ToArray();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _sender!.PushVideoFrame(_track, _frame, Channel);
        _pushTimes.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        while (_surfaces.Where((s, i) => s.FramesShown == before[i]).Any()) { EngineLoop.Step(); Thread.Sleep(0); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_pushTimes.Count > 0)
        {
            _pushTimes.Sort();
            Console.WriteLine($"// push on the main thread: median {_pushTimes[_pushTimes.Count / 2]:0.000} ms over {_pushTimes.Count} pushes");
        }
        _sender?.Dispose();
        foreach (var v in _viewers) v.Dispose();
        _host?.Dispose();
        _server?.DisposeAsync().AsTask().Wait();
    }

    private static async Task<string> Token(LocalServer server)
    {
        var settings = ((Microsoft.Extensions.Options.IOptions<ServerSettings>)server.Services.GetService(typeof(Microsoft.Extensions.Options.IOptions<ServerSettings>))!).Value;
        var user = settings.Demo.Users[0];
        var client = settings.Identity.Clients[0];
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var r = await http.PostAsync("connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "password", ["username"] = user.Email, ["password"] = user.Password,
            ["client_id"] = client.ClientId, ["client_secret"] = client.ClientSecret, ["scope"] = "openid",
        }));
        using var json = System.Text.Json.JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("access_token").GetString()!;
    }
}
