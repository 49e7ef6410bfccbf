/*
 * Checks which indicator calls reach which participant. Copy gives each client a view with the
 * owner's id and a list that records the events raised there as text. The test sends from the
 * owner's copy, then from a copy that is not the owner's, and finally lets a third client join.
 */
using Talven.Avatars;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Tests.Avatars;

/// <summary>The video-chat indicator colour: a late joiner replays only the owner's latest call.</summary>
public sealed class VideoChatIndicatorTests : AvatarRoomTestBase
{
    private static (AvatarVideoChatSynchronizer Sync, List<string> Heard) Copy(RoomClient client, int owner)
    {
        var so = new SceneObject("Player of " + owner);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = owner * RoomClient.MaxViewIds + 2;
        var sync = so.AddComponent<AvatarVideoChatSynchronizer>();
        var heard = new List<string>();
        sync.OnSetIndicatorActive += a => heard.Add(a ? "on" : "off");
        sync.OnSetColor += (r, g, b) => heard.Add($"{r:0.0} {g:0.0} {b:0.0}");
        return (sync, heard);
    }

    [Fact]
    public void A_late_joiner_replays_only_the_latest_indicator_call_and_calls_from_others_are_dropped()
    {
        var clients = Rooms.InRoom("chat", 2).Select(c => c.Client).ToArray();
        int owner = clients[0].LocalPlayer.ActorNumber;
        var copies = clients.Select(c => Copy(c, owner)).ToArray();
        copies[0].Sync.SetColor(new Color(1, 0, 0, 1));
        copies[0].Sync.SendOnVideoChatStopped();
        copies[0].Sync.SetColor(new Color(0, 0.5f, 1, 1));
        Settle();
        // Each SetColor is heard as "on" and then the colour, and the stop as "off". The owner's
        // own list gets just the "off".
        Assert.Equal(new[] { "on", "1.0 0.0 0.0", "off", "on", "0.0 0.5 1.0" }, copies[1].Heard);
        Assert.Equal(new[] { "off" }, copies[0].Heard);

        // Another participant's call on the owner's view changes nothing anywhere.
        NetworkMessageManager.DoSendMessage(copies[1].Sync.SceneObject.GetComponent<NetworkView>(), "RPCHideIndicator", RemoteCallTarget.OthersBuffered);
        Settle();
        Assert.Equal(new[] { "off" }, copies[0].Heard);

        var (late, _) = Rooms.Client("P3");
        // Built before joining, so its view and listeners exist when the room's buffered call
        // arrives.
        var lateCopy = Copy(late, owner);
        late.JoinRoom("chat");
        Host.RunUntil(() => late.InRoom, 600, "joining late");
        Settle();
        Assert.Equal(new[] { "on", "0.0 0.5 1.0" }, lateCopy.Heard);
    }
}
