using Talven.Assets;
using Talven.Common.Multiplayer;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Tests.Platform.Rooms;
using Talven.UI.PopupSystem;
using Talven.VRVoiceConnector;

namespace Talven.Tests.Multiplayer.State;

public sealed class HubTests : HubTestBase
{
    public HubTests(RoomServerFixture fixture) : base(fixture)
    {
    }

    private static string Room() => "hub-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>Frames from the join to the first synchronised frame, with n requests held back before joining.</summary>
    private (int Frames, List<int> SentFrames) JoinWithHeldBack(int n)
    {
        var (ca, _) = Connected("A");
        var a = Hub("A", ca);
        Assert.True(ca.CreateRoom(Room()));
        Until(() => ca.InRoom && a.Hub.IsSynced, "A in its room");
        var viewer = Viewer("v" + n);
        var forced = viewer.GetComponent<RecordingViewer>()!.Frames;

        var (cb, _) = Connected("B");
        var b = Hub("B", cb);
        var controller = viewer.GetComponent<NetworkedViewerController>()!;
        for (int i = 0; i < n; i++) b.Hub.RequestViewerState(controller);
        // Made before the client counts as synchronised: dropped, never sent.
        b.Hub.UpdateViewerState(controller, ViewerState.CreateNew());
        b.Hub.UpdateVideoState(controller, [1]);
        int joined = -1, synced = -1, calls = 0;
        b.Manager.JoinedSession += () => joined = Time.FrameCount;
        b.Hub.OnSynchronized += () =>
        {
            calls++;
            synced = Time.FrameCount;
        };
        Assert.True(cb.JoinRoom(ca.CurrentRoom!.Name));
        Until(() => synced >= 0, "B synchronised");
        Assert.Equal(1, calls);
        Assert.Equal(0, b.Hub.HeldBackCount);
        Settle([a, b]);
        Assert.Equal(n, forced.Count);
        Assert.DoesNotContain(Received, r => r.StartsWith("viewer state") || r.StartsWith("video"));
        return (synced - joined, forced);
    }

    [Fact]
    public void Held_back_requests_go_one_per_frame_and_the_client_is_synchronised_with_the_last()
    {
        // The room reports the join before the frame's updates, so the first dispatch runs in that same frame.
        int none = JoinWithHeldBack(0).Frames;
        Assert.Equal(0, none);
        var (three, sent) = JoinWithHeldBack(3);
        Assert.Equal(none + 2, three);
        Assert.Equal(3, sent.Count);
    }

    [Fact]
    public void A_subscriber_added_while_synchronised_is_called_at_once_and_again_after_leaving_and_joining()
    {
        var people = Session(Room(), 2);
        var b = people[1];
        int calls = 0;
        b.Hub.OnSynchronized += () => calls++;
        Assert.Equal(1, calls);
        string room = b.Client.CurrentRoom!.Name;
        Assert.True(b.Client.LeaveRoom());
        Until(() => !b.Client.InRoom && b.Client.State == Talven.Platform.Rooms.RoomClientState.ConnectedToMaster, "B out");
        Assert.False(b.Hub.IsSynced);
        Assert.True(b.Client.JoinRoom(room));
        Until(() => b.Hub.IsSynced, "B back in");
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Work_held_back_when_the_session_is_left_is_never_sent()
    {
        var people = Session(Room(), 2);
        var b = people[1];
        var controller = Viewer("left").GetComponent<NetworkedViewerController>()!;
        b.Hub.OnLeftSession();
        b.Hub.RequestViewerState(controller);
        b.Hub.GetActiveBrowser();
        Assert.Equal(2, b.Hub.HeldBackCount);
        b.Hub.OnLeftSession();
        Assert.Equal(0, b.Hub.HeldBackCount);
        b.Hub.OnJoinedSession();
        Until(() => b.Hub.IsSynced, "B synchronised again");
        Settle(people);
        Assert.Empty(Received);
    }

    [Fact]
    public void Queued_work_whose_viewer_or_browser_is_gone_by_its_turn_sends_nothing()
    {
        var people = Session(Room(), 2);
        var b = people[1];
        var viewer = Viewer("gone");
        b.Hub.OnLeftSession();
        b.Hub.GetVideoViewerStateFromHost(viewer.GetComponent<NetworkedVideoPlayerController>()!);
        b.Hub.RequestActiveBrowser("no-such-browser", 1, "http://x");
        EngineObject.DestroyImmediate(viewer);
        b.Hub.OnJoinedSession();
        Until(() => b.Hub.IsSynced, "B synchronised again");
        Settle(people);
        Assert.Empty(Received);
    }

    // Several participants in one process: each user asks its own services, never the hub made last.
    [Fact]
    public void Each_participants_colour_comes_from_the_hub_its_services_name_set_before_it_woke()
    {
        var people = Session(Room(), 3);
        foreach (var p in people)
        {
            var so = new SceneObject("Colours " + p.Label);
            so.SetActive(false);
            var colours = so.AddComponent<Talven.Multiplayer.Players.MultiplayerColorManager>();
            colours.Services = p.Services;
            so.SetActive(true);
            Assert.Equal(p.Client.LocalPlayer.ActorNumber, colours.GetUniqueColorIndex());
        }
        Assert.Equal(3, people.Select(p => p.Client.LocalPlayer.ActorNumber).Distinct().Count());
    }

    [Fact]
    public void A_message_for_a_viewer_not_spawned_yet_waits_for_it_and_one_without_its_controller_warns()
    {
        var people = Session(Room(), 3);
        people[0].Hub.SendUpdateVideoViewerMessage("late", [7]);
        Settle(people);
        Assert.Empty(Received);
        Viewer("late");
        Assert.Equal(["video 07", "video 07"], Received);

        var bare = new SceneObject("Bare");
        Talven.Content.Spaces.ContentViewerUniqueIdManager.Register("bare", bare);
        people[0].Hub.SendUpdateVideoViewerMessage("bare", [1]);
        // The text request looks on the object itself; the text controller here sits on a child.
        people[1].Hub.RequestUpdateTextViewerMessage("late");
        Settle(people);
        Assert.Contains(Logs.Lines, l => l.Text == "[State] Unable to find Talven.Common.Multiplayer.NetworkedVideoPlayerController on Bare");
        Assert.Contains(Logs.Lines, l => l.Text == "[State] Unable to find Talven.Common.Multiplayer.NetworkedTextViewerController on Viewer late");
    }

    [Fact]
    public void AR_planes_that_inflate_too_far_or_hold_no_object_are_dropped()
    {
        var people = Session(Room(), 2);
        var b = people[1];
        b.Hub.RPCArPlanesUpdate(CompressionUtil.Compress(new string(' ', NetworkStateManager.MaxArPlanesBytes + 1)));
        b.Hub.RPCArPlanesUpdate(CompressionUtil.Compress("no object here"));
        b.Hub.RPCArPlanesUpdate([1, 2, 3, 4]);
        b.Hub.RPCArPlanesUpdate(CompressionUtil.Compress("[1]{\"p\":2}"));
        Assert.Equal(["B: planes {\"p\":2}"], Received);
        Assert.Equal(3, Logs.Lines.Count(l => l.Type == LogType.Warning && l.Text.Contains("dropped an AR plane update")));
    }

    [Fact]
    public void An_anchor_aligning_notice_outside_a_session_is_not_sent()
    {
        var (c, _) = Connected("A");
        var a = Hub("A", c);
        a.Hub.SetAnchorAligningState(true);
        Assert.Contains("MultiplayerStateManager: An anchor aligning state notification was not sent as the client is not in a session", Logs.Infos);
    }

    private static List<TalvenPopup> Popups(string header) =>
        EngineObject.FindObjectsByType<TalvenPopup>().Where(p => p && p.PopupSettings is RequestPopupSettings r && r.Header == header).ToList();

    private static List<TalvenPopup> Fades(string message) =>
        EngineObject.FindObjectsByType<TalvenPopup>().Where(p => p && p.PopupSettings?.Message == message).ToList();

    [Fact]
    public void Muting_others_sends_the_call_muting_oneself_does_not_and_a_muted_listener_gets_no_popup()
    {
        PopupAssets.CreateManager();
        var people = Session(Room(), 2);
        var (a, b) = (people[0], people[1]);
        PlayerAudio.SetIsVoiceEnabled(true);
        a.Hub.SendMuteMic(a.Client.LocalPlayer.ActorNumber, true);
        Assert.False(PlayerAudio.GetIsVoiceEnabled());
        Settle(people);
        Assert.Empty(Popups("You are muted"));

        PlayerAudio.SetIsVoiceEnabled(true);
        a.Hub.SendMuteMic(b.Client.LocalPlayer.ActorNumber, true);
        Until(() => !PlayerAudio.GetIsVoiceEnabled(), "B muted");
        Assert.Single(Popups("You are muted"));
        a.Hub.SendMuteMic(-1, true);
        Settle(people);
        Assert.Single(Popups("You are muted"));
    }

    [Fact]
    public void Two_unmute_requests_show_one_popup_and_after_an_answer_the_next_shows_a_new_one()
    {
        PopupAssets.CreateManager();
        var people = Session(Room(), 2);
        var (a, b) = (people[0], people[1]);
        PlayerAudio.SetIsVoiceEnabled(false);
        a.Hub.SendMuteMic(b.Client.LocalPlayer.ActorNumber, false);
        a.Hub.SendMuteMic(b.Client.LocalPlayer.ActorNumber, false);
        Settle(people);
        Assert.False(PlayerAudio.GetIsVoiceEnabled(), "nobody's microphone is switched on remotely");
        var popup = Assert.Single(Popups("Unmute request"));
        popup.PopupSettings!.Buttons![1].OnClick!();
        popup.ClosePopup();
        Host.Step(2);
        Assert.True(PlayerAudio.GetIsVoiceEnabled());
        a.Hub.SendMuteMic(b.Client.LocalPlayer.ActorNumber, false);
        Settle(people);
        Assert.Single(Popups("Unmute request"));
    }

    [Fact]
    public void A_popup_for_everyone_shows_on_all_one_for_another_shows_nothing_here_and_only_the_master_may_send()
    {
        PopupAssets.CreateManager();
        var people = Session(Room(), 2);
        var (a, b) = (people[0], people[1]);
        a.Hub.ShowPopup(b.Client.LocalPlayer.ActorNumber, "Locked", "Somebody else holds it");
        Settle(people);
        Assert.Single(Popups("Locked"));
        b.Hub.ShowPopup(-1, "Forged", "From a participant");
        Settle(people);
        Assert.Empty(Popups("Forged"));
        Assert.Equal(2, Logs.Lines.Count(l => l.Text.Contains("who is not the master client")));
        a.Hub.ShowPopup(-1, "Everyone", "Read this");
        Settle(people);
        Assert.Equal(2, Popups("Everyone").Count);
    }

    [Fact]
    public void Switching_units_reaches_everyone_and_shows_one_notice_each_even_without_a_space()
    {
        PopupAssets.CreateManager();
        var people = Session(Room(), 2);
        people[1].Hub.SendSwapToInches(true);
        Settle(people);
        Assert.Equal(2, Fades("Switched to imperial units").Count);
        people[1].Hub.SendSwapToInches(false);
        Settle(people);
        Assert.Equal(2, Fades("Switched to metric units").Count);
    }
}
