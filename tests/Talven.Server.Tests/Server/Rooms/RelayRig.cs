using Talven.Server.Rooms;
using Talven.Tests.Content.Loading;

namespace Talven.Tests.Server.Rooms;

/// <summary>
/// The server's room relay without sockets, with peers that call its hub methods and keep what they are sent.
/// Each call runs to its end before it returns, so a test reads every peer's messages right after it.
/// A peer's token is its user id; the token "refused" is turned away as a failed sign-in.
/// </summary>
internal sealed class RelayRig
{
    public const string AppId = "relay-app";

    public RelayRig(RoomServiceSettings? settings = null, TimeProvider? clock = null)
    {
        Host = new InProcessRoomHost(settings ?? new RoomServiceSettings(), token => token == "refused"
            ? (RoomCauses.CustomAuthenticationFailed, null, [])
            : (RoomCauses.None, token, [AppId]), clock ?? Clock);
    }

    public InProcessRoomHost Host { get; }
    public ManualClock Clock { get; } = new();

    /// <summary>A connection that has not said hello yet.</summary>
    public RelayPeer Open(string user) => new(this, user);

    /// <summary>A connection in the lobby of <see cref="AppId"/>.</summary>
    public RelayPeer Connected(string user)
    {
        var peer = Open(user);
        var answer = peer.Call<HelloAnswer>("Hello", AppId, "1", user);
        Assert.Equal(RoomCauses.None, answer.Cause);
        return peer;
    }

    /// <summary>Peers P1..Pn in one room, P1 its creator; what they were sent on the way in is cleared.</summary>
    public RelayPeer[] InRoom(string room, int count, RoomOptionsWire? options = null)
    {
        var peers = Enumerable.Range(1, count).Select(i => Connected("P" + i)).ToArray();
        peers[0].Create(room, options);
        foreach (var p in peers[1..]) p.Join(room);
        Assert.All(peers, p => Assert.True(p.InRoom, p.User + " in " + room));
        foreach (var p in peers) p.Received.Clear();
        return peers;
    }
}
