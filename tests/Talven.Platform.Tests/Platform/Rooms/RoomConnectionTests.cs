using Microsoft.Extensions.Logging;
using Talven.Platform.Rooms;
using Talven.Server;
using Talven.Tests.Engine.Core;
using Talven.Tests.Server;

namespace Talven.Tests.Platform.Rooms;

public sealed class RoomConnectionTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    [Fact]
    public void Connects_and_lists_the_lobby()
    {
        var (a, log) = Connected("A");
        Assert.Equal(["connected", "master"], log.Lines);
        Assert.Equal(ConnectionProtocol.WebSocket, a.ConnectedProtocol);
        Assert.True(a.JoinLobby());
        Until(() => a.InLobby, "lobby");
        Assert.Equal(["connected", "master", "lobby", "rooms 0"], log.Lines[..4]);
    }

    public static TheoryData<string, DisconnectCause> RefusedConnections => new()
    {
        { "no token", DisconnectCause.CustomAuthenticationFailed },
        { "garbage token", DisconnectCause.CustomAuthenticationFailed },
        { "other application", DisconnectCause.InvalidAuthentication },
        { "no server", DisconnectCause.ExceptionOnConnect },
        { "no address", DisconnectCause.ServerAddressInvalid },
    };

    [Theory]
    [MemberData(nameof(RefusedConnections))]
    public void A_refused_connection_reports_its_cause(string kind, DisconnectCause cause)
    {
        var settings = SettingsFor();
        switch (kind)
        {
            case "no token": settings.TokenSource = null; break;
            case "garbage token": settings.TokenSource = _ => Task.FromResult<string?>("eyJhbGciOiJIUzI1NiJ9.e30.c2lnbmF0dXJl"); break;
            case "other application": settings.AppIdRealtime = "someone-elses-app"; break;
            case "no server": settings.Server = "http://127.0.0.1:1/rooms"; break;
            case "no address": settings.Server = " "; break;
        }
        var (c, log) = NewClient("X", settings);
        Assert.True(c.Connect());
        Until(() => c.State == RoomClientState.Disconnected, "the refusal");
        Assert.Equal(["disconnected " + (int)cause], log.Lines);
        Assert.Equal(cause, c.LastDisconnectCause);
        Assert.True(c.Connect());
    }

    [Fact]
    public void A_hub_that_takes_the_connection_and_never_answers_ends_the_connect_at_its_bound()
    {
        using var silent = new Talven.Tests.Backend.Http.SilentPeer();
        var (c, log) = ClientOf(silent, TimeSpan.FromMilliseconds(500));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(c.Connect());
        Until(() => c.State == RoomClientState.Disconnected, "the connect's end");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "ended after " + clock.Elapsed);
        Assert.Equal(["disconnected " + (int)DisconnectCause.ClientTimeout], log.Lines);
        Assert.Equal(1, silent.Accepted);
        Assert.True(c.Connect());
    }

    [Fact]
    public void A_connect_past_its_time_but_not_its_frames_goes_on_as_a_starved_program_would()
    {
        using var silent = new Talven.Tests.Backend.Http.SilentPeer();
        // A second stands for sixty frames.
        var (c, log) = ClientOf(silent, TimeSpan.FromSeconds(1));
        Assert.True(c.Connect());
        // Waited for without frames: the frames the connect may take are counted from its start.
        Assert.True(SpinWait.SpinUntil(() => silent.Accepted == 1, MachineLoad.Scale(TimeSpan.FromSeconds(10))), "the hub never took the connection");
        // Real time past the bound while the program makes only a few frames, as on a saturated machine,
        // with time between them for an ended connect to come back.
        Thread.Sleep(1000);
        for (int frame = 0; frame < 30; frame++)
        {
            Host.Step();
            Thread.Sleep(20);
        }
        Assert.Equal(RoomClientState.Connecting, c.State);
        Until(() => c.State == RoomClientState.Disconnected, "the connect's end", frames: 100);
        Assert.Equal(["disconnected " + (int)DisconnectCause.ClientTimeout], log.Lines);
    }

    // A client of a hub that takes the connection and never answers.
    private (RoomClient Client, RoomEventLog Log) ClientOf(Talven.Tests.Backend.Http.SilentPeer silent, TimeSpan connectTimeout)
    {
        var settings = SettingsFor();
        settings.Server = silent.Url + "rooms";
        var (c, log) = NewClient("X", settings);
        c.ConnectTimeout = connectTimeout;
        return (c, log);
    }

    [Fact]
    public void An_expired_token_is_told_apart_from_an_invalid_one() =>
        OnServerOfItsOwn(new() { ["Identity:AccessTokenLifetimeSeconds"] = "1" }, (_, _, settingsFor) =>
        {
            Thread.Sleep(2500);
            var (c, _) = NewClient("late", settingsFor());
            c.Connect();
            Until(() => c.State == RoomClientState.Disconnected, "the refusal");
            Assert.Equal(DisconnectCause.AuthenticationTicketExpired, c.LastDisconnectCause);
        });

    [Fact]
    public void A_connection_that_never_says_hello_is_closed() =>
        OnServerOfItsOwn(new() { ["Rooms:HelloTimeoutSeconds"] = "1" }, (server, token, _) =>
        {
            var transport = new SignalRRoomTransport();
            var closed = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            transport.Closed += _ => closed.TrySetResult(true);
            Host.Wait(transport.ConnectAsync(new Uri(server.BaseAddress, "rooms"), () => Task.FromResult<string?>(token), CancellationToken.None));
            Assert.True(Host.Wait(closed.Task, 10_000));
            Host.Wait(transport.DisposeAsync().AsTask());
        });

    [Fact]
    public void Disconnect_reports_client_logic_and_a_lost_room_connection_clears_the_room()
    {
        var (a, aLog) = Connected("A");
        a.Disconnect();
        Until(() => a.State == RoomClientState.Disconnected, "the disconnect");
        Assert.Equal("disconnected 17", aLog.Lines[^1]);

        TestRoomTransport? transport = null;
        var (b, bLog) = Connected("B", transport: () => transport = new TestRoomTransport());
        b.CreateRoom("dropped");
        Until(() => b.InRoom, "B in the room");
        Host.Wait(transport!.DropAsync(DisconnectCause.DisconnectByServerLogic));
        Until(() => b.State == RoomClientState.Disconnected, "the drop");
        Assert.Equal("disconnected 9", bLog.Lines[^1]);
        Assert.False(b.InRoom);
        Assert.Equal(-1, b.LocalPlayer.ActorNumber);
        // The client connects again on a fresh transport.
        Assert.True(b.Connect());
        Until(() => b.State == RoomClientState.ConnectedToMaster, "reconnected");
    }

    [Fact]
    public void The_test_transport_refuses_connects_delays_in_order_and_loses_stream_frames()
    {
        var refusing = new TestRoomTransport { RefuseConnect = DisconnectCause.ExceptionOnConnect };
        var (r, rLog) = NewClient("R", transport: () => refusing);
        r.Connect();
        Until(() => rLog.Has("disconnected 1"), "the refused connect");

        var all = InRoom("faulty", 1);
        var (a, _) = all[0];
        TestRoomTransport? slow = null;
        var (b, _) = Connected("B", transport: () => slow = new TestRoomTransport { Latency = TimeSpan.FromMilliseconds(30), StreamLoss = 1.0 });
        b.JoinRoom("faulty");
        Until(() => b.InRoom, "B through the slow transport");
        var pa = ViewObject<CallProbe>(a, 5);
        var pb = ViewObject<CallProbe>(b, 5);
        for (int i = 0; i < 20; i++) pa.SceneObject.GetComponent<NetworkView>()!.Rpc(nameof(CallProbe.SetValueRpc), RemoteCallTarget.Others, i, i);
        Until(() => pb.Calls.Count == 20, "the delayed calls");
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"int {i} {i}"), pb.Calls);
        pa.StreamValue = 3;
        Host.RunUntil(() => slow!.DroppedFrames > 5, 3000, "frames lost");
        Assert.Equal(0, pb.StreamReads);
    }

    [Fact]
    public void A_late_welcome_keeps_the_hellos_estimate_of_the_server_clock()
    {
        TestRoomTransport? link = null;
        var (a, _) = Connected("A", transport: () => link = new TestRoomTransport());
        double Lag() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0 - a.ServerTime;
        Assert.InRange(Lag(), -0.25, 0.25);

        // The welcome is stamped as it leaves the server and then spends a second on the way.
        link!.Hold();
        Assert.True(a.CreateRoom("late-welcome-" + Guid.NewGuid().ToString("N")[..6], new RoomOptions()));
        Until(() => link.Held("Joined") == 1, "the welcome on its way");
        var onTheWay = System.Diagnostics.Stopwatch.StartNew();
        Until(() => onTheWay.Elapsed >= TimeSpan.FromSeconds(1), "the welcome's travel");
        link.Release();
        Until(() => a.InRoom, "the welcome");
        Assert.InRange(Lag(), -0.25, 0.25);
    }

    [Fact]
    public void The_background_keep_alive_drops_a_paused_client_with_client_timeout()
    {
        var settings = SettingsFor();
        settings.KeepAliveInBackground = 0;
        var (c, log) = Connected("sleepy", settings);
        Talven.Engine.Application.IsPaused = true;
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (c.State != RoomClientState.Disconnected && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
                c.Service();
            }
        }
        finally
        {
            Talven.Engine.Application.IsPaused = false;
        }
        Assert.Equal("disconnected 8", log.Lines[^1]);
    }

    [Fact]
    public void Properties_set_outside_a_room_travel_into_the_next_and_nil_removes_a_key()
    {
        var (a, aLog) = Connected("A");
        a.SetPlayerProperties(new Dictionary<string, object?> { ["colour"] = "blue", ["MicOn"] = true });
        a.CreateRoom("props", new RoomOptions { CustomRoomProperties = { ["space"] = "s1", ["mode"] = 2 } });
        Until(() => a.InRoom, "A in");
        var (b, bLog) = Connected("B");
        b.JoinRoom("props");
        Until(() => b.InRoom, "B in");
        Assert.Equal("blue", b.CurrentRoom!.GetPlayer(1)!.CustomProperties["colour"]);
        Assert.Equal(true, b.CurrentRoom.GetPlayer(1)!.CustomProperties["MicOn"]);

        b.SetRoomProperties(new Dictionary<string, object?> { ["space"] = null, ["LoadedSpace_Key"] = "s2" });
        a.SetPlayerProperties(new Dictionary<string, object?> { ["colour"] = null });
        // A hears of B's room change on its own: B's log alone says nothing of when it reaches A.
        Until(() => aLog.Has("room props LoadedSpace_Key,space") && bLog.Has("room props LoadedSpace_Key,space") && bLog.Has("player props 1 colour"), "the updates");
        Assert.Equal(new[] { "LoadedSpace_Key", "mode" }, a.CurrentRoom!.CustomProperties.Keys.Order());
        Assert.False(b.CurrentRoom.GetPlayer(1)!.CustomProperties.ContainsKey("colour"));
    }

    [Fact]
    public void A_quit_from_a_left_room_callback_still_reaches_the_targets_behind_it()
    {
        var (a, _) = InRoom("quit-on-leave", 1)[0];
        var later = new RoomEventLog();
        a.AddCallbackTarget(new QuitOnLeftRoom());
        a.AddCallbackTarget(later);
        var failures = new List<string>();
        void Collect(string text, string _, Talven.Engine.LogType __) { if (text.StartsWith("[Rooms] A room message failed", StringComparison.Ordinal)) failures.Add(text); }
        Talven.Engine.Log.MessageReceived += Collect;
        try
        {
            Assert.True(a.LeaveRoom());
            Until(() => later.Has("master"), "the leave reaching the last target");
        }
        finally
        {
            Talven.Engine.Log.MessageReceived -= Collect;
        }
        Assert.Empty(failures);
        // The quit's disconnect is reported inside the leave, so the last target hears it first.
        Assert.Equal(["disconnected " + (int)DisconnectCause.ApplicationQuit, "left", "master"], later.Lines);
    }

    private sealed class QuitOnLeftRoom : IRoomCallbacks
    {
        public void OnLeftRoom() => Talven.Engine.EngineLoop.Quit();
    }
}

/// <summary>What the server writes to its log while clients connect: never a token.</summary>
public sealed class RoomTokenLoggingTests
{
    [Fact]
    public async Task Server_logs_carry_no_tokens()
    {
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var folder = Path.Combine(Path.GetTempPath(), "talven-room-tests", Guid.NewGuid().ToString("N"));
        await using var server = await LocalServer.StartAsync(new LocalServerOptions
        {
            DataFolder = folder,
            Settings = ServerFixture.TestSettings(RoomServerFixture.Settings()),
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Trace).AddProvider(new ServerLogCapture(lines)),
        });
        var token = await RoomServerFixture.LoginAsync(server, ServerFixture.Email);
        using var host = new Talven.Engine.Testing.EngineTestHost();
        foreach (var t in new[] { token, token + "x" })
        {
            using var client = new RoomClient(new RoomClientSettings
            {
                AppIdRealtime = RoomServerFixture.AppId,
                Server = new Uri(server.BaseAddress, "rooms").ToString(),
                TokenSource = _ => Task.FromResult<string?>(t),
                LogLevel = RoomLogLevel.Full,
            });
            client.Connect();
            host.RunUntil(() => client.State is RoomClientState.ConnectedToMaster or RoomClientState.Disconnected, 3000);
            client.Disconnect();
            host.RunUntil(() => client.State == RoomClientState.Disconnected, 3000);
        }
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, l => l.Contains(token[..40], StringComparison.Ordinal));
    }
}
