using Talven.AppState;
using Talven.Assets;
using Talven.Common;
using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Tests.Foundation.Runtime;
using Talven.Tests.Multiplayer;

namespace Talven.Tests.Lobby.Menus;

/// <summary>The desktop menu's call entries, with the call parts the platform scene builds and the root initialises.</summary>
public sealed class DesktopVideoCallEntryTests : RuntimeTestBase
{
    private readonly TalvenSessionState _session = new();
    private readonly FakeSession _participants;
    private readonly VideoChatAssets.Parts _calls;
    private readonly DesktopSessionMenu _menu;

    public DesktopVideoCallEntryTests()
    {
        var user = new TalvenUserState();
        user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        InSessionMenuScene.Publish(user);
        _session.Publish(true);
        _participants = new SceneObject("Session").AddComponent<FakeSession>();
        _calls = AppScenes.AddVideoCalls();
        _menu = InSessionMenuScene.Platform(PlatformState.Type.PC, DesktopSessionMenuAssets.Build);
        Host.Step(3);
        _session.CurrentSpaceType.Set(TalvenSessionState.SpaceType.PhysicalSpace);
    }

    private Button Entry(string caption) => _menu.SceneObject.GetComponentsInChildren<Button>(true)
        .Single(b => b.GetComponentInChildren<Label>(true)?.Text == caption);

    private static SessionUser User(string name, int actor, PlatformState.Type platform) => new(name, actor, "", UserType.RemoteSupport, platform);

    private void OpenMore()
    {
        _menu.ShowWristMenu();
        Host.Step(2);
        // More toggles its panel, which stays open under a hidden menu.
        if (Entry("Capture image").Transform.Parent!.SceneObject.ActiveSelf) return;
        Entry("More").OnClick.Invoke();
        Host.Step(2);
    }

    public static TheoryData<PlatformState.Type[], TalvenSessionState.SpaceType, bool> Rooms => new()
    {
        { [PlatformState.Type.PC, PlatformState.Type.Mac], TalvenSessionState.SpaceType.PhysicalSpace, false },
        { [PlatformState.Type.VR], TalvenSessionState.SpaceType.PhysicalSpace, false },
        { [PlatformState.Type.PC, PlatformState.Type.iOS], TalvenSessionState.SpaceType.PhysicalSpace, true },
        { [PlatformState.Type.iOS], TalvenSessionState.SpaceType.VirtualSpace, false },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void The_call_entry_shows_only_while_a_handheld_shares_a_physical_space(PlatformState.Type[] others, TalvenSessionState.SpaceType space, bool shown)
    {
        _participants.Users = others.Select((platform, i) => User("User " + (i + 2), i + 2, platform)).ToArray();
        _session.CurrentSpaceType.Set(space);
        OpenMore();

        Assert.Equal(shown, Entry(DesktopSessionMenuAssets.VideoCallButton).SceneObject.ActiveInHierarchy);
        Assert.False(Entry(DesktopSessionMenuAssets.EndVideoCallButton).SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Video_call_opens_the_list_of_handhelds_to_call_and_End_video_call_takes_its_place_until_pressed()
    {
        _participants.Users = [User("Desk", 2, PlatformState.Type.PC), User("Phone", 3, PlatformState.Type.iOS)];
        OpenMore();
        Entry(DesktopSessionMenuAssets.VideoCallButton).OnClick.Invoke();
        Host.Step(2);

        Assert.True(_calls.Window.SceneObject.ActiveInHierarchy);
        Assert.False(_menu.IsOpen);
        OpenMore();
        Assert.False(Entry(DesktopSessionMenuAssets.VideoCallButton).SceneObject.ActiveInHierarchy);
        Entry(DesktopSessionMenuAssets.EndVideoCallButton).OnClick.Invoke();
        Host.Step(2);

        Assert.False(_calls.Window.SceneObject.ActiveInHierarchy);
        OpenMore();
        Assert.True(Entry(DesktopSessionMenuAssets.VideoCallButton).SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("where it opens", 0f, 0f)]
    [InlineData("after a drag up and right on a larger screen", 300f, 200f)]
    [InlineData("after a drag far down and left on a larger screen", -2000f, -1500f)]
    public void The_call_window_opens_wholly_on_the_screen_its_title_in_the_middle_of_its_header(string setting, float dragX, float dragY)
    {
        _participants.Users = [User("Phone", 3, PlatformState.Type.iOS)];
        var window = (RectTransform)_calls.Window.Transform;
        window.AnchoredPosition += new System.Numerics.Vector2(dragX, dragY);
        OpenMore();
        Entry(DesktopSessionMenuAssets.VideoCallButton).OnClick.Invoke();
        Host.Step(2);

        var corners = new System.Numerics.Vector3[4];
        window.GetWorldCorners(corners);
        Assert.All(corners, c => Assert.True(c.X >= 0f && c.X <= Screen.Width && c.Y >= 0f && c.Y <= Screen.Height,
            $"{setting}: the window's corner {c} lies off the {Screen.Width} x {Screen.Height} screen"));
        var title = _calls.Window.SceneObject.GetComponentsInChildren<Label>(true).Single(l => l.SceneObject.Name == "Title");
        var box = title.Rect().Rect;
        float above = box.YMax - title.GetCaretLocalPosition(0).Y, below = above + title.PreferredHeight;
        Assert.True(MathF.Abs(above - (box.Height - below)) < 2f, $"{setting}: the title's line has {above:0} units above it and {box.Height - below:0} below in its header");
    }

    [Fact]
    public void A_handheld_leaving_hides_the_entry_the_next_time_the_menu_opens()
    {
        _participants.Users = [User("Phone", 3, PlatformState.Type.iOS)];
        OpenMore();
        Assert.True(Entry(DesktopSessionMenuAssets.VideoCallButton).SceneObject.ActiveInHierarchy);
        _menu.HideWristMenu();
        _participants.Users = [];
        _participants.PlayerPropsChangedEvent();
        OpenMore();

        Assert.False(Entry(DesktopSessionMenuAssets.VideoCallButton).SceneObject.ActiveInHierarchy);
    }
}
