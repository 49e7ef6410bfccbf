using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Common.Multiplayer;
using Talven.Common.VideoChat;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;
using Talven.Tests.Engine.UI;
using Talven.Tests.Multiplayer;
using Talven.UI.PopupSystem;
using Layout = Talven.Common.VideoChat.VideoChatHeader.ScreenCaptureLayout;
using State = Talven.Common.VideoChat.VideoChatScreenController.CallState;

namespace Talven.Tests.Streaming.VideoChat;

/// <summary>The call window built by its assets, with a call manager that reaches no one.</summary>
public sealed class VideoChatScreenControllerTests : UITestBase
{
    private readonly VideoChatAssets.Parts _parts;
    private readonly VideoChatScreenController _window;
    private readonly VideoChatHeader _header;

    public VideoChatScreenControllerTests()
    {
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        _parts = VideoChatAssets.Create();
        _window = _parts.Window;
        _window.Init(_parts.Calls);
        _header = _window._header!;
        Step();
    }

    private static SessionUser User(PlatformState.Type platform) => new("Phone", 3, "", UserType.RemoteSupport, platform);

    private static IEnumerable<string> Notices() =>
        EngineObject.FindObjectsByType<TalvenPopup>().Where(p => !p.IsDestroyed).Select(p => p.MessageText?.Text ?? "");

    private RectTransform WindowRect => (RectTransform)_window.Transform;

    [Fact]
    public void The_users_list_shows_only_while_no_call_is_waiting()
    {
        _window.SetUsersListActive();
        Assert.True(_window._usersList!.ActiveSelf);
        Assert.Equal("Select user", _window.Title);
        Assert.False(_header._fullScreenButton!.SceneObject.ActiveSelf);

        _window.StartCall(User(PlatformState.Type.iOS));
        Assert.Equal((State.AwaitingResponse, "Phone", false), (_window.LocalCallState, _window.Title, _window._usersList.ActiveSelf));
        _window.SetUsersListActive();
        Assert.Equal((State.AwaitingResponse, "Phone", false), (_window.LocalCallState, _window.Title, _window._usersList.ActiveSelf));
    }

    [Fact]
    public void The_users_list_window_hides_the_space_behind_its_whole_rect()
    {
        UIEnvironment.Renderer = EngineUIRenderer.Shared;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        _window.SetUsersListActive();
        _parts.Users.AddItem(["Phone"]);
        byte[] Seen(Color behind)
        {
            camera.BackgroundColor = behind;
            Step(2);
            var r = ScreenRect(WindowRect);
            return RenderSystem.ReadTargetPixels(null, (int)MathF.Ceiling(r.X), (int)MathF.Ceiling(r.Y), (int)r.Width - 1, (int)r.Height - 1);
        }
        var overBlack = Seen(Color.Black);
        var overWhite = Seen(Color.White);
        int through = 0;
        for (int i = 0; i < overBlack.Length; i++)
            if (overBlack[i] != overWhite[i]) through++;
        Assert.Equal(0, through);
    }

    [Fact]
    public void An_unanswered_call_times_out_after_fifteen_seconds_and_withdraws_the_request()
    {
        SessionUser? reported = User(PlatformState.Type.PC);
        _window.OnSessionUserChanged += u => reported = u;
        _window.StartCall(User(PlatformState.Type.iOS));
        float started = Time.CurrentTime;
        Assert.Equal("3", _parts.Calls.RequestedPlayer);
        Step(60);
        // A second call restarts the time-out.
        _window.StartCall(User(PlatformState.Type.iOS));
        float restarted = Time.CurrentTime;

        Host.RunUntil(() => !_window.SceneObject.ActiveSelf, 3000, "the time-out");
        Assert.InRange(Time.CurrentTime - restarted, 14.9f, 15.5f);
        Assert.True(Time.CurrentTime - started > 15.5f);
        Assert.Equal((State.NotInCall, null), (_window.LocalCallState, reported));
        Assert.Contains(VideoChatScreenController.TimedOutText, Notices());
        // The close command went out, so the peer's request popup does not stay open.
        Assert.Equal("", _parts.Calls.RequestedPlayer);
    }

    [Fact]
    public void Closing_hides_the_window_and_forgets_the_user()
    {
        State? reported = null;
        _window.OnCallStateUpdated += () => reported = _window.LocalCallState;
        _window.StartCall(User(PlatformState.Type.iOS));
        Step();
        _header._closeButton!.Press();
        Assert.False(_window.SceneObject.ActiveSelf);
        Assert.Null(_window.SessionUser);
        Assert.Equal(State.NotInCall, _window.LocalCallState);
        Assert.Equal(State.NotInCall, reported);
        Host.RunUntil(() => Time.CurrentTime > 16f, 3000);
        Assert.DoesNotContain(VideoChatScreenController.TimedOutText, Notices());
    }

    [Fact]
    public void The_managers_information_shows_as_a_notice_and_its_close_request_ends_the_call_at_the_peer()
    {
        var states = new List<State>();
        _window.OnCallStateUpdated += () => states.Add(_window.LocalCallState);
        _window.StartCall(User(PlatformState.Type.iOS));

        _parts.Calls.VideoCallInformationReceived!(new Modules.RemoteVideoSystem.RemoteVideoNetworkPackage { AdditionalInfo = "Camera in use" });
        Assert.Contains("Camera in use", Notices());
        Assert.Equal(new[] { State.AwaitingResponse, State.AwaitingResponse }, states);

        _parts.Calls.CloseRemoteVideoWindow!();
        Assert.Equal((false, null, ""), (_window.SceneObject.ActiveSelf, _window.SessionUser, _parts.Calls.RequestedPlayer));
        Assert.Equal(State.NotInCall, states[^1]);
    }

    [Fact]
    public void Full_screen_fills_the_canvas_and_leaving_restores_the_exact_offsets()
    {
        _window.StartCall(User(PlatformState.Type.iOS));
        _window.SetVideoWindowActive();
        Step();
        var (max, min) = (WindowRect.OffsetMax, WindowRect.OffsetMin);
        var image = _window._videoImage!.Rect();
        var (imageMax, imageMin) = (image.OffsetMax, image.OffsetMin);

        _header._fullScreenButton!.Press();
        Assert.True(_window.IsFullscreen);
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (WindowRect.AnchorMin, WindowRect.AnchorMax, WindowRect.OffsetMin, WindowRect.OffsetMax));
        Assert.True(_window._fullScreenBackground!.ActiveSelf);
        Assert.False(_window._dragHandler!.IsDragEnabled);

        _header._fullScreenButton.Press();
        Assert.False(_window.IsFullscreen);
        Assert.Equal((Vector2.One, Vector2.One, max, min), (WindowRect.AnchorMin, WindowRect.AnchorMax, WindowRect.OffsetMax, WindowRect.OffsetMin));
        Assert.Equal((imageMax, imageMin), (image.OffsetMax, image.OffsetMin));
        Assert.False(_window._fullScreenBackground.ActiveSelf);
        Assert.True(_window._dragHandler.IsDragEnabled);
    }

    [Fact]
    public void Closing_from_full_screen_leaves_it_and_ends_the_call()
    {
        _window.StartCall(User(PlatformState.Type.iOS));
        _window.SetVideoWindowActive();
        Step();
        var max = WindowRect.OffsetMax;
        _header._fullScreenButton!.Press();
        _header._closeButton!.Press();
        Assert.Equal((false, false, false, max), (_window.SceneObject.ActiveSelf, _window.IsFullscreen, _window._fullScreenBackground!.ActiveSelf, WindowRect.OffsetMax));
        Assert.Null(_window.SessionUser);
        // The header follows, so the next call's full-screen press enters full screen again.
        Assert.False(_header.IsFullscreen);
    }

    [Theory]
    [InlineData(PlatformState.Type.iOS, true)]
    [InlineData(PlatformState.Type.PC, false)]
    [InlineData(PlatformState.Type.Mac, false)]
    public void A_capture_gives_the_mirrored_frame_only_from_a_handheld(PlatformState.Type platform, bool captured)
    {
        var video = new Texture2D(4, 2, TextureFormat.RGBA32, false);
        video.SetPixel(0, 0, Color.Red);
        video.SetPixel(1, 1, Color.Blue);
        video.Apply();
        _window._videoImage!.Texture = video;
        Texture2D? frame = null;
        _window.OnCaptureFramePressedIos += t => frame = t;
        _window.StartCall(User(platform));
        _window.SetVideoWindowActive();
        Step();
        Assert.Equal(Layout.TakeCapture, _header._captureFrameButton!.SceneObject.ActiveSelf ? Layout.TakeCapture : Layout.Disabled);

        _header._captureFrameButton.Press();
        Assert.Equal(captured, frame is not null);
        if (frame is null) return;
        Assert.NotSame(video, frame);
        Assert.Equal((4, 2), (frame.Width, frame.Height));
        Assert.Equal((new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)), (frame.GetPixel32(3, 0), frame.GetPixel32(2, 1)));
        Assert.Equal(new Color32(255, 0, 0, 255), video.GetPixel32(0, 0));
    }

    [Fact]
    public void Rebuilt_bounds_handles_take_the_windows_layer()
    {
        var so = new SceneObject("Bounded window") { Layer = 5 };
        so.SetActive(false);
        var bounds = so.AddComponent<BoundsControl>();
        so.AddComponent<VideoChatScreenController>();
        so.SetActive(true);
        Step();
        bounds.ScaleHandlesConfig = new ScaleHandlesConfiguration();
        var rig = bounds.RigRoot!;
        Assert.True(rig.ChildCount > 0);
        for (int i = 0; i < rig.ChildCount; i++) Assert.Equal(5, rig.GetChild(i).SceneObject.Layer);
    }

    [Fact]
    public void A_capture_from_a_handheld_opens_the_upload_form_named_after_the_moment()
    {
        _parts.Manager.UseStateHolders(new TalvenSessionState(), new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false, "", false));
        _parts.Manager.Init(VideoChatUIManagerTests.JoinedMatchMaker.Create(), new SceneObject("Session").AddComponent<FakeSession>(), null, null);
        var form = _parts.Canvas.SceneObject.GetComponentInChildren<Tarnwick.Talven.Shared.UI.ImageCaptureUploaderUI>(true);
        Assert.NotNull(form);
        Assert.False(form.SceneObject.ActiveInHierarchy);
        _window._videoImage!.Texture = new Texture2D(4, 2, TextureFormat.RGBA32, false);
        _window.StartCall(User(PlatformState.Type.iOS));
        _window.SetVideoWindowActive();
        Step();

        _header._captureFrameButton!.Press();
        Step();
        Assert.True(form.SceneObject.ActiveInHierarchy);
        Assert.StartsWith("video_chat_capture_", form._titleInputField!.Text);
        Assert.False(_header._captureFrameButton.SceneObject.ActiveSelf);
    }
}
