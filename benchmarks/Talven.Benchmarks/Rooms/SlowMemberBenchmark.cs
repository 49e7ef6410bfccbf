/*
 * Starts a relay server in the process, connects nine SignalR members to one room and lets each
 * send a timestamped frame every 50 ms, while a background task keeps adding raw sockets that are
 * never read. The receive handlers of the nine connections share one list of delays, guarded by a
 * lock, and one call counter, updated with Interlocked. A single timed token ends both the senders
 * and the stalled joins. The sorted delays then give the printed percentiles and the exit code.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Talven.Server;
using Talven.Server.Rooms;

namespace Talven.Benchmarks.Rooms;

/// <summary>
/// A room of ten on the local relay: nine members send pose frames at 20 Hz and one of them large calls to all,
/// while the tenth never reads its socket (and joins again on a fresh socket every few seconds). Measures how
/// late the nine get each other's pose frames: the delay from send to receipt, p50, p99 and the worst.
/// </summary>
public static class SlowMemberBenchmark
{
    private const string AppId = "local", GameVersion = "3", Room = "slow-member-bench";

    public static int Run(string[] args)
    {
        // The option counts only as the first argument; a value that is not a number throws.
        int seconds = args.Length > 1 && args[0] == "--seconds" ? int.Parse(args[1]) : 20;
        return RunAsync(seconds).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int seconds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "talven-bench", Guid.NewGuid().ToString("N"));
        await using var server = await BenchServer.StartAsync(folder);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var token = await BenchServer.LogInAsync(http);
        var hub = new Uri(server.BaseAddress, "rooms");
        var delays = new List<double>();
        long callsReceived = 0;
        var members = new List<HubConnection>();
        for (int i = 0; i < 9; i++)
        {
            var c = new HubConnectionBuilder().WithUrl(hub, o =>
            {
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
            }).AddMessagePackProtocol().Build();
            // The first eight bytes of the frame are the sender's Stopwatch timestamp. Subtracting
            // it works because sender and receiver run in the same process and read the same
            // clock.
            c.On<int, long, int[], byte[][]>("Stream", (_, _, _, frames) =>
            {
                long sent = BitConverter.ToInt64(frames[0]);
                double ms = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
                lock (delays) delays.Add(ms);
            });
            c.On<EventWire>("Call", _ => Interlocked.Increment(ref callsReceived));
            await c.StartAsync();
            await c.InvokeAsync<HelloAnswer>("Hello", AppId, GameVersion, "member" + i);
            // The joins are awaited one by one, so the room exists before the second member asks
            // for it.
            if (i == 0) await c.InvokeAsync("CreateRoom", Room, new RoomOptionsWire(), true, null);
            else await c.InvokeAsync("JoinRoom", Room, null, null);
            members.Add(c);
        }

        // The countdown starts only after all nine have joined, so setup takes nothing from the
        // measured time.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var stalled = StalledMembersAsync(hub, token, stop.Token);
        // At two per 50 ms tick this is 40 × 28,672 bytes, about 1.1 MB a second towards each
        // receiver.
        var bigCall = new byte[28 * 1024];
        var senders = members.Select((c, i) => Task.Run(async () =>
        {
            int actor = i + 1;
            var frame = new byte[64];
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(50));
            // The wait ignores the stop token and the loop checks it instead, so a sender ends
            // normally rather than throwing out of Task.WhenAll.
            while (await timer.WaitForNextTickAsync(CancellationToken.None) && !stop.IsCancellationRequested)
            {
                BitConverter.TryWriteBytes(frame, Stopwatch.GetTimestamp());
                // The buffer is stamped again each tick, so each send gets its own copy. The third
                // member (i = 2) sends id 3001.
                await c.SendAsync("Stream", new[] { actor * 1000 + 1 }, new[] { frame.ToArray() });
                // The first member also sends large calls, 40 a second, to everyone.
                if (i == 0)
                    for (int k = 0; k < 2; k++) await c.SendAsync("Call", 1001, "Big", RoomTargets.Others, 0, bigCall);
            }
        })).ToArray();
        await Task.WhenAll(senders);
        int rejoins = await stalled;
        // Frames still in flight get half a second to arrive before the connections close.
        await Task.Delay(500);
        foreach (var c in members) await c.DisposeAsync();

        double[] sorted;
        lock (delays) sorted = delays.Order().ToArray();
        // With 1000 samples, q = 0.5 picks index 500; the Min keeps q = 1 inside the array.
        double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine($"[slow-member] {seconds} s, 9 members at 20 Hz and a stalled tenth joining {rejoins} times; {Interlocked.Read(ref callsReceived)} large calls received");
        Console.WriteLine($"[slow-member] pose frames received: {sorted.Length}; delay p50 {P(0.5):F1} ms, p99 {P(0.99):F1} ms, worst {(sorted.Length > 0 ? sorted[^1] : double.NaN):F1} ms (goal: p99 under 200 ms)");
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        // A run that received no frames fails too.
        return sorted.Length > 0 && P(0.99) < 200 ? 0 : 1;
    }

    /// <summary>Joins a member that never reads, again every five seconds on a fresh socket; how many joined.</summary>
    private static async Task<int> StalledMembersAsync(Uri hub, string token, CancellationToken stop)
    {
        // Earlier sockets stay open and unread until the end, so stalled connections pile up with
        // each join.
        var sockets = new List<ClientWebSocket>();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var socket = await SilentJoiner.JoinAsync(hub, token, AppId, GameVersion, Room, "stalled");
                sockets.Add(socket);
                // Cancellation is swallowed here so that the loop ends and the count is still
                // returned.
                try { await Task.Delay(TimeSpan.FromSeconds(5), stop); }
                catch (OperationCanceledException) { }
            }
        }
        finally
        {
            foreach (var s in sockets) { s.Abort(); s.Dispose(); }
        }
        return sockets.Count;
    }
}
