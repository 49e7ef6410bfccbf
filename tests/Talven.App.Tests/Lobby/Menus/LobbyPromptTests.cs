using Talven.AppState;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Engine;
using Talven.Foundation.State;
using NetworkState = Talven.AppState.TalvenUserState.NetworkState;

namespace Talven.Tests.Lobby.Menus;

public class LobbyPromptTests : LobbyTestBase
{
    [Theory]
    [InlineData(NetworkState.Disconnected, true)]
    [InlineData(NetworkState.Connected, true)]
    [InlineData(NetworkState.TryingToJoin, false)]
    [InlineData(NetworkState.Joined, false)]
    [InlineData(NetworkState.Leaving, false)]
    public void The_lobby_holds_the_movement_lock_until_a_room_is_being_entered(NetworkState state, bool locked)
    {
        Open();
        User.ConnectionState.Set(state);
        Assert.Equal(locked, Navigation.MovementLock.Value);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("ENABLED_ALLOW_PIN_CANCEL", true)]
    [InlineData("ENABLED", false)]
    public void The_pin_prompt_opens_on_connecting_when_the_workspace_asks_and_closes_only_when_allowed(string? lms, bool closable)
    {
        User.AppSettings.Set(new ApplicationSettings { lmsEnabled = true });
        Open(TalvenRole.Admin, new WorkspaceAccess { WorkspaceId = "ws", Lms = lms, AutoJoinSpace = "space-1" });
        if (lms is null)
        {
            Assert.False(Lobby.PinPromptShown);
            Lobby.TogglePinPrompt(true, false);
        }
        else Assert.False(Lobby.IsKioskMode);
        Assert.True(Lobby.PinPromptShown);
        Assert.True(Lobby._screenSpaceOccluder!.ActiveSelf);
        Assert.Equal(closable, Lobby._pinPrompt!.CanBeClosed);
        User.ConnectionState.Set(NetworkState.TryingToJoin);
        User.ConnectionState.Set(NetworkState.Joined);
        Assert.False(Lobby.PinPromptShown);
    }

    [Fact]
    public void A_viewer_with_a_suggested_space_gets_the_prompt_and_the_training_page_and_it_ends_without_the_space()
    {
        Open(TalvenRole.Viewer, new WorkspaceAccess { WorkspaceId = "ws", AutoJoinSpace = "space-1" });
        Assert.Equal(BrowserMode.TrainingSpaces, Lobby.TheBrowserMode);
        // No space service here: the suggestion cancels itself at once.
        Assert.False(Lobby.IsKioskMode);
        Assert.False(Lobby._kioskModeLayout!.ActiveSelf);
        Assert.False(Lobby._screenSpaceOccluder!.ActiveSelf);
    }

    [Fact]
    public void Start_in_training_sends_an_author_to_the_training_page()
    {
        Open(TalvenRole.Author, new WorkspaceAccess { WorkspaceId = "ws", StartInTraining = true });
        Assert.Equal(BrowserMode.TrainingSpaces, Lobby.TheBrowserMode);
    }

    [Fact]
    public void Leaving_a_room_reloads_the_spaces_and_returns_to_the_main_page()
    {
        Open();
        Lobby.SetViewThroughButton(BrowserMode.Session);
        User.ConnectionState.Set(NetworkState.Leaving);
        Assert.Equal(BrowserMode.MainMenu, Lobby.TheBrowserMode);
        Assert.Contains("reload", SpacesSent.Sent);
    }

    [Theory]
    [InlineData(BrowserMode.MainMenu, true)]
    [InlineData(BrowserMode.NewSpace, true)]
    [InlineData(BrowserMode.Session, false)]
    [InlineData(BrowserMode.Planned, false)]
    [InlineData(BrowserMode.TemplateSpace, false)]
    public void The_meeting_notice_shows_once_and_not_on_the_quiet_pages(BrowserMode page, bool shown)
    {
        Open();
        Lobby.SetViewThroughButton(page);
        Meetings.ShouldNotifyUser.Set(true);
        Assert.False(Meetings.ShouldNotifyUser.Value);
        Assert.Equal(shown, Lobby.MeetingNotifyPopup != null);
        Meetings.ShouldNotifyUser.Set(true);
        Host.Step(2);
        Assert.Equal(shown ? 1 : 0, OpenPopups().Count(p => p.HeaderText?.Text == "Planned session available"));
        if (!shown) return;
        Talven.Tests.UI.PopupTestBase.Slot(Lobby.MeetingNotifyPopup!, 0).OnClick.Invoke();
        Assert.Equal(BrowserMode.Planned, Lobby.TheBrowserMode);
    }

    [Fact]
    public void The_qr_entry_explains_itself_without_a_camera_and_the_physical_card_starts_the_ar_flow()
    {
        Alignment.QrCamAccess.Set(false);
        Open();
        Lobby.StartQrCodeScanner();
        Host.Step(2);
        Assert.Contains(EngineObject.FindObjectsByType<Talven.UI.PopupSystem.TalvenPopup>(true), p => p.HeaderText?.Text == Alignment.QrNotAvailableHeaderGeneral);
        Assert.DoesNotContain(UserSent.Sent, s => s.StartsWith("flow "));
        Alignment.QrCamAccess.Set(true);
        Lobby.StartQrCodeScanner();
        // The flow state itself moves: it is what the code scanner starts on.
        Assert.Equal(TalvenUserState.FlowState.ScanQrCodeFromMenu, User.UserFlowState.Value);
        Lobby.CreateNewArSessionClicked();
        Assert.Equal(new[] { "flow CreateARSpace" }, UserSent.Sent.Where(s => s.StartsWith("flow ")));
    }

    private sealed class Sessions : TalvenSessionState.ICallbackHandler
    {
        public List<string> Started { get; } = new();
        public void StartNewContentSpaceSession(BackendFileInfo indexFile, string sessionName, string password, int maxUsers, bool isQuickAR,
            bool isProcedureBuilder, Dictionary<string, string> lobbyProperties) => Started.Add("new " + indexFile.id + " " + sessionName);
        public void StartExistingContentSpaceSession(BackendFileInfo spaceFile, string sessionName, string password, int maxUsers,
            bool isProcedureBuilder, Dictionary<string, string> lobbyProperties) => Started.Add("saved " + spaceFile.id + " '" + sessionName + "' " + maxUsers);
        public void JoinLiveContentSpaceSession(string sessionName, int maxPlayers, int currentPlayers, bool refreshed, string password,
            Dictionary<string, string> lobbyProperties, Action launchFailedCallback) { }
        public void StartNewTalvenMeeting(BackendFileInfo fileInfo, TalvenMeeting meeting) { }
        public bool GetHostState() => false;
        public void LeaveCurrentSpace() { }
    }

    [Fact]
    public void A_saved_space_opens_the_start_menu_online_and_starts_at_once_offline()
    {
        var sessions = new Sessions();
        new TalvenSessionState { CallbackHandler = sessions }.Publish(true);
        Open();
        var entry = new ExistingSpaceDataEntry();
        entry.Init(new BackendFileInfo { id = "sp", fileName = "sp.space" }, System.Numerics.Vector2.One);
        Lobby.ExistingSpaceLaunchMenu(entry, null);
        var menu = Lobby._startNewSessionLayout!;
        Assert.True(menu.SceneObject.ActiveSelf);
        Assert.Equal("Dana's session", menu._sessionNameField!.Text);
        Assert.Empty(sessions.Started);
        menu._startButton!.OnClick.Invoke();
        Assert.Equal("saved sp 'Dana's session' 25", Assert.Single(sessions.Started));

        User.OfflineMode.Set(true);
        Lobby.ExistingSpaceLaunchMenu(entry, null);
        Assert.Equal("saved sp '' 25", sessions.Started[^1]);
        Assert.False(menu.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Connecting_offline_opens_the_offline_page()
    {
        User.OfflineMode.Set(true);
        Open();
        Assert.Equal(BrowserMode.OfflineSpace, Lobby.TheBrowserMode);
        Assert.Contains("reload", SpacesSent.Sent);
    }
}
