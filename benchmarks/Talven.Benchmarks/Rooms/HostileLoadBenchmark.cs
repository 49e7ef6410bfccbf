using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Talven.Server.Rooms;
using Talven.Server.Video;

namespace Talven.Benchmarks.Rooms;

/// <summary>
/// What hostile peers make the local server hold, with its default bounds: a room filled to its bounds and then
/// joined by many connections of one user (or several, "--accounts") that never read; and a video relay member that never reads and sends
/// malformed control messages as fast as it can. Reports the process's resident memory before, at its peak and after.
/// </summary>
public static class HostileLoadBenchmark
{
    private const string AppId = "local", GameVersion = "3", Room = "hostile-bench";

    public static int Run(string[] args)
    {
        int joiners = Arg(args, "--joiners", 300), flood = Arg(args, "--flood", 300_000), accounts = Math.Max(1, Arg(args, "--accounts", 1));
        return RunAsync(joiners, flood, accounts).GetAwaiter().GetResult();
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1]) : fallback;
    }

    private static long Resident()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64 / (1024 * 1024);
    }

    /// <summary>The demo workspace's further accounts of the joiners (the first is the bench user itself).</summary>
    private static string AccountEmail(int k) => k == 0 ? BenchServer.Email : "bench" + k + "@example.test";

    private static async Task<int> RunAsync(int joiners, int flood, int accounts)
    {
        var folder = Path.Combine(Path.GetTempPath(), "talven-bench", Guid.NewGuid().ToString("N"));
        var users = new Dictionary<string, string?>();
        // Index 1 is the configuration's second-route user; the others follow it.
        for (int k = 1; k < accounts; k++)
        {
            users[$"Demo:Users:{k + 1}:Email"] = AccountEmail(k);
            users[$"Demo:Users:{k + 1}:Password"] = BenchServer.Password;
            users[$"Demo:Users:{k + 1}:Memberships:0:WorkspaceId"] = "demo-workspace";
            users[$"Demo:Users:{k + 1}:Memberships:0:Role"] = "2";
        }
        await using var server = await BenchServer.StartAsync(folder, users);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var token = await BenchServer.LogInAsync(http);
        var tokens = new List<string> { token };
        for (int k = 1; k < accounts; k++) tokens.Add(await BenchServer.LogInAsync(http, AccountEmail(k)));
        var hub = new Uri(server.BaseAddress, "rooms");

        var owner = new HubConnectionBuilder().WithUrl(hub, o =>
        {
            o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            o.Transports = HttpTransportType.WebSockets;
            o.SkipNegotiation = true;
        }).AddMessagePackProtocol().Build();
        int entered = 0, left = 0;
        owner.On<PlayerWire>("PlayerEntered", _ => Interlocked.Increment(ref entered));
        owner.On<int>("PlayerLeft", _ => Interlocked.Increment(ref left));
        await owner.StartAsync();
        await owner.InvokeAsync<HelloAnswer>("Hello", AppId, GameVersion, "owner");
        // Filled to its bounds: room and player properties, and the buffered calls.
        var chunk = new byte[30 * 1024];
        await owner.InvokeAsync("CreateRoom", Room, new RoomOptionsWire(), true, new Dictionary<string, byte[]?> { ["p"] = chunk });
        for (int i = 0; i < 8; i++) await owner.InvokeAsync("SetRoomProperties", new Dictionary<string, byte[]?> { ["k" + i] = chunk }, (string[]?)null);
        for (int i = 0; i < 150; i++) await owner.InvokeAsync("Call", 1001, "Big", RoomTargets.OthersBuffered, 0, chunk);
        long before = Resident();

        var sockets = new List<ClientWebSocket>();
        long peak = before;
        for (int i = 0; i < joiners; i++)
        {
            var socket = await SilentJoiner.JoinAsync(hub, tokens[i % accounts], AppId, GameVersion, Room, "silent");
            sockets.Add(socket);
            if (i % 50 == 49) peak = Math.Max(peak, Resident());
        }
        await Task.Delay(3000);
        peak = Math.Max(peak, Resident());
        int admitted = Volatile.Read(ref entered);
        // Past the send time-out (30 s) the silent ones are sent away; the refused ones go at the hello time-out.
        var watch = Stopwatch.StartNew();
        while (Volatile.Read(ref left) < admitted && watch.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(500);
        await Task.Delay(2000);
        long after = Resident();
        Console.WriteLine($"[hostile-load] silent joiners: {joiners} connections of {accounts} user(s) into a room filled to its bounds; {admitted} admitted, {Volatile.Read(ref left)} sent away after {watch.Elapsed.TotalSeconds:F0} s");
        foreach (var s in sockets) { s.Abort(); s.Dispose(); }
        await owner.DisposeAsync();
        // The runtime and the socket pools give memory back over a while, not at once.
        await Task.Delay(TimeSpan.FromSeconds(20));
        long later = Resident();
        Console.WriteLine($"[hostile-load] resident memory: before {before} MB, peak {peak} MB, after {after} MB, 20 s later {later} MB");

        // The control flood: a member that never reads sends malformed control messages.
        long floodBefore = Resident();
        var member = new ClientWebSocket();
        member.Options.SetRequestHeader("Authorization", "Bearer " + token);
        var relay = new UriBuilder(new Uri(server.BaseAddress, VideoRelay.Path)) { Scheme = "ws", Query = "channel=hostile-bench&uid=7&role=broadcaster" };
        await member.ConnectAsync(relay.Uri, CancellationToken.None);
        var bad = "not json"u8.ToArray();
        int sent = 0;
        bool closed = false;
        watch.Restart();
        try
        {
            for (; sent < flood && member.State == WebSocketState.Open; sent++)
                await member.SendAsync(bad, WebSocketMessageType.Text, true, CancellationToken.None);
            closed = member.State != WebSocketState.Open;
        }
        catch (WebSocketException) { closed = true; }
        long floodPeak = Resident();
        Console.WriteLine($"[hostile-load] control flood: {sent} of {flood} malformed messages sent in {watch.Elapsed.TotalSeconds:F1} s {(closed ? "before the relay closed the connection" : "and the connection still open")}");
        Console.WriteLine($"[hostile-load] resident memory: before {floodBefore} MB, after {floodPeak} MB");
        member.Abort();
        member.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        return 0;
    }
}
