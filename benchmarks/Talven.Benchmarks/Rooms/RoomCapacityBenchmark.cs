using System.Diagnostics;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Talven.Server.Rooms;

namespace Talven.Benchmarks.Rooms;

/// <summary>
/// One room of many members on the local relay, all of them talking (a 60-byte voice frame every 20 ms) and each
/// making one call a second to the others. Measures how late a member's call reaches the others (from its send to
/// each receipt: p50, p99, the worst), how many voice frames the relay passed on and how many talkers it refused.
///   dotnet run -c Release --project benchmarks/Talven.Benchmarks -- room-capacity [--members 300] [--talking 300] [--seconds 20] [--max-talkers N]
/// --max-talkers sets the relay's bound of talkers relayed at once (0: none; left out, the server's default).
/// </summary>
public static class RoomCapacityBenchmark
{
    private const string AppId = "local", GameVersion = "3", Room = "capacity-bench";
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(5);

    public static int Run(string[] args)
    {
        int Arg(string name, int fallback) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1]) : fallback;
        return RunAsync(Arg("--members", 300), Arg("--talking", 300), Arg("--seconds", 20), Arg("--max-talkers", -1)).GetAwaiter().GetResult();
    }

    private sealed class Tally
    {
        public readonly List<double> CallDelays = new();
        public long VoiceReceived, VoiceSent, CallsSent, RefusedTalks;
        public volatile bool Counting;
    }

    private static async Task<int> RunAsync(int members, int talking, int seconds, int maxTalkers)
    {
        var folder = Path.Combine(Path.GetTempPath(), "talven-bench", Guid.NewGuid().ToString("N"));
        var settings = new Dictionary<string, string?> { ["Rooms:MaxConnectionsPerUser"] = (members + 10).ToString() };
        if (maxTalkers >= 0) settings["Rooms:MaxTalkers"] = maxTalkers.ToString();
        await using var server = await BenchServer.StartAsync(folder, settings);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var token = await BenchServer.LogInAsync(http);
        var hub = new Uri(server.BaseAddress, "rooms");
        var tally = new Tally();
        var connections = new List<HubConnection>();
        for (int i = 0; i < members; i++)
            connections.Add(await JoinAsync(hub, token, i, tally));

        var clock = Stopwatch.StartNew();
        var stop = Warmup + TimeSpan.FromSeconds(seconds);
        var senders = connections.Select((c, i) => Task.Run(() => SendAsync(c, i + 1, i < talking, clock, stop, members, tally))).ToList();
        await Task.Delay(Warmup);
        tally.Counting = true;
        var countFrom = clock.Elapsed;
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        await Task.WhenAll(senders);
        tally.Counting = false;
        var counted = (clock.Elapsed - countFrom).TotalSeconds;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        await Task.Delay(500);
        foreach (var c in connections) await c.DisposeAsync();

        double[] sorted;
        lock (tally.CallDelays) sorted = tally.CallDelays.Order().ToArray();
        double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine($"[capacity] one room of {members} members, {talking} talking, {seconds} s counted after {Warmup.TotalSeconds:F0} s; relay's bound of talkers: {(maxTalkers >= 0 ? maxTalkers.ToString() : "the server's default")}");
        Console.WriteLine($"[capacity] voice frames sent {Interlocked.Read(ref tally.VoiceSent) / counted:F0}/s, received by members {Interlocked.Read(ref tally.VoiceReceived) / counted:F0}/s; talks refused: {Interlocked.Read(ref tally.RefusedTalks)}");
        Console.WriteLine($"[capacity] calls sent {Interlocked.Read(ref tally.CallsSent) / counted:F0}/s, receipts {sorted.Length / counted:F0}/s; a call's delay to each member p50 {P(0.5):F1} ms, p99 {P(0.99):F1} ms, worst {(sorted.Length > 0 ? sorted[^1] : double.NaN):F1} ms (goal: p99 under 100 ms)");
        Console.WriteLine($"[capacity] processor time of the process (relay and members): {cpu.TotalSeconds / counted:F1} cores on average, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        return sorted.Length > 0 && P(0.99) < 100 ? 0 : 1;
    }

    private static async Task<HubConnection> JoinAsync(Uri hub, string token, int i, Tally tally)
    {
        var c = new HubConnectionBuilder().WithUrl(hub, o =>
        {
            o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            o.Transports = HttpTransportType.WebSockets;
            o.SkipNegotiation = true;
        }).AddMessagePackProtocol()
            // On a loaded machine hundreds of joins in a row can keep one member's socket quiet past the default 30 s.
            .WithServerTimeout(TimeSpan.FromMinutes(2)).Build();
        c.On<EventWire>("Call", e =>
        {
            if (!tally.Counting || e.Payload.Length < 8) return;
            double ms = Stopwatch.GetElapsedTime(BitConverter.ToInt64(e.Payload)).TotalMilliseconds;
            lock (tally.CallDelays) tally.CallDelays.Add(ms);
        });
        c.On<int, int, byte[]>("Voice", (_, _, _) =>
        {
            if (tally.Counting) Interlocked.Increment(ref tally.VoiceReceived);
        });
        c.On<string, string>("Refused", (op, _) =>
        {
            if (op == "Voice") Interlocked.Increment(ref tally.RefusedTalks);
        });
        await c.StartAsync();
        await c.InvokeAsync<HelloAnswer>("Hello", AppId, GameVersion, "member" + i);
        if (i == 0) await c.InvokeAsync("CreateRoom", Room, new RoomOptionsWire(), true, null);
        else await c.InvokeAsync("JoinRoom", Room, null, null);
        return c;
    }

    /// <summary>A voice frame every 20 ms while talking, and a call to the others once a second, its second spread over the members.</summary>
    private static async Task SendAsync(HubConnection c, int actor, bool talks, Stopwatch clock, TimeSpan stop, int members, Tally tally)
    {
        var voice = new byte[60];
        var call = new byte[16];
        var nextCall = TimeSpan.FromMilliseconds(1000.0 * actor / members);
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(20));
        while (await timer.WaitForNextTickAsync() && clock.Elapsed < stop)
        {
            if (talks)
            {
                await c.SendAsync("Voice", actor * 1000 + 1, voice);
                if (tally.Counting) Interlocked.Increment(ref tally.VoiceSent);
            }
            if (clock.Elapsed >= nextCall)
            {
                nextCall += TimeSpan.FromSeconds(1);
                BitConverter.TryWriteBytes(call, Stopwatch.GetTimestamp());
                await c.SendAsync("Call", actor * 1000 + 1, "Ping", RoomTargets.Others, 0, call.ToArray());
                if (tally.Counting) Interlocked.Increment(ref tally.CallsSent);
            }
        }
    }
}
