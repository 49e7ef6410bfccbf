/*
 * Connects a client to the room server and joins the lobby, checking after each step that the log
 * holds exactly the expected entries in order.
 */
using Talven.Platform.Rooms;

namespace Talven.Tests.Platform.Rooms;

public sealed class RoomConnectionTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    [Fact]
    public void Connects_and_lists_the_lobby()
    {
        var (a, log) = Connected("A");
        Assert.Equal(["connected", "master"], log.Lines);
        Assert.True(a.JoinLobby());
        Until(() => a.InLobby, "lobby");
        Assert.Equal(["connected", "master", "lobby", "rooms 0"], log.Lines);
    }
}
