using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.Rooms;
using Talven.Server;
using Talven.Tests.Server;

namespace Talven.Tests.Platform.Rooms;

/// <summary>A headless engine and room clients against the class's real server on loopback.</summary>
public abstract class RoomTestBase : IClassFixture<RoomServerFixture>, IDisposable
{
    protected readonly RoomServerFixture Fixture;
    protected readonly EngineTestHost Host = new();
    private readonly List<RoomClient> _clients = new();

    protected RoomTestBase(RoomServerFixture fixture) => Fixture = fixture;

    protected RoomClientSettings SettingsFor(string? token = null) => new()
    {
        AppIdRealtime = RoomServerFixture.AppId,
        GameVersion = RoomServerFixture.GameVersion,
        Protocol = ConnectionProtocol.WebSocket,
        Server = Fixture.HubAddress.ToString(),
        TokenSource = _ => Task.FromResult<string?>(token ?? Fixture.Token),
        SendRate = 50,
        SerializationRate = 50,
    };

    protected (RoomClient Client, RoomEventLog Log) NewClient(string nick, RoomClientSettings? settings = null, Func<IRoomTransport>? transport = null)
    {
        var client = new RoomClient(settings ?? SettingsFor(), transport) { NickName = nick };
        var log = new RoomEventLog();
        client.AddCallbackTarget(log);
        _clients.Add(client);
        return (client, log);
    }

    protected (RoomClient Client, RoomEventLog Log) Connected(string nick, RoomClientSettings? settings = null, Func<IRoomTransport>? transport = null)
    {
        var c = NewClient(nick, settings, transport);
        Assert.True(c.Client.Connect());
        Until(() => c.Client.State == RoomClientState.ConnectedToMaster || c.Log.Lines.Any(l => l.StartsWith("disconnected")), nick + " connecting");
        Assert.Equal(RoomClientState.ConnectedToMaster, c.Client.State);
        return c;
    }

    /// <summary>Two or more clients in one room; the first creates it.</summary>
    protected (RoomClient Client, RoomEventLog Log)[] InRoom(string room, int count, RoomOptions? options = null)
    {
        var clients = Enumerable.Range(0, count).Select(i => Connected("P" + (i + 1))).ToArray();
        Assert.True(clients[0].Client.CreateRoom(room, options ?? new RoomOptions()));
        Until(() => clients[0].Client.InRoom, "creating " + room);
        for (int i = 1; i < count; i++)
        {
            var c = clients[i];
            Assert.True(c.Client.JoinRoom(room));
            Until(() => c.Client.InRoom, "joining " + room);
        }
        Until(() => clients.All(c => c.Client.CurrentRoom!.PlayerCount == count), "everyone seeing everyone");
        return clients;
    }

    /// <summary>An object with a view of the given id on a client, with the given components.</summary>
    protected static T ViewObject<T>(RoomClient client, int viewId, string name = "Networked") where T : Component, new()
    {
        var so = new SceneObject(name);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = viewId;
        return so.AddComponent<T>();
    }

    /// <summary>Waits until a call the client sends now came back through the server, so everything it sent before has arrived there.</summary>
    protected void RoundTrip(RoomClient client, NetworkView view)
    {
        var probe = view.SceneObject.GetComponent<CallProbe>()!;
        string marker = "round trip " + Guid.NewGuid().ToString("N");
        Assert.True(view.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.AllViaServer, marker));
        Until(() => probe.Calls.Contains("Ping " + marker), "the round trip");
    }

    /// <summary>Runs the test against a server with the given bounds, its clients signed in with one token; the server and its folder go afterwards.</summary>
    protected void OnServerOfItsOwn(Dictionary<string, string?> settings, Action<LocalServer, string, Func<RoomClientSettings>> test,
        Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? services = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "talven-room-tests", Guid.NewGuid().ToString("N"));
        var server = Host.Wait(ServerFixture.StartServerAsync(folder, RoomServerFixture.Settings(settings), services));
        try
        {
            var token = Host.Wait(RoomServerFixture.LoginAsync(server, ServerFixture.Email));
            test(server, token, () =>
            {
                var s = SettingsFor(token);
                s.Server = new Uri(server.BaseAddress, "rooms").ToString();
                return s;
            });
        }
        finally
        {
            Host.Wait(server.DisposeAsync().AsTask());
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    // Room work runs through the server on other threads, which a busy machine slows far more than frames.
    protected void Until(Func<bool> condition, string what, int frames = 3000) => Host.RunUntil(condition, frames, TimeSpan.FromSeconds(30), what);

    public virtual void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
