using System.Net.WebSockets;
using Talven.Platform.Rooms;
using Talven.Server.Rooms;
using Talven.Tests.Engine.Core;
using Talven.Tests.Platform.Rooms;
using Talven.Tests.Server;

namespace Talven.Tests.Platform.VideoChannels;

/// <summary>
/// The relay binds uids to room actors: in a room's channel, its browser channel and a call's private channel,
/// uid N is only for the user who is actor N of that room. Two users: the fixture's member and its viewer.
/// </summary>
public sealed class VideoRelayActorTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    private const string Forged = "AAAAAAAAAAAAAAAAAAAAAA==";

    /// <summary>A room of the member (actor 1) and the viewer (actor 2).</summary>
    private (string Room, RoomClient Member, RoomClient Viewer) Room()
    {
        string name = "video-" + Guid.NewGuid().ToString("N");
        var member = Connected("member").Client;
        var viewer = Connected("viewer", SettingsFor(Fixture.ViewerToken)).Client;
        Assert.True(member.CreateRoom(name, new RoomOptions()));
        Until(() => member.InRoom, "creating the room");
        Assert.True(viewer.JoinRoom(name));
        Until(() => viewer.InRoom && member.CurrentRoom!.PlayerCount == 2, "the viewer joining");
        Assert.Equal((1, 2), (member.LocalPlayer.ActorNumber, viewer.LocalPlayer.ActorNumber));
        return (RoomChannelName.Of(name), member, viewer);
    }

    /// <summary>A second room, where the member is actor 1 and, on a second connection, actor 2 too.</summary>
    private string SecondRoom()
    {
        string name = "video-" + Guid.NewGuid().ToString("N");
        var host = Connected("host").Client;
        var member = Connected("member again").Client;
        Assert.True(host.CreateRoom(name, new RoomOptions()));
        Until(() => host.InRoom, "creating the second room");
        Assert.True(member.JoinRoom(name));
        Until(() => member.InRoom, "joining the second room");
        return RoomChannelName.Of(name);
    }

    private static string Private() => Guid.NewGuid().ToString("D").Replace('-', 'a');

    /// <summary>
    /// The status a join with the member's token gets: 101 when it is admitted. Run off the main thread and waited
    /// for, as the engine host's context runs continuations only between frames.
    /// </summary>
    private int Join(string query, string? token = null) => Joins(query, token)[0];

    /// <summary>Joins started together; their statuses in order.</summary>
    private int[] Joins(string query, string? token, params string[] more)
    {
        var all = new[] { query }.Concat(more).Select(q => Task.Run(() => JoinAsync(q, token))).ToArray();
        Assert.True(Task.WaitAll(all, MachineLoad.Scale(TimeSpan.FromSeconds(20))), "the joins ending");
        return all.Select(t => t.Result).ToArray();
    }

    private async Task<int> JoinAsync(string query, string? token)
    {
        try
        {
            var client = await VideoRelayClient.ConnectAsync(Fixture.Server.BaseAddress, token ?? Fixture.Token, query);
            lock (_joined) _joined.Add(client);
            Assert.Contains("\"joined\"", await client.NoticeAsync(3000));
            return 101;
        }
        catch (WebSocketException e)
        {
            foreach (int status in new[] { 400, 403, 409 })
                if (e.Message.Contains(status.ToString(), StringComparison.Ordinal)) return status;
            throw;
        }
    }

    private readonly List<VideoRelayClient> _joined = new();

    public static TheoryData<string, string, int> Cases => new()
    {
        // channel (ROOM for the room's channel), query after it, status
        { "ROOM", "uid=1&role=broadcaster", 101 },
        { "webbrowserROOM", "uid=1&role=broadcaster", 101 },
        { "PRIVATE", "uid=1&role=audience&room=ROOM", 101 },
        // Someone else's actor number, one nobody has, and none at all.
        { "ROOM", "uid=2&role=broadcaster", 403 },
        { "webbrowserROOM", "uid=2&role=audience", 403 },
        { "PRIVATE", "uid=2&role=broadcaster&room=ROOM", 403 },
        { "ROOM", "uid=7&role=audience", 403 },
        { "ROOM", "uid=0&role=audience", 403 },
        { "ROOM", "uid=4294967295&role=audience", 403 },
        // A room nobody is in, and a call's channel naming no room or a malformed one.
        { Forged, "uid=1&role=audience", 403 },
        { "webbrowser" + Forged, "uid=1&role=audience", 403 },
        { "PRIVATE", "uid=1&role=audience&room=" + Forged, 403 },
        { "PRIVATE", "uid=1&role=audience", 400 },
        { "PRIVATE", "uid=1&role=audience&room=meeting", 400 },
        // A channel of no room keeps first-come uids.
        { "meeting-ROOM", "uid=2&role=audience", 101 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_uid_in_a_rooms_channel_is_admitted_only_for_that_actor_of_the_room(string channel, string query, int status)
    {
        var (room, _, _) = Room();
        channel = channel.Replace("PRIVATE", Private()).Replace("ROOM", room);
        query = query.Replace("room=ROOM", "room=" + Uri.EscapeDataString(room));
        Assert.Equal(status, Join("channel=" + Uri.EscapeDataString(channel) + "&" + query));
    }

    [Fact]
    public void The_other_user_passes_as_its_own_actor_and_a_departed_actor_no_longer_does()
    {
        var (room, _, viewer) = Room();
        string channel = "channel=" + Uri.EscapeDataString(room);
        Assert.Equal(403, Join(channel + "&uid=1&role=audience", Fixture.ViewerToken));
        Assert.Equal(101, Join(channel + "&uid=2&role=audience", Fixture.ViewerToken));

        viewer.LeaveRoom();
        Until(() => !viewer.InRoom, "the viewer leaving");
        string again = "channel=webbrowser" + Uri.EscapeDataString(room) + "&uid=2&role=audience";
        Assert.Equal(403, Join(again, Fixture.ViewerToken));
    }

    [Fact]
    public void A_call_channel_stays_the_room_of_its_first_joiner_even_for_a_real_actor_of_another_room()
    {
        // The member is actor 1 of the first room, where the viewer is actor 2, and actor 2 of a second room.
        var (first, _, _) = Room();
        string second = Uri.EscapeDataString(SecondRoom());

        string call = "channel=" + Private();
        Assert.Equal(101, Join(call + "&uid=1&role=audience&room=" + Uri.EscapeDataString(first)));
        // Actor 2 of the second room would show as the first room's actor 2 (the viewer) to the caller.
        Assert.Equal(403, Join(call + "&uid=2&role=broadcaster&room=" + second));
        Assert.Equal(101, Join(call + "&uid=2&role=broadcaster&room=" + Uri.EscapeDataString(first), Fixture.ViewerToken));

        // Once everyone left, the name is free for a call of another room.
        foreach (var c in _joined) c.Dispose();
        _joined.Clear();
        WaitUntilFree(call + "&uid=2&role=broadcaster&room=" + second);
    }

    [Fact]
    public void Parallel_first_joins_of_a_call_channel_for_two_rooms_admit_one_room_only()
    {
        var (first, _, _) = Room();
        string second = Uri.EscapeDataString(SecondRoom());

        for (int round = 0; round < 5; round++)
        {
            string call = "channel=" + Private();
            var statuses = Joins(call + "&uid=1&role=audience&room=" + Uri.EscapeDataString(first), null,
                call + "&uid=2&role=broadcaster&room=" + second,
                call + "&uid=1&role=audience&room=" + Uri.EscapeDataString(first));
            Assert.Equal(1, statuses.Count(s => s == 101));
            Assert.All(statuses, s => Assert.Contains(s, new[] { 101, 403, 409 }));
        }
    }

    private void WaitUntilFree(string query)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        int status;
        // The relay frees the name once it has seen both sockets go.
        while ((status = Join(query)) != 101 && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.Equal(101, status);
    }

    public override void Dispose()
    {
        foreach (var c in _joined) c.Dispose();
        base.Dispose();
    }
}
