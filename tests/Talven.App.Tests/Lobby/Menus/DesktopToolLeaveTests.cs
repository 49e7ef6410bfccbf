using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Tests.Lobby.Menus;

/// <summary>A desktop tool held by a participant who is not the master, put away around the leave of the room.</summary>
public sealed class DesktopToolLeaveTests : DesktopToolTestBase
{
    public DesktopToolLeaveTests() : base("Test Desktop Tool", "desktop tools", "test tool")
    {
        _tool.Toggle();
        Host.RunUntil(() => _tool.Tool is { } t && t.GetComponent<NetworkView>() is { IsMine: true }, 900, "the master handing the tool over");
    }

    [Fact]
    public void Put_away_in_the_room_the_tool_goes_for_the_master_too()
    {
        _tool.PutAway();
        Host.RunUntil(() => Copies(_master) == 0, 600, "the master losing the tool");
        Assert.DoesNotContain(Lines, l => l.Text.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Put_away_once_the_leave_is_sent_it_asks_the_server_nothing_it_would_refuse()
    {
        Assert.True(_holder.LeaveRoom());
        var tool = _tool.Tool!;
        _tool.PutAway();
        Host.RunUntil(() => _holder.State == RoomClientState.ConnectedToMaster, 600, "the holder leaving");
        Host.Step(5);

        Assert.True(tool.IsDestroyed);
        Assert.Null(_tool.Tool);
        Assert.DoesNotContain(Lines, l => l.Text.Contains("refused", StringComparison.Ordinal));
    }
}
