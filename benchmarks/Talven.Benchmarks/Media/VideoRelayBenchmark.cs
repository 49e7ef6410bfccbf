/*
 * Starts a local server, joins one sending and three receiving video engines to the same channel,
 * and measures how long a pushed frame takes to appear on the receivers' surfaces. The private
 * Setup builds all of this for both ways of running: the BenchmarkDotNet method, which pushes one
 * frame and waits for it, and RunSteady, which pushes on a clock and matches arrivals by
 * timestamp. Receiving depends on the engine loop being stepped, so both step it themselves while
 * waiting. Cleanup takes everything down and serves both paths.
 */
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
    /// <summary>
    /// Milliseconds spent inside PushVideoFrame, gathered by both ways of running. Cleanup prints
    /// their median unless the list has been emptied.
    /// </summary>
    private readonly List<double> _pushTimes = new();

    [GlobalSetup]
    public void Setup() => Setup(60);

    /// <summary>
    /// Needs a positive rate. The bitrate argument scales with it: 60 gives 4000 and 15 gives 1000.
    /// The order matters: the server must be up to issue a token, and the shared settings must hold
    /// its address and that token before the engines join.
    /// </summary>
    private void Setup(int declaredRate)
    {
        var folder = Path.Combine(Path.GetTempPath(), "talven-bench-relay-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so the real address is read back from
        // BaseAddress afterwards.
        _server = LocalServer.StartAsync(new LocalServerOptions { DataFolder = folder, Port = 0 }).GetAwaiter().GetResult();
        var token = Token(_server).GetAwaiter().GetResult();
        _host = new EngineTestHost();
        VideoChannelSettings.Current = new VideoChannelSettings { ServerAddress = _server.BaseAddress, AccessToken = _ => Task.FromResult<string?>(token) };
        _sender = new VideoEngine();
        _sender.Initialize("bench");
        // The relay passes at most the declared rate; the benchmark waits for each frame, well under it.
        _sender.SetVideoEncoderConfiguration(new VideoEncoderConfiguration(1280, 720, declaredRate, 4000 * declaredRate / 60), Channel);
        _track = _sender.CreateCustomVideoTrack();
        // The sender joins as user 1. The surfaces and the frame lookup in RunSteady ask for that
        // same number, so all of them must change together.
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
        // Steps the engine until the sender and all three viewers are connected, so that no frame
        // is pushed before there is someone to receive it.
        _host.RunUntil(() => _sender.StateOf(Channel) == ChannelConnectionState.Connected && _viewers.All(v => v.StateOf(Channel) == ChannelConnectionState.Connected), 100000);
        // A picture like a page: soft gradients with a few hard-edged blocks (noise would be an unfair JPEG).
        var pixels = new byte[1280 * 720 * 4];
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1280; x++)
            {
                int o = (y * 1280 + x) * 4;
                // Divides the picture into 8 by 6 tiles of 160x120 pixels and marks those whose
                // column and row add up to a multiple of 5, such as (0,0), (5,0) and (4,1): 10 of
                // 48 tiles.
                bool block = (x / 160 + y / 120) % 5 == 0;
                pixels[o] = (byte)(block ? 230 : x * 255 / 1280);
                pixels[o + 1] = (byte)(block ? 60 : y * 255 / 720);
                pixels[o + 2] = (byte)(block ? 40 : 160);
                pixels[o + 3] = 255;
            }
        // The stride is given in pixels, not bytes: the buffer holds 1280 * 4 bytes per row. This
        // one frame object is reused for all pushes.
        _frame = new ExternalVideoFrame { Buffer = pixels, Stride = 1280, Height = 720 };
    }

    /// <summary>A pause between frames keeps the sender under its declared rate, so the relay passes every frame.</summary>
    [IterationSetup(Target = nameof(PushToAllThreeTextures))]
    public void Pause() => Thread.Sleep(20);

    [Benchmark]
    public void PushToAllThreeTextures()
    {
        // Counts are taken before the push, so a surface is done once its own count differs from
        // this value. The wait below has no time limit and relies on the frame reaching all three
        // surfaces, which is what the pause before each iteration is for.
        var before = _surfaces.Select(s => s.FramesShown).ToArray();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _sender!.PushVideoFrame(_track, _frame, Channel);
        _pushTimes.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        while (_surfaces.Where((s, i) => s.FramesShown == before[i]).Any()) { EngineLoop.Step(); Thread.Sleep(0); }
    }

    /// <summary>
    /// The steady case: frames pushed at a fixed rate for a while, each frame's push-to-texture time
    /// taken when the last of the three surfaces shows it (frames the relay or a surface skipped count
    /// as not arrived). Run with: -- video-relay-steady [--seconds 20] [--fps 15]
    /// </summary>
    public static int RunSteady(string[] args)
    {
        int seconds = ArgValue(args, "--seconds", 20), fps = ArgValue(args, "--fps", 15);
        var bench = new VideoRelayBenchmark();
        bench.Setup(fps);
        try
        {
            // Both maps are keyed by the frame's timestamp, which here is a running number from 1:
            // when it was pushed, and how many surfaces have shown it.
            var pushedAt = new Dictionary<long, long>();
            var shownBy = new Dictionary<long, int>();
            var latencies = new List<double>();
            var lastSeen = new long[bench._surfaces.Count];
            long interval = System.Diagnostics.Stopwatch.Frequency / fps, next = System.Diagnostics.Stopwatch.GetTimestamp();
            long end = next + System.Diagnostics.Stopwatch.Frequency * seconds;
            long id = 0;
            // Stops at the end time without waiting for frames still on their way, so those count
            // as pushed but not arrived.
            while (System.Diagnostics.Stopwatch.GetTimestamp() < end)
            {
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                if (now >= next)
                {
                    bench._frame.Timestamp = ++id;
                    pushedAt[id] = now;
                    long start = System.Diagnostics.Stopwatch.GetTimestamp();
                    bench._sender!.PushVideoFrame(bench._track, bench._frame, Channel);
                    bench._pushTimes.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    // Advances from the planned time, not from now, so a late push doesn't shift
                    // the schedule. After a delay, the following passes push one frame each until
                    // they have caught up.
                    next += interval;
                }
                EngineLoop.Step();
                for (int i = 0; i < bench._surfaces.Count; i++)
                {
                    // The frame a surface just took is the newest its engine holds.
                    if (!bench._viewers[i].TryGetRemoteFrame(Channel, 1, out var f) || bench._surfaces[i].FramesShown == 0 || f.Timestamp == lastSeen[i]) continue;
                    // Remembers the frame per surface, so one that stays the newest over several
                    // passes is counted once. A latency is recorded only when the count reaches
                    // three, which makes it the time of the slowest surface.
                    lastSeen[i] = f.Timestamp;
                    shownBy[f.Timestamp] = shownBy.GetValueOrDefault(f.Timestamp) + 1;
                    if (shownBy[f.Timestamp] == bench._surfaces.Count && pushedAt.TryGetValue(f.Timestamp, out var t))
                        latencies.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                Thread.Sleep(1);
            }
            latencies.Sort();
            bench._pushTimes.Sort();
            // Expects a sorted list. With 200 values, 0.5 picks index 100, and 1 would pick index
            // 200, so it is capped at 199, the largest. An empty list gives NaN.
            double At(List<double> l, double q) => l.Count == 0 ? double.NaN : l[Math.Min(l.Count - 1, (int)(l.Count * q))];
            Console.WriteLine($"video-relay-steady: {id} frames pushed at {fps} fps over {seconds} s, {latencies.Count} reached all three surfaces");
            Console.WriteLine($"push-to-texture: median {At(latencies, 0.5):0.0} ms, p90 {At(latencies, 0.9):0.0} ms, max {At(latencies, 1):0.0} ms; push on the main thread: median {At(bench._pushTimes, 0.5):0.000} ms");
            // The result serves as an exit code: 0 if at least one frame reached all three
            // surfaces, otherwise 1.
            return latencies.Count > 0 ? 0 : 1;
        }
        finally
        {
            // Emptied first so that Cleanup skips its own summary; the median was already printed
            // above.
            bench._pushTimes.Clear();
            bench.Cleanup();
        }
    }

    /// <summary>
    /// Gives the fallback when the name is absent, is the last argument, or is followed by
    /// something other than a positive whole number, so "--fps 0" yields 15. Callers divide by the
    /// rate and rely on it being above zero.
    /// </summary>
    private static int ArgValue(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_pushTimes.Count > 0)
        {
            // Sorts in place, then takes the middle entry, the upper one for an even count: index
            // 2 of 4.
            _pushTimes.Sort();
            Console.WriteLine($"// push on the main thread: median {_pushTimes[_pushTimes.Count / 2]:0.000} ms over {_pushTimes.Count} pushes");
        }
        // The engines go first, while the host and server they use still exist, and the server
        // goes last. The null checks let this run after a setup that stopped halfway.
        _sender?.Dispose();
        foreach (var v in _viewers) v.Dispose();
        _host?.Dispose();
        _server?.DisposeAsync().AsTask().Wait();
    }

    /// <summary>
    /// Signs in with the first demo user and first client from the running server's own settings,
    /// so both lists need at least one entry. A reply without an access_token property makes
    /// GetProperty throw, which ends the setup.
    /// </summary>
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
