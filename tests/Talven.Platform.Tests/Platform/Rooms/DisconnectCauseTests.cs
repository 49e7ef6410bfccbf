using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Server;
using Talven.Tests.Server;

namespace Talven.Tests.Platform.Rooms;

/// <summary>Disconnect causes that come from what the server or the application does, each from the event itself.</summary>
public sealed class DisconnectCauseTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    [Fact]
    public void A_message_past_the_servers_size_limit_ends_the_connection_with_an_unexplained_server_close()
    {
        var all = InRoom("oversized", 2);
        var (a, aLog) = all[0];
        var view = ViewObject<CallProbe>(a, 7).SceneObject.GetComponent<NetworkView>()!;
        Assert.True(view.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.Others, new string('x', 40_000)));
        Until(() => a.State == RoomClientState.Disconnected, "the server closing the connection");
        Assert.Equal("disconnected 10", aLog.Lines[^1]);
        Assert.False(a.InRoom);
        // The room goes on for the other participant.
        Until(() => all[1].Client.CurrentRoom!.PlayerCount == 1, "B seeing A gone");
        Assert.True(all[1].Client.InRoom);
    }

    [Fact]
    public void Quitting_the_application_ends_the_connection_with_application_quit_at_once()
    {
        var (a, aLog) = Connected("A");
        a.CreateRoom("quitting");
        Until(() => a.InRoom, "A in");
        EngineLoop.Quit();
        Assert.Equal(RoomClientState.Disconnected, a.State);
        Assert.Equal("disconnected 20", aLog.Lines[^1]);
        Assert.False(a.InRoom);
    }

    [Fact]
    public void Quitting_with_no_connection_reports_nothing()
    {
        var (a, aLog) = NewClient("idle");
        EngineLoop.Quit();
        Assert.Empty(aLog.Lines);
    }
}

/// <summary>Causes that need a server with its own limits: one server per test.</summary>
public sealed class ServerLimitCauseTests : IDisposable
{
    private readonly Talven.Engine.Testing.EngineTestHost _host = new();
    private readonly List<RoomClient> _clients = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-room-tests", Guid.NewGuid().ToString("N"));
    private LocalServer? _server;
    private string _token = "";

    private void Start(string key, string value)
    {
        _server = _host.Wait(ServerFixture.StartServerAsync(_folder, RoomServerFixture.Settings(new Dictionary<string, string?> { [key] = value })));
        _token = _host.Wait(RoomServerFixture.LoginAsync(_server, ServerFixture.Email));
    }

    /// <summary>A server with its bounds as shipped, whose every log line lands in <paramref name="lines"/>.</summary>
    private void StartLogged(ConcurrentQueue<string> lines)
    {
        _server = _host.Wait(Task.Run(() => LocalServer.StartAsync(new LocalServerOptions
        {
            DataFolder = _folder,
            Settings = ServerFixture.TestSettings(RoomServerFixture.Settings(new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Information" })),
            ConfigureLogging = l => l.AddProvider(new ServerLogCapture(lines)),
        })));
        _token = _host.Wait(RoomServerFixture.LoginAsync(_server, ServerFixture.Email));
    }

    private (RoomClient Client, RoomEventLog Log) Client(string nick, Func<IRoomTransport>? transport = null)
    {
        var client = new RoomClient(new RoomClientSettings
        {
            AppIdRealtime = RoomServerFixture.AppId,
            GameVersion = RoomServerFixture.GameVersion,
            Server = new Uri(_server!.BaseAddress, "rooms").ToString(),
            TokenSource = _ => Task.FromResult<string?>(_token),
        }, transport) { NickName = nick };
        var log = new RoomEventLog();
        client.AddCallbackTarget(log);
        _clients.Add(client);
        client.Connect();
        Until(() => client.State is RoomClientState.ConnectedToMaster or RoomClientState.Disconnected, nick + " connecting");
        return (client, log);
    }

    // The server runs on other threads, which a busy machine slows far more than frames.
    private void Until(Func<bool> condition, string what) => _host.RunUntil(condition, 3000, TimeSpan.FromSeconds(30), what);

    [Theory]
    [InlineData("Rooms:MaxConnectionsPerApp")]
    [InlineData("Rooms:MaxConnectionsPerUser")]
    public void Connections_past_the_applications_or_users_limit_are_refused_with_the_concurrent_user_cause(string limit)
    {
        Start(limit, "1");
        var (a, _) = Client("A");
        Assert.Equal(RoomClientState.ConnectedToMaster, a.State);
        var (b, bLog) = Client("B");
        Assert.Equal(["disconnected 14"], bLog.Lines);
        // A place comes free when a connection ends.
        a.Disconnect();
        Until(() => a.State == RoomClientState.Disconnected, "A's disconnect");
        Until(() =>
        {
            if (b.State == RoomClientState.Disconnected) b.Connect();
            return b.State == RoomClientState.ConnectedToMaster;
        }, "B connecting once A left");
    }

    [Fact]
    public void A_client_making_more_calls_in_a_second_than_allowed_is_disconnected_by_the_operation_limit()
    {
        Start("Rooms:MaxOperationsPerSecond", "20");
        var (a, aLog) = Client("A");
        a.CreateRoom("busy");
        Until(() => a.InRoom, "A in");
        var so = new SceneObject("probe");
        var view = so.AddComponent<NetworkView>();
        view.Client = a;
        view.ViewId = 5;
        so.AddComponent<CallProbe>();
        for (int i = 0; i < 50; i++) view.Rpc(nameof(CallProbe.SetValueRpc), RemoteCallTarget.Others, i, i);
        Until(() => a.State == RoomClientState.Disconnected, "the operation limit");
        Assert.Equal("disconnected 18", aLog.Lines[^1]);
    }

    [Fact]
    public void A_client_flooding_refused_operations_gets_a_few_answers_and_log_lines_a_second_then_is_sent_away_with_the_operation_limit()
    {
        var lines = new ConcurrentQueue<string>();
        StartLogged(lines);
        var (a, _) = Client("A");
        a.CreateRoom("refusals");
        Until(() => a.InRoom, "A in");
        var (b, bLog) = Client("B");
        b.JoinRoom("refusals");
        Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, "B in");
        var started = DateTime.UtcNow;
        // Another participant's properties, as fast as the socket takes them, until the server has had enough.
        var forged = RoomClient.EncodeProperties(new Dictionary<string, object?> { ["role"] = "fool" });
        for (int i = 0; i < 20_000 && b.State != RoomClientState.Disconnected; i++)
        {
            _host.Wait(b.Transport!.SendAsync("SetPlayerProperties", [1, forged], CancellationToken.None));
            if (i % 50 == 0) _host.Step();
        }
        Until(() => b.State == RoomClientState.Disconnected, "the server sending B away");
        Assert.Equal("disconnected 18", bLog.Lines[^1]);
        // Each second of the flood answers and logs at most twenty of its refusals.
        int seconds = (int)Math.Ceiling((DateTime.UtcNow - started).TotalSeconds) + 1;
        Assert.InRange(bLog.Lines.Count(l => l.StartsWith("refused SetPlayerProperties", StringComparison.Ordinal)), 1, 20 * seconds);
        Assert.InRange(lines.Count(l => l.Contains("Refused SetPlayerProperties", StringComparison.Ordinal)), 1, 20 * seconds);
        Assert.Contains(lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("refused operations in a second", StringComparison.Ordinal));
        // The room goes on for the others.
        Until(() => a.CurrentRoom!.PlayerCount == 1, "A seeing B gone");
        Assert.True(a.InRoom);
    }

    /// <summary>A room connection in a room and a video relay connection, both of the one signed-in user.</summary>
    private (RoomClient Room, RoomEventLog Log, VideoRelayClient Video) RoomAndVideo()
    {
        var (a, aLog) = Client("A");
        a.CreateRoom("account-" + Guid.NewGuid().ToString("N"));
        Until(() => a.InRoom, "A in");
        var video = _host.Wait(VideoRelayClient.ConnectAsync(_server!.BaseAddress, _token, "channel=account&uid=5&role=broadcaster"));
        Assert.Contains("joined", _host.Wait(video.NoticeAsync(5000)));
        return (a, aLog, video);
    }

    [Fact]
    public void The_connections_of_a_deleted_account_are_closed_as_failed_authentication()
    {
        Start("Rooms:MaxConnectionsPerUser", "0");
        var (a, aLog, video) = RoomAndVideo();
        using var _ = video;
        using (var api = new HttpClient { BaseAddress = _server!.BaseAddress })
        {
            api.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", _token);
            using var deleted = _host.Wait(api.PostAsync("api/AccountDeletion/delete", null));
            Assert.True(deleted.IsSuccessStatusCode);
        }
        Until(() => a.State == RoomClientState.Disconnected && video.Socket.State != System.Net.WebSockets.WebSocketState.Open, "both connections closing");
        Assert.Equal("disconnected 12", aLog.Lines[^1]);
        // The token still validates until it runs out: a new connection is refused as well.
        var (b, bLog) = Client("B");
        Assert.Equal(RoomClientState.Disconnected, b.State);
        Assert.Equal("disconnected 12", bLog.Lines[^1]);
    }

    [Fact]
    public void The_connections_of_a_token_that_ran_out_are_closed_as_expired_authentication()
    {
        // Long enough to connect on a busy machine; the connections then outlive it.
        Start("Identity:AccessTokenLifetimeSeconds", "8");
        var (a, aLog, video) = RoomAndVideo();
        using var _ = video;
        Until(() => a.State == RoomClientState.Disconnected && video.Socket.State != System.Net.WebSockets.WebSocketState.Open, "both connections closing");
        Assert.Equal("disconnected 13", aLog.Lines[^1]);
    }

    [Fact]
    public void A_client_whose_hello_comes_too_late_is_sent_away_with_a_disconnect_message()
    {
        Start("Rooms:HelloTimeoutSeconds", "1");
        // The hello is held far past the server's bound, so it comes too late however slow the machine is.
        var (a, aLog) = Client("A", () => new TestRoomTransport { OutgoingLatency = TimeSpan.FromMinutes(10) });
        Until(() => a.State == RoomClientState.Disconnected, "the server sending A away");
        Assert.Equal(["disconnected 19"], aLog.Lines);
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        if (_server != null) _host.Wait(_server.DisposeAsync().AsTask());
        _host.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
    }
}
