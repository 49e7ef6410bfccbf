/*
 * Runs room clients against a room host in the same process, with no sockets of its own. The
 * constructor wraps the host in a Pipe, which forwards each call unchanged, and builds the network
 * on that. Client makes a client whose transports come from this network and runs the engine host
 * until it has connected or failed, and InRoom builds on Client to fill a room. The engine host
 * belongs to the caller and is not disposed here.
 */
using Talven.Engine.Testing;
using Talven.Platform.Rooms;
using Talven.Server.Rooms;

namespace Talven.Tests.Platform.Rooms;

/// <summary>The server's room relay behind an in-process network, with room clients on it; tokens are "user:NAME".</summary>
public sealed class InProcessRooms : IDisposable
{
    public const string AppId = "in-process-app";

    private readonly List<RoomClient> _clients = new();

    public InProcessRooms(EngineTestHost host, int seed = 1, RoomServiceSettings? settings = null)
    {
        Host = host;
        // Answers a code, a user name and the allowed application ids. "user:P1" gives 0, "P1" and
        // AppId; a null token or another prefix gives 12, no name and no applications.
        Server = new InProcessRoomHost(settings ?? new RoomServiceSettings(), token =>
            token is { } t && t.StartsWith("user:", StringComparison.Ordinal)
                ? (0, t[5..], [AppId])
                : (12, null, []));
        Network = new InProcessRoomNetwork(new Pipe(Server), seed);
    }

    public EngineTestHost Host { get; }
    public InProcessRoomHost Server { get; }
    public InProcessRoomNetwork Network { get; }
    /// <summary>
    /// Filled by the transport factory, so a client has no entry before it first asks for a
    /// transport, and a later transport replaces the earlier one.
    /// </summary>
    public Dictionary<RoomClient, InProcessRoomTransport> Links { get; } = new();

    public (RoomClient Client, RoomEventLog Log) Client(string nick, string? token = null, bool connect = true)
    {
        // Declared ahead of the assignment because the transport factory captures it as the key
        // for Links. The factory must not run inside the RoomClient constructor, where the key
        // would still be null.
        RoomClient client = null!;
        client = new RoomClient(new RoomClientSettings
        {
            AppIdRealtime = AppId,
            Server = "http://in-process/rooms",
            TokenSource = _ => Task.FromResult<string?>(token ?? "user:" + nick),
            SendRate = 60,
            SerializationRate = 60,
        }, () => Links[client] = Network.CreateTransport()) { NickName = nick };
        var log = new RoomEventLog();
        client.AddCallbackTarget(log);
        _clients.Add(client);
        if (connect)
        {
            Assert.True(client.Connect());
            // Disconnected ends the wait too, so a refused token returns at once and the caller
            // can check the state and the log.
            Host.RunUntil(() => client.State is RoomClientState.ConnectedToMaster or RoomClientState.Disconnected, 600, nick + " connecting");
        }
        return (client, log);
    }

    /// <summary>Clients P1..Pn in one room; P1 creates it.</summary>
    public (RoomClient Client, RoomEventLog Log)[] InRoom(string room, int count)
    {
        // ToArray connects the clients once; a lazy sequence would create new ones each time it
        // was walked.
        var all = Enumerable.Range(1, count).Select(i => Client("P" + i)).ToArray();
        all[0].Client.CreateRoom(room);
        Host.RunUntil(() => all[0].Client.InRoom, 600, "creating " + room);
        foreach (var (c, _) in all[1..])
        {
            c.JoinRoom(room);
            Host.RunUntil(() => c.InRoom, 600, "joining " + room);
        }
        // A client being in the room does not mean the earlier ones have heard of it, so this
        // waits until each client's own count is right.
        Host.RunUntil(() => all.All(c => c.Client.CurrentRoom!.PlayerCount == count), 600, "everyone seeing everyone");
        return all;
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        Network.Dispose();
    }

    private sealed class Pipe(InProcessRoomHost host) : IInProcessRoomServer
    {
        public string Open(string? token, Action<string, byte[][]> deliver, Action aborted) => host.Open(token, deliver, aborted);
        public Task<byte[]> InvokeAsync(string connectionId, string method, byte[][] args) => host.InvokeAsync(connectionId, method, args);
        public Task CloseAsync(string connectionId) => host.CloseAsync(connectionId);
    }
}
