using Talven.Common;
using Talven.Platform.Rooms;

namespace Talven.Tests.Lobby.Menus;

/// <summary>A desktop tool asked of a master that answers late, as a starved machine's master does.</summary>
public sealed class DesktopToolSpawnTests : DesktopToolTestBase
{
    public DesktopToolSpawnTests() : base("Test Late Tool", "late tools", "late tool")
    {
    }

    [Fact]
    public void A_tool_the_master_hands_out_after_the_warnings_bound_is_still_taken_into_the_hand_and_the_wait_is_said_once()
    {
        // The ask and the answer each take longer than the bound: the tool comes well after it.
        _rooms.Links[_holder].Latency = TimeSpan.FromSeconds(DesktopTool.SpawnSeconds * 0.75);
        _tool.Toggle();
        Host.RunUntil(() => _tool.Tool is not null, 60 * (int)(DesktopTool.SpawnSeconds * 3), "the late tool in the hand");
        Assert.Equal(1, _tool.Equipped);
        Assert.Single(Texts, t => t.Contains("has not handed out a " + Template + " yet", StringComparison.Ordinal));
        Assert.DoesNotContain(Texts, t => t.Contains("did not hand out", StringComparison.Ordinal));
    }

    [Fact]
    public void The_master_asked_leaving_before_it_answered_ends_the_wait_with_no_tool()
    {
        // The ask reaches this master only after its link is gone: nobody is left to answer it.
        _rooms.Links[_master].Latency = TimeSpan.FromSeconds(100);
        _tool.Toggle();
        Host.Step(60);
        Assert.Null(_tool.Tool);
        _rooms.Links[_master].Drop(DisconnectCause.ClientTimeout);
        Host.RunUntil(() => Texts.Any(t => t.Contains("did not hand out a " + Template, StringComparison.Ordinal)), 60 * 30, "the given-up wait");
        Assert.Null(_tool.Tool);
        Assert.Equal(0, _tool.Equipped);
        // A new press asks the new master.
        _tool.Toggle();
        Host.RunUntil(() => _tool.Tool is not null, 60 * 30, "the tool from the new master");
    }
}
