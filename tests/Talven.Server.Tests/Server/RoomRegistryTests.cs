using Talven.Server.Rooms;

namespace Talven.Tests.Server;

/// <summary>A room member's session as the relay finds it for every message it sends the member.</summary>
public sealed class RoomRegistryTests
{
    private static RoomMember Member(string connectionId) => new() { ConnectionId = connectionId, Actor = 1, Nickname = "", UserId = "" };

    [Fact]
    public void A_member_finds_its_session_until_the_connection_leaves_and_then_none()
    {
        var registry = new RoomRegistry();
        var session = registry.Session("c1");
        var member = Member("c1");

        Assert.Same(session, registry.Find(member));
        Assert.Same(session, registry.Find(member));
        registry.Remove("c1");
        Assert.Null(registry.Find(member));
    }

    [Fact]
    public void A_member_found_before_its_connection_had_a_session_finds_it_once_there_is_one()
    {
        var registry = new RoomRegistry();
        var member = Member("c2");
        Assert.Null(registry.Find(member));
        var session = registry.Session("c2");
        Assert.Same(session, registry.Find(member));
    }

    [Fact]
    public void A_session_made_again_for_the_same_id_after_it_left_is_the_one_found()
    {
        var registry = new RoomRegistry();
        var member = Member("c3");
        registry.Session("c3");
        registry.Find(member);
        registry.Remove("c3");
        var again = registry.Session("c3");
        Assert.Same(again, registry.Find(member));
    }
}
