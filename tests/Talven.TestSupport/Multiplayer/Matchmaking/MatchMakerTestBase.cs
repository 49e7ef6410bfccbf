/*
 * Builds a NetworkMatchMaker on a room client of its own and writes its events as text lines to
 * Events, so that a test can check what was raised and in what order. NewMatchMaker configures it
 * and attaches the recorder before handing it out; ConnectedMatchMaker goes on to connect it and
 * waits for the Connected state. Occupy puts a separate, plain client into a room for the
 * matchmaker to meet, and Count reads the recorded lines by prefix.
 */
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.Matchmaking;

/// <summary>The one matchmaker of the process against the class's real server; other participants are plain room clients.</summary>
public abstract class MatchMakerTestBase : RoomTestBase
{
    protected const string AppId = "talven-tests";
    protected readonly LogCapture Logs;
    protected readonly List<string> Events = new();
    /// <summary>
    /// Replaced whenever the transport factory given in NewMatchMaker runs, so it holds the newest
    /// transport; null until the first one is made.
    /// </summary>
    protected TestRoomTransport? LastTransport;

    protected MatchMakerTestBase(RoomServerFixture fixture) : base(fixture) => Logs = new LogCapture(reset: false);

    /// <summary>A matchmaker that does not connect by itself, on its own client whose transports can be dropped.</summary>
    protected NetworkMatchMaker NewMatchMaker(string nick = "MM")
    {
        var (client, _) = NewClient(nick, transport: () => LastTransport = new TestRoomTransport());
        var so = new SceneObject("Matchmaker");
        var mm = so.AddComponent<NetworkMatchMaker>();
        mm.Client = client;
        mm.AutoConnect = false;
        mm.useCustomGameVersionOnConnect = false;
        mm.ApplicationId = AppId;
        mm.ReconnectAttemptInterval = 0;
        Record(mm);
        return mm;
    }

    private void Record(NetworkMatchMaker mm)
    {
        // The second argument is written before the first, so a prefix such as "state X" selects
        // by the second one.
        mm.ConnectionStateChanged += (n, o) => Events.Add($"state {o}>{n}");
        mm.EventTryToConnect += () => Events.Add("try connect");
        mm.EventConnectFailed += c => Events.Add("connect failed " + c);
        mm.EventConnectSucceeded += () => Events.Add("connected");
        mm.EventDisconnecting += () => Events.Add("disconnecting");
        mm.EventTryToCreateRoom += (n, m) => Events.Add($"try create '{n}' {m}");
        mm.EventCreateRoomSucceeded += () => Events.Add("created");
        mm.EventCreateRoomFailed += (c, m) => Events.Add($"create failed {c}");
        mm.EventJoinRoomFailed += (c, m) => Events.Add($"join failed {c}");
        mm.EventJoinRoomSucceeded += () => Events.Add("joined");
        mm.EventLeftRoom += () => Events.Add("left");
        mm.OnReconnectChanged += r => Events.Add("reconnecting " + r);
    }

    protected NetworkMatchMaker ConnectedMatchMaker()
    {
        var mm = NewMatchMaker();
        mm.Connect();
        Until(() => mm.State == ConnectionState.Connected, "the matchmaker in the lobby");
        return mm;
    }

    /// <summary>A plain participant in its own room (so the room exists while it stays).</summary>
    protected RoomClient Occupy(string room, string? appId = AppId, bool listed = true)
    {
        var (c, _) = Connected("Owner of " + room);
        var options = new RoomOptions { MaxPlayers = 8, IsVisible = listed };
        if (appId != null)
        {
            // The value goes into the room's properties and the key into the lobby's list. With a
            // null appId neither is set, so the room carries no id rather than an empty one.
            options.CustomRoomProperties[NetworkMatchMaker.AppNetworkIdKey] = appId;
            options.CustomRoomPropertiesForLobby = [NetworkMatchMaker.AppNetworkIdKey];
        }
        Assert.True(c.CreateRoom(room, options));
        // Leaving Joining without a room also ends the wait, so a refused creation fails at the
        // assert below, which names the room.
        Until(() => c.InRoom || c.State != RoomClientState.Joining, "creating " + room);
        Assert.True(c.InRoom, room + " was not created");
        return c;
    }

    /// <summary>
    /// Matches by prefix and case: "connect" counts both "connected" and "connect failed ...", but
    /// not "try connect".
    /// </summary>
    protected int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
}
