using System.Numerics;
using System.Reflection;
using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Common.VideoChat;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Multiplayer.Matchmaking;
using Talven.Streaming.VideoChat;
using Talven.Tests.Engine.UI;
using Talven.Tests.Foundation;
using Talven.Tests.Multiplayer;
using Talven.Assets;
using Talven.UI;

namespace Talven.Tests.Streaming.VideoChat;

public sealed class VideoChatUIManagerTests : UITestBase
{
    private readonly LogCapture _log;
    private readonly FakeSession _session;
    private readonly TalvenSessionState _sessionState = new();
    private readonly PlatformState _platform = new(PlatformState.Type.PC, PlatformState.SubState.Virtual, false, "", false);
    private readonly VideoChatUIManager _manager;
    private readonly VideoChatScreenController _window;
    private readonly UIScrollList _list;

    public VideoChatUIManagerTests()
    {
        _log = new LogCapture(reset: false);
        _session = new SceneObject("Session").AddComponent<FakeSession>();
        var panel = new SceneObject("Users");
        _list = panel.AddComponent<UIScrollList>();
        _list._contentArea = panel.Transform;
        _list._itemTemplate = VideoChatAssets.UserRowTemplate();
        _window = new SceneObject("Window").AddComponent<VideoChatScreenController>();
        var so = new SceneObject("Video chat");
        so.SetActive(false);
        _manager = so.AddComponent<VideoChatUIManager>();
        _manager._userListPanel = panel;
        _manager._videoChatScreenController = _window;
        so.SetActive(true);
        _manager.UseStateHolders(_sessionState, _platform);
        _sessionState.CurrentSpaceType.Set(TalvenSessionState.SpaceType.PhysicalSpace);
        _manager.Init(JoinedMatchMaker.Create(), _session, null, null);
    }

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    private static SessionUser User(string name, int actor, PlatformState.Type platform, string email = "") => new(name, actor, email, UserType.RemoteSupport, platform);

    public static TheoryData<bool, PlatformState.SubState, TalvenSessionState.SpaceType, bool> Rules => new()
    {
        { true, PlatformState.SubState.Virtual, TalvenSessionState.SpaceType.PhysicalSpace, true },
        { false, PlatformState.SubState.Virtual, TalvenSessionState.SpaceType.PhysicalSpace, false },
        { true, PlatformState.SubState.AR, TalvenSessionState.SpaceType.PhysicalSpace, false },
        { true, PlatformState.SubState.Virtual, TalvenSessionState.SpaceType.VirtualSpace, false },
        { true, PlatformState.SubState.Virtual, TalvenSessionState.SpaceType.None, false },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Video_chat_is_offered_only_with_a_handheld_in_a_physical_space_while_virtual(bool handheld, PlatformState.SubState mode, TalvenSessionState.SpaceType space, bool enabled)
    {
        _session.Users = [User("Desk", 2, PlatformState.Type.PC), .. handheld ? new[] { User("Phone", 3, PlatformState.Type.iOS) } : []];
        _platform.PlatformSubState.Set(mode);
        _sessionState.CurrentSpaceType.Set(space);
        Assert.Equal(enabled, _manager.IsVideoChatEnabled());
        Assert.Equal(enabled, _manager.RequestRemoteVideoState().Enabled);
        Assert.Equal(mode == PlatformState.SubState.Virtual, _manager.CanStartVideoChat());
        Assert.False(_manager.CanStopVideoChat());
    }

    [Fact]
    public void Without_the_session_state_nothing_is_offered_and_the_local_user_does_not_count()
    {
        _session.Users = [User("Me", _session.LocalActor, PlatformState.Type.iOS)];
        Assert.False(_manager.IsVideoChatEnabled());
        _manager.UseStateHolders(null, _platform);
        _session.Users = [User("Phone", 3, PlatformState.Type.iOS)];
        Assert.False(_manager.IsVideoChatEnabled());
    }

    [Fact]
    public void An_open_window_can_stop_and_not_start()
    {
        _window.SceneObject.SetActive(true);
        Assert.False(_manager.CanStartVideoChat());
        Assert.True(_manager.CanStopVideoChat());
    }

    [Fact]
    public void The_list_shows_handhelds_refreshed_every_20_frames_and_cleared_every_100_while_the_window_is_hidden()
    {
        _session.Users = [User("Desk", 2, PlatformState.Type.PC), User("Phone", 3, PlatformState.Type.iOS)];
        int RowsAt(int frames)
        {
            Step(frames);
            return _list.Items.Count;
        }
        _list.RemoveAllItems();
        _manager.Reset();
        // The manager counts its own frames: the rows come at its next multiple of 20.
        int frames = 0;
        while (_list.Items.Count == 0 && frames < 25) { Step(); frames++; }
        Assert.InRange(frames, 1, 20);
        Assert.Equal(["Phone"], _list.Items.Select(i => i.GetValues()[0]));
        Assert.Equal(2, _manager.SessionUsers.Count);
        // Hidden window: cleared at the next multiple of 100, then listed again at the next multiple of 20.
        int cleared = 0;
        while (_list.Items.Count > 0 && cleared < 110) { Step(); cleared++; }
        Assert.InRange(cleared, 1, 100);
        Assert.Empty(_manager.SessionUsers);
        Assert.Equal(1, RowsAt(20));
    }

    [Fact]
    public void A_listed_row_starts_the_call_and_an_unknown_name_only_logs()
    {
        _session.Users = [User("Phone", 3, PlatformState.Type.iOS, "phone@example.test")];
        _manager.UpdateUserList();
        _list.Items[0]._itemButton!.Press();
        Assert.Equal("Phone", _window.SessionUser?.UserName);
        Assert.Equal(3, _manager.LastSessionUser?.ActorNumber);

        _list.AddItem(["Nobody"]);
        _list.Items[1]._itemButton!.Press();
        Assert.Contains(_log.Errors, e => e == "VideoChatUIManager: There was an error getting the ID of selected user");
    }

    // The desktop's call window is a screen panel at the upper right: moved under the camera it would leave its canvas,
    // undrawn and unclickable, and a call started from its users list would never be made.
    [Theory]
    [InlineData(RenderMode.ScreenSpaceOverlay, false)]
    [InlineData(RenderMode.WorldSpace, true)]
    public void A_wrist_menu_pairs_a_world_window_to_the_camera_and_leaves_a_screen_window_on_its_canvas(RenderMode mode, bool paired)
    {
        var canvas = UIFactory.CreateCanvas("Call canvas", mode);
        _window.Transform.SetParent(canvas.Transform, false);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        _manager.SubscribeToWristMenu(new SceneObject("Wrist menu").AddComponent<Talven.XRCore.WristMenu>());
        Assert.Same(paired ? camera.Transform : canvas.Transform, _window.Transform.Parent);
    }

    [Fact]
    public void The_default_tags_are_both_addresses_and_the_log_keeps_them_out()
    {
        _session.localSessionUser = User("Me", 1, PlatformState.Type.PC, "me@example.test");
        Assert.DoesNotContain("phone@example.test", _manager.GetDefaultTags());
        _session.Users = [User("Phone", 3, PlatformState.Type.iOS, "phone@example.test")];
        _manager.UpdateUserList();
        _list.Items[0]._itemButton!.Press();
        Assert.Equal(["me@example.test", "phone@example.test"], _manager.GetDefaultTags());
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("@example.test"));
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("[VideoChatUIManager] GetDefaultTags myEmail"));
    }

    [Theory]
    [InlineData("capture", "capture.jpg")]
    [InlineData("capture.JPG", "capture.JPG")]
    [InlineData("capture.png", "capture.png.jpg")]
    [InlineData("   ", "   ")]
    [InlineData("", "")]
    public void A_title_becomes_a_jpg_file_name(string title, string fileName) =>
        Assert.Equal(fileName, VideoChatCaptureFrameUploader.FileNameFor(title));

    [Theory]
    [InlineData(1280, 720, 256, 144)]
    [InlineData(128, 64, 256, 128)]
    [InlineData(300, 600, 128, 256)]
    public void A_thumbnail_has_256_pixels_on_its_larger_side(int w, int h, int tw, int th)
    {
        var picture = new Texture2D(w, h, TextureFormat.RGBA32, false);
        var thumbnail = VideoChatCaptureFrameUploader.ResizeTextureToThumbnail(picture);
        Assert.Equal((tw, th), (thumbnail.Width, thumbnail.Height));
        Assert.Null(RenderTexture.Active);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, -0.5f, 1f, 0f, 0f, 1f)]
    [InlineData(3f, 0f, 0f, 1f, 0f, 0f)]
    public void The_uploaded_image_stands_a_metre_before_the_avatar_facing_its_way(float fx, float fy, float fz, float dx, float dy, float dz)
    {
        var origin = new Vector3(1f, 1.7f, 2f);
        var (position, rotation) = VideoChatUIManager.SpawnPoseInFrontOf(origin, new Vector3(fx, fy, fz), 1f);
        Assert.Equal(origin + new Vector3(dx, dy, dz), position);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.True(Vector3.Distance(forward, new Vector3(dx, dy, dz)) < 1e-4f, forward.ToString());
    }

    [Fact]
    public void A_straight_up_avatar_gives_no_direction()
    {
        var (position, rotation) = VideoChatUIManager.SpawnPoseInFrontOf(Vector3.One, Vector3.UnitY, 1f);
        Assert.Equal(Vector3.One, position);
        Assert.Equal(Quaternion.Identity, rotation);
    }

    /// <summary>A matchmaker that is always in its room; every other member is the type's default.</summary>
    public class JoinedMatchMaker : DispatchProxy
    {
        public static IMatchMaker Create() => DispatchProxy.Create<IMatchMaker, JoinedMatchMaker>();

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod?.Name == "get_State") return ConnectionState.Joined;
            var type = targetMethod?.ReturnType;
            return type is null || type == typeof(void) || !type.IsValueType ? null : Activator.CreateInstance(type);
        }
    }
}
