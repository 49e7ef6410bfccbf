using Modules.RemoteVideoSystem;
using Talven.AppState;
using Talven.Assets;
using Talven.Common.Multiplayer;
using Talven.Common.VideoChat;
using Talven.Engine;
using Talven.Tests.Platform.Rooms;
using CallState = Talven.Common.VideoChat.VideoChatScreenController.CallState;

namespace Talven.Tests.Streaming;

/// <summary>The call window on a caller, driving its call manager against a handheld in the same room.</summary>
public sealed class VideoCallWindowTests(RoomServerFixture fixture) : VideoCallTestBase(fixture)
{
    private (VideoChatScreenController Window, Caller Callee, SessionUser User) CallerWithWindow()
    {
        var people = Session("callwin-" + Guid.NewGuid().ToString("N")[..8], 2);
        var a = WithCalls(people[0], ios: false);
        var b = WithCalls(people[1], ios: true);
        var window = VideoChatAssets.Create().Window;
        window.Init(a.Calls);
        Host.Step();
        var user = new SessionUser("Phone", b.Who.Client.LocalPlayer.ActorNumber, "", UserType.RemoteSupport, PlatformState.Type.iOS);
        return (window, b, user);
    }

    private Talven.UI.PopupSystem.TalvenPopup RequestPopup(Caller callee)
    {
        Until(() => callee.Calls!.RequestConnectionPopup is not null, "the request popup");
        return OpenPopups().Single(p => HeaderOf(p) is "Incoming video call");
    }

    [Fact]
    public void An_accepted_call_shows_the_video_with_capture_and_full_screen_and_closing_ends_it_at_the_peer()
    {
        var (window, b, user) = CallerWithWindow();
        window.StartCall(user);
        Assert.Equal(CallState.AwaitingResponse, window.LocalCallState);
        Press(RequestPopup(b), "Accept");
        Until(() => window.LocalCallState == CallState.ActiveIosCall, "the video shown");
        var header = window._header!;
        Assert.True(header._fullScreenButton!.SceneObject.ActiveSelf && header._captureFrameButton!.SceneObject.ActiveSelf);
        Assert.False(window._loadingPanel!.IsActive);
        Assert.Contains(OpenPopups(), p => MessageOf(p) == "User has accepted your video call request.");
        Until(() => b.Calls!.IsInRemoteCall(), "the callee in the call");

        header._closeButton!.Press();
        Assert.Equal((false, CallState.NotInCall, null), (window.SceneObject.ActiveSelf, window.LocalCallState, window.SessionUser));
        Until(() => !b.Calls!.IsInRemoteCall(), "the callee hung up");
    }

    [Fact]
    public void A_declined_call_hides_the_window_and_shows_the_callees_text()
    {
        var (window, b, user) = CallerWithWindow();
        window.StartCall(user);
        Press(RequestPopup(b), "Decline");
        Until(() => !window.SceneObject.ActiveSelf, "the window closed");
        Assert.Equal(CallState.NotInCall, window.LocalCallState);
        Assert.Null(window.SessionUser);
        Assert.Contains(OpenPopups(), p => MessageOf(p) == RemoteVideoManager.DeclinedText);
    }
}
