using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Server;

namespace Talven.Benchmarks.Rooms;

/// <summary>
/// 10,000 remote calls of 64 bytes from one client to two others: through the room relay (encode, stamp,
/// relay, decode, dispatch on the main thread) against a bare SignalR hub forwarding the same bytes to a group.
/// </summary>
public class RoomRelayBenchmark
{
    private const int Calls = 10_000;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-bench", Guid.NewGuid().ToString("N"));
    private LocalServer _server = null!;
    private WebApplication _bare = null!;
    private RoomClient[] _clients = null!;
    private Counter[] _counters = null!;
    private NetworkView _senderView = null!;
    private HubConnection[] _bareClients = null!;
    private int _bareReceived;
    private readonly byte[] _payload = new byte[64];
    private TimedRoomTransport?[] _timed = new TimedRoomTransport?[3];
    private long _bareLastReceived;
    private readonly TimedHubFilter _relayHandled = new("Call"), _bareHandled = new("Forward");

    /// <summary>Wraps each room client's transport to time the last call out and in (<c>--timeline</c>).</summary>
    public bool Timeline { get; set; }

    /// <summary>Per round of a case: timestamps of its start, the sender's loop done, the last call sent, handled by the server and received, its end.</summary>
    public List<(string Case, long Start, long MainDone, long LastSent, long Handled, long LastReceived, long End, double InsideUs)> Moments { get; } = new();

    /// <summary>
    /// Gives the bare hub a console log at the server's level: SignalR's dispatcher then makes an activity for every
    /// invocation, as it does in the room server, which logs.
    /// </summary>
    public bool BareHubLogs { get; set; }

    // The engine's loop installs a main-thread context whose posts run only when a frame is stepped, so the
    // awaiting parts run on the pool.
    [GlobalSetup]
    public void Setup()
    {
        var token = Task.Run(StartServersAsync).GetAwaiter().GetResult();
        EngineLoop.Initialize(new EngineOptions { Headless = true });
        JoinRoomClients(token);
    }

    private async Task<string?> StartServersAsync()
    {
        // The whole burst may wait for a receiver, as the bare hub's unbounded pipe lets it: on a loaded machine
        // a receiver falls more than the relay's default bound behind and would be sent away.
        _server = await BenchServer.StartAsync(_folder, new Dictionary<string, string?> { ["Rooms:MaxQueuedMessages"] = (2 * Calls).ToString() },
            Timeline ? s => s.Configure<HubOptions>(o => o.AddFilter(_relayHandled)) : null);
        using var http = new HttpClient { BaseAddress = _server.BaseAddress };
        var token = await BenchServer.LogInAsync(http);
        await StartBareHubAsync();
        return token;
    }

    private void JoinRoomClients(string? token)
    {
        _clients = new RoomClient[3];
        _counters = new Counter[3];
        for (int i = 0; i < 3; i++)
        {
            _clients[i] = new RoomClient(new RoomClientSettings
            {
                AppIdRealtime = "local", GameVersion = "3", Server = new Uri(_server.BaseAddress, "rooms").ToString(),
                TokenSource = _ => Task.FromResult(token),
            }, Timeline ? TimedFactory(i) : null);
            _clients[i].Connect();
            StepUntil(() => _clients[i].State == RoomClientState.ConnectedToMaster);
            if (i == 0) _clients[i].CreateRoom("bench");
            else _clients[i].JoinRoom("bench");
            StepUntil(() => _clients[i].InRoom);
            var so = new SceneObject("view");
            var view = so.AddComponent<NetworkView>();
            view.Client = _clients[i];
            view.ViewId = 5;
            _counters[i] = so.AddComponent<Counter>();
            if (i == 0) _senderView = view;
        }
        StepUntil(() => _clients.All(c => c.CurrentRoom!.PlayerCount == 3));
    }

    private Func<IRoomTransport> TimedFactory(int i) => () => _timed[i] = new TimedRoomTransport(new SignalRRoomTransport());

    private async Task StartBareHubAsync()
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        if (BareHubLogs)
        {
            builder.Logging.AddConsole();
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        }
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var signalR = builder.Services.AddSignalR().AddMessagePackProtocol();
        if (Timeline) signalR.AddHubOptions<BareHub>(o => o.AddFilter(_bareHandled));
        _bare = builder.Build();
        _bare.MapHub<BareHub>("/bare");
        await _bare.StartAsync();
        var bareUrl = _bare.Urls.First() + "/bare";
        _bareClients = new HubConnection[3];
        for (int i = 0; i < 3; i++)
        {
            var c = new HubConnectionBuilder().WithUrl(bareUrl, o =>
            {
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
            }).AddMessagePackProtocol().Build();
            c.On<byte[]>("Data", _ =>
            {
                if (Timeline) Interlocked.Exchange(ref _bareLastReceived, System.Diagnostics.Stopwatch.GetTimestamp());
                Interlocked.Increment(ref _bareReceived);
            });
            await c.StartAsync();
            await c.InvokeAsync("Join", "bench");
            _bareClients[i] = c;
        }
    }

    [Benchmark(Baseline = true)]
    public void BareHubToGroup() => Task.Run(async () =>
    {
        _bareReceived = 0;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < Calls; i++) await _bareClients[0].SendAsync("Forward", "bench", _payload);
        long sent = System.Diagnostics.Stopwatch.GetTimestamp();
        while (Volatile.Read(ref _bareReceived) < Calls * 2) await Task.Delay(1);
        if (Timeline) Moments.Add(("bare hub", start, sent, sent, _bareHandled.LastHandled, Interlocked.Read(ref _bareLastReceived), System.Diagnostics.Stopwatch.GetTimestamp(), _bareHandled.TakeInsideMicroseconds()));
    }).GetAwaiter().GetResult();

    [Benchmark]
    public void RoomRelayToOthers()
    {
        foreach (var c in _counters) c.Count = 0;
        foreach (var t in _timed) t?.Reset();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < Calls; i++) _senderView.Rpc(nameof(Counter.Data), RemoteCallTarget.Others, _payload);
        long queued = System.Diagnostics.Stopwatch.GetTimestamp();
        StepUntil(() => _counters[1].Count == Calls && _counters[2].Count == Calls);
        if (Timeline)
            Moments.Add(("room relay", start, queued, _timed[0]!.Read().LastSent, _relayHandled.LastHandled,
                Math.Max(_timed[1]!.Read().LastReceived, _timed[2]!.Read().LastReceived), System.Diagnostics.Stopwatch.GetTimestamp(),
                _relayHandled.TakeInsideMicroseconds()));
    }

    /// <summary>
    /// Both cases in turn in one process, the order switching each round: each case's times and the ratio per round,
    /// with its median and spread, and what a round of each cost (the whole process's processor time, the main
    /// thread's, bytes allocated a call, collections, lock contentions, thread-pool work items a call).
    /// The warm-up runs at least <c>--warmup</c> rounds of each (default 5) and then goes on until a pair of rounds made
    /// the JIT compile almost nothing twice in a row, or for at most <c>--warmup-seconds</c> (default 300): a running
    /// server meets its calls with code the tiered compiler has finished, which on a loaded machine takes minutes.
    /// <c>--rounds</c> (default 9) measured rounds follow. <c>--alloc-types</c> then samples each case's allocations
    /// by type. <c>--relay-only N</c> runs N relay rounds alone (for a profiler), <c>--bare-only N</c> as many bare hub
    /// rounds; <c>--bare-logging</c> gives the bare hub the server's kind of log. <c>--timeline</c> times each round's
    /// last call out of the sender, through the server's hub and into a receiver (a hub filter on both servers, the room
    /// clients' transports wrapped), to show which stage a round waits on.
    /// </summary>
    public static int RunAlternating(string[] args)
    {
        int Option(string name, int fallback)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
        }
        int rounds = Option("--rounds", 9), warmup = Option("--warmup", 5), warmupSeconds = Option("--warmup-seconds", 300);
        int relayOnly = Option("--relay-only", 0), bareOnly = Option("--bare-only", 0);
        var b = new RoomRelayBenchmark { BareHubLogs = args.Contains("--bare-logging"), Timeline = args.Contains("--timeline") };
        b.Setup();
        try
        {
            var costs = new Dictionary<Action, List<RoundCost>>();
            double Time(Action run)
            {
                var cost = RoundCost.Measure(run);
                if (!costs.TryGetValue(run, out var list)) costs[run] = list = new();
                list.Add(cost);
                return cost.WallMs;
            }
            if (relayOnly > 0)
            {
                for (int r = 0; r < relayOnly; r++) Console.WriteLine($"[Relay] relay {Time(b.RoomRelayToOthers):F0} ms");
                return 0;
            }
            if (bareOnly > 0)
            {
                for (int r = 0; r < bareOnly; r++) Console.WriteLine($"[Relay] bare hub {Time(b.BareHubToGroup):F0} ms");
                return 0;
            }
            Action bareCase = b.BareHubToGroup, relayCase = b.RoomRelayToOthers;
            WarmUp(bareCase, relayCase, warmup, warmupSeconds);
            var bare = new List<double>();
            var relay = new List<double>();
            var ratios = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                double x, y;
                if (r % 2 == 0) { x = Time(bareCase); y = Time(relayCase); }
                else { y = Time(relayCase); x = Time(bareCase); }
                bare.Add(x);
                relay.Add(y);
                ratios.Add(y / x);
                Console.WriteLine($"[Relay] round {r + 1}: bare hub {x:F0} ms, room relay {y:F0} ms, ratio {y / x:F2}");
            }
            Console.WriteLine($"[Relay] {Calls} calls, {rounds} rounds, load {Load()}: bare hub median {Median(bare):F0} ms, "
                + $"room relay median {Median(relay):F0} ms; ratio median {Median(ratios):F2}, range {ratios.Min():F2}-{ratios.Max():F2}");
            foreach (var (name, run) in new[] { ("bare hub", bareCase), ("room relay", relayCase) })
            {
                var c = costs[run];
                double M(Func<RoundCost, double> f) => Median(c.Select(f).ToList());
                Console.WriteLine($"[Relay] {name}, medians a round: processor time {M(x => x.CpuMs):F0} ms (main thread {M(x => x.MainThreadCpuMs):F1} ms), "
                    + $"allocated {M(x => x.Bytes) / 1e6:F1} MB ({M(x => x.Bytes) / Calls:F0} B a call), gen0 collections {M(x => x.Collections):F0}, "
                    + $"lock contentions {M(x => x.Contentions):F0}, pool work items {M(x => x.WorkItems) / Calls:F2} a call");
            }
            if (b.Timeline) PrintTimeline(b.Moments.Skip(b.Moments.Count - 2 * rounds).ToList());
            if (args.Contains("--alloc-types"))
                foreach (var (name, run) in new[] { ("bare hub", bareCase), ("room relay", relayCase) })
                    SampleAllocations(name, run);
        }
        finally
        {
            b.Cleanup();
        }
        return 0;
    }

    // Where a round's time goes: the sender's loop, the calls still leaving after it, the last call's way to its
    // receiver, and the wait from its arrival to the round's end (the main thread's dispatch for the relay).
    private static void PrintTimeline(List<(string Case, long Start, long MainDone, long LastSent, long Handled, long LastReceived, long End, double InsideUs)> moments)
    {
        static double Ms(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        foreach (var group in moments.GroupBy(m => m.Case))
        {
            var m = group.ToList();
            double M(Func<(string Case, long Start, long MainDone, long LastSent, long Handled, long LastReceived, long End, double InsideUs), double> f) => Median(m.Select(f).ToList());
            Console.WriteLine($"[Relay] {group.Key} timeline, medians a round: sender's loop {M(x => Ms(x.Start, x.MainDone)):F1} ms, "
                + $"last call out {M(x => Ms(x.Start, x.LastSent)):F1} ms, server done {M(x => Ms(x.Start, x.Handled)):F1} ms (in the hub's method {M(x => x.InsideUs):F2} µs a call), last call in {M(x => Ms(x.Start, x.LastReceived)):F1} ms, "
                + $"end {M(x => Ms(x.Start, x.End)):F1} ms (after the last call in {M(x => Ms(x.LastReceived, x.End)):F2} ms)");
        }
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s[s.Count / 2];
    }

    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    // The tiered compiler promotes a method in the background some time after its calls were counted; until a pair of
    // rounds compiles almost nothing, some of either path still runs its first, counting form.
    private static void WarmUp(Action bareCase, Action relayCase, int minimum, int seconds)
    {
        const int settled = 3;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int quiet = 0, pairs = 0;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (pairs < minimum || quiet < 2)
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                Console.WriteLine($"[Relay] warm-up stopped after {seconds} s with the compiler still busy");
                break;
            }
            bareCase();
            relayCase();
            pairs++;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            quiet = now - compiled <= settled ? quiet + 1 : 0;
            compiled = now;
        }
        Console.WriteLine($"[Relay] warm-up: {pairs} rounds of each in {clock.Elapsed.TotalSeconds:F0} s, {compiled} methods compiled, load {Load()}");
    }

    private static void SampleAllocations(string name, Action run)
    {
        const int sampled = 3;
        using var sampler = new AllocationSampler();
        run();
        sampler.Start();
        for (int i = 0; i < sampled; i++) run();
        var top = sampler.Stop();
        Console.WriteLine($"[Relay] {name}: sampled allocations a call by type ({sampled} rounds)");
        foreach (var (type, bytes) in top.Take(14))
            Console.WriteLine($"[Relay]   {bytes / (double)(sampled * Calls),7:F1} B  {type}");
    }

    // Frames while waiting, each followed by a millisecond's pause as the bare side polls: frames stepped back to back
    // would spin a core that the server's and the clients' pool threads need on a loaded machine (a program paces its
    // frames too).
    private static void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            EngineLoop.Step();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The room benchmark did not settle.");
            Thread.Sleep(1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var c in _clients) c.Dispose();
        Task.Run(async () =>
        {
            foreach (var c in _bareClients) await c.DisposeAsync();
            await _bare.DisposeAsync();
            await _server.DisposeAsync();
        }).GetAwaiter().GetResult();
    }

    public sealed class Counter : Component
    {
        public int Count;
        [RemoteCallable] public void Data(byte[] bytes) => Count++;
    }

    public sealed class BareHub : Hub
    {
        public Task Join(string group) => Groups.AddToGroupAsync(Context.ConnectionId, group);
        public Task Forward(string group, byte[] data) => Clients.OthersInGroup(group).SendAsync("Data", data);
    }
}
