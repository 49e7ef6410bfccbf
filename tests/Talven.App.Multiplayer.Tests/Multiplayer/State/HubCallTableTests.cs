using Talven.Common.Multiplayer;
using Talven.Content.Viewers.Frame;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.State;

/// <summary>
/// The hub's wire contract on three participants (A the master, B sending, C beside): each sender reaches the
/// receivers its call names with its values in order, on exactly the participants its target names.
/// </summary>
public sealed class HubCallTableTests : HubTestBase
{
    public HubCallTableTests(RoomServerFixture fixture) : base(fixture)
    {
    }

    private static readonly string LockHex = Convert.ToHexString(ViewerState.CreateNew().ToByteArray());

    public static TheoryData<string, Action<NetworkStateManager, Participant[]>, string[]> Calls => new()
    {
        { "RPCUpdateViewerState", (h, _) => h.SendUpdateViewerState("v", ViewerState.CreateNew()), ["viewer state " + LockHex, "viewer state " + LockHex] },
        { "RPCRequestViewerState", (h, _) => h.SendRequestViewerState("v"), ["viewer force send"] },
        { "RPCUpdateVideoPlayer", (h, _) => h.SendUpdateVideoViewerMessage("v", [1, 2]), ["video 0102", "video 0102"] },
        { "RPCRequestVideoViewer", (h, _) => h.RequestUpdateVideoViewerMessage("v"), ["video request"] },
        { "RPCUpdateAnimationController", (h, _) => h.SendUpdateAnimationControllerMessage("v", "play"), ["animation play", "animation play"] },
        { "RPCRequestAnimationController", (h, _) => h.RequestUpdateAnimationControllerMessage("v"), ["animation request"] },
        { "RPCUpdateVisibilityEntryState", (h, _) => h.SendUpdateVisibilityEntryState("v", "layer", true), ["visibility entry layer True", "visibility entry layer True"] },
        { "RPCRequestVisibilityModel", (h, p) => h.RequestUpdateVisibilityModel("v", p[1].Client.LocalPlayer.ActorNumber), ["visibility request 2"] },
        { "RPCUpdateVisibilityModel", (h, p) => h.SendRequestedVisibilityModel("v", [9], p[2].Client.LocalPlayer.ActorNumber), ["visibility model 09"] },
        { "RPCUpdateInfoPanelState", (h, _) => h.SendUpdateInfoPanelState("v", true), ["info True", "info True"] },
        { "RPCRequestInfoPanelSate", (h, _) => h.RequestUpdateInfoPanelState("v"), ["info request"] },
        { "RPCUpdateTextViewer", (h, _) => h.SendUpdateTextViewerMessage("v", ["a", 2]), ["text a,2", "text a,2"] },
        { "RPCUpdatePDFViewer", (h, _) => h.SendUpdatePDFViewerMessage("v", 4, [1]), ["pdf 4 1", "pdf 4 1"] },
        { "RPCRequestPDFViewer", (h, _) => h.RequestUpdatePDFViewerMessage("v"), ["pdf request"] },
        { "RPCIotDashboardUpdate", (h, _) => h.SendIotDashboardUpdateMessage("v", "{}"), ["iot {}", "iot {}"] },
        { "RPCRequestActiveBrowserRole", (h, p) => h.SendRequestActiveBrowser("v", 2, p[1].Client.LocalPlayer.ActorNumber, "http://x"), ["A: browser role Viewer v 2 2 http://x"] },
        { "RPCRequestActiveBrowserRole naming another actor", (h, _) => h.SendRequestActiveBrowser("v", 2, 7, "http://x"), [] },
        { "RPCSendUpdateActiveBrowserState to all, not from the master", (h, _) => h.SendUpdateActiveBrowserState("b", 1, 2, 0, "u", "t"), [] },
        { "RPCSendUpdateActiveBrowserState to all", (h, p) => p[0].Hub.SendUpdateActiveBrowserState("b", 1, 2, 0, "u", "t"),
            ["A: browser state b 1 2 u t", "B: browser state b 1 2 u t", "C: browser state b 1 2 u t"] },
        { "RPCSendUpdateActiveBrowserState to one", (h, p) => p[0].Hub.SendUpdateActiveBrowserState("b", 1, 2, p[2].Client.LocalPlayer.ActorNumber, "u", "t"),
            ["C: browser state b 1 2 u t"] },
        { "RPCRequestGetActiveBrowserState answers its sender", (h, _) => h.RequestGetActiveBrowserState(5), ["A: browser get 2"] },
        { "RPCSendSynchronizeBrowserData from the active user", (h, _) => h.SendSynchronizeBrowserData("b", "u", "t"), ["A: browser data b u t", "C: browser data b u t"] },
        { "RPCSendSynchronizeBrowserData for another browser", (h, _) => h.SendSynchronizeBrowserData("other", "u", "t"), [] },
        { "RPCSendSynchronizeBrowserData from another user", (h, p) => p[2].Hub.SendSynchronizeBrowserData("b", "u", "t"), [] },
        { "RPCSendSetActiveBrowserIdle from the active user", (h, _) => h.SendSetActiveBrowserIdle(), ["A: browser idle", "C: browser idle"] },
        { "RPCSendSetActiveBrowserIdle from another user", (h, p) => p[2].Hub.SendSetActiveBrowserIdle(), [] },
        { "RPCSendStreamConnectionUpdate", (h, _) => h.SendStreamConnectionUpdate([1]), ["A: stream 01", "C: stream 01"] },
        { "RPCSendRemoteVideoConnectionUpdate", (h, p) => h.SendRemoteVideoConnectionUpdate(p[2].Client.LocalPlayer.ActorNumber, [2]), ["C: remote video 02"] },
        { "RPCSharedSessionStateRequested", (h, _) => h.SendSharedSessionStateRequestedMessage(), ["A: shared requested", "C: shared requested"] },
        { "RPCPrepareToJumpToRoom", (h, _) => h.SendPrepareToJumpToRoom("g_S_x"), ["A: jump g_S_x", "B: jump g_S_x", "C: jump g_S_x"] },
        { "RPCArPlanesUpdate", (h, _) => h.SendArPlanesUpdate("{\"a\":1}"), ["A: planes {\"a\":1}", "C: planes {\"a\":1}"] },
        { "RPCSetAnchorAligningState", (h, _) => h.SendSetAnchorAligningState(true), ["A: aligning True", "C: aligning True"] },
        { "RpcSendContentSpaceName", (h, _) => h.SendContentSpaceNameChanged("Hall"), ["A: name Hall", "B: name Hall", "C: name Hall"] },
    };

    [Theory]
    [MemberData(nameof(Calls), DisableDiscoveryEnumeration = true)]
    public void A_sender_reaches_its_receivers_on_the_participants_of_its_target(string call, Action<NetworkStateManager, Participant[]> send, string[] expected)
    {
        var people = Session("table-" + Guid.NewGuid().ToString("N")[..8], 3);
        Viewer("v");
        // Every participant holds B (actor 2) as the active user of browser "b".
        foreach (var p in people) p.Hub.ActiveBrowserRecord = new BrowserRecord(2, "b");
        send(people[1].Hub, people);
        Settle(people);
        Assert.True(expected.Order().SequenceEqual(Received.Order()), call + " gave: " + string.Join(" | ", Received));
    }

    [Fact]
    public void One_participant_calls_that_name_nobody_in_the_room_send_nothing_and_say_so()
    {
        var people = Session("nobody-" + Guid.NewGuid().ToString("N")[..8], 2);
        Viewer("v");
        people[1].Hub.SendRequestedVisibilityModel("v", [1], 99);
        people[1].Hub.SendRemoteVideoConnectionUpdate(99, [1]);
        people[0].Hub.SendUpdateActiveBrowserState("b", 1, 2, 99, "u", "t");
        Settle(people);
        Assert.Empty(Received);
        Assert.Equal(3, Logs.Errors.Count(e => e.Contains("Couldn't find the remote player in the session to send request to")));
    }

    private sealed record BrowserRecord(int ActiveBrowserUser, string ActiveBrowserId) : IActiveBrowserRecord;
}
