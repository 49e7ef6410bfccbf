/*
 * Checks the lobby's user menu: which items it shows for a role, workspace, login type and network
 * state, and what its buttons set off. Most tests go through Menu, which opens the lobby, toggles
 * the menu and lets it settle, then click a button and answer the popup through its slots. Results
 * are read from recorders such as UserSent and _opted, or from the menu's own objects. Anything
 * the menu reads while opening, such as user info, login type or platform, has to be set before
 * that call.
 */
using Talven.App.Login;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Common.UserMenu;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Tests.Backend.Settings;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Lobby.Menus;

public class UserMenuTests : LobbyTestBase
{
    private readonly RecordingUserSettings _opted = new();

    /// <summary>
    /// Swaps in the recorder so that opt-out requests land in _opted.
    /// </summary>
    public UserMenuTests() => Settings.CallbackHandler = _opted;

    /// <summary>
    /// Opens the lobby and its menu with the given user. The user info is set before Open and the
    /// shared-workspace check before the toggle, because the menu reads them as it opens.
    /// </summary>
    private UserMenu Menu(TalvenRole role = TalvenRole.Admin, bool builder = true, UserInfo? info = null, bool shared = false)
    {
        if (info is not null) User.UserOrganizationInfo.Set(info);
        Open(role, new WorkspaceAccess { WorkspaceId = "ws", IsBuilder = builder });
        var menu = Lobby._userMenuScript!;
        menu.IsOnSharedCommonWorkspace = () => shared;
        Lobby.ToggleUserMenu();
        Host.Step(3);
        return menu;
    }

    private TalvenPopup Shown(UserMenu menu) => menu.ActivePopup!;

    /// <summary>
    /// The first row meets every condition; each of the last three breaks one of them: the role,
    /// the builder flag, or not being on a shared workspace.
    /// </summary>
    [Theory]
    [InlineData(TalvenRole.Admin, true, false, true)]
    [InlineData(TalvenRole.Author, true, false, true)]
    [InlineData(TalvenRole.Viewer, true, false, false)]
    [InlineData(TalvenRole.Admin, false, false, false)]
    [InlineData(TalvenRole.Admin, true, true, false)]
    public void The_builder_item_needs_a_desktop_a_builder_workspace_an_author_and_no_shared_workspace(TalvenRole role, bool builder, bool shared, bool shown)
    {
        var menu = Menu(role, builder, shared: shared);
        Assert.Equal(shown, menu._procedureBuilderButton!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Opens the lobby without Menu, which would replace the shared-workspace check; here the
    /// menu's own check has to recognise the workspace id.
    /// </summary>
    [Theory]
    [InlineData(UserManager.SharedWorkspaceId, false)]
    [InlineData("ws", true)]
    public void The_shared_common_workspace_hides_the_builder_item_by_its_own_id(string workspaceId, bool shown)
    {
        Open(TalvenRole.Author, new WorkspaceAccess { WorkspaceId = workspaceId, IsBuilder = true });
        Lobby.ToggleUserMenu();
        Host.Step(3);
        Assert.Equal(shown, Lobby._userMenuScript!._procedureBuilderButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Change_workspace_with_one_workspace_lists_that_workspace_under_its_organisation()
    {
        // With a single workspace the page must still open and list it, not skip the choice.
        var only = new WorkspaceAccess { WorkspaceId = "ws", WorkspaceDisplayName = "Team" };
        var menu = Menu(info: new UserInfo
        {
            UserAccessResponse = new UserAccessResponse
            {
                organizationAccess = [new OrganizationAccess { OrganizationName = "Acme", Workspaces = [only] }],
            },
        });
        menu._changeWorkspaceButton!.OnClick.Invoke();
        Host.Step(3);

        var page = menu._workspaceMenuCanvasGroup!.SceneObject;
        Assert.True(page.ActiveInHierarchy);
        var shown = page.GetComponentsInChildren<Talven.Engine.UI.Label>().Select(l => l.Text).ToArray();
        Assert.Contains("Acme", shown);
        Assert.Contains("Team", shown);
    }

    [Fact]
    public void The_tips_button_opens_the_lobbys_own_tips_window_on_its_screen()
    {
        var menu = Menu();
        Assert.True(menu._tipsTricksButton!.SceneObject.ActiveSelf);
        menu._tipsTricksButton.OnClick.Invoke();
        Host.Step(2);
        var tips = menu._tipsTricksDisplay!.GetComponent<Talven.Common.TipsAndTricksDisplayer>()!;
        Assert.True(tips.SceneObject.ActiveInHierarchy);
        Assert.True(tips._isLobbyTipsAndTricks);
        // The window has no canvas of its own, so it is drawn on the lobby's screen.
        Assert.Null(tips.GetComponent<Talven.Engine.UI.Canvas>());
    }

    [Fact]
    public void On_visionOS_the_terms_open_in_the_lobbys_own_legal_window_with_its_pages()
    {
        Platform.IsVisionOS.Set(true);
        // 15001 characters with pages of 15000 make two pages: the first all a, the second the
        // single b.
        Talven.Engine.Resources.Register("TermsAndConditions", new string('a', 15000) + "b");
        var menu = Menu();
        menu.OnTermsAndConditionsButtonClicked();
        Host.Step(2);
        var legal = menu._legalTextPopup!;
        Assert.True(legal.SceneObject.ActiveInHierarchy);
        Assert.Equal(2, legal.PageButtons.Count);
        Assert.Equal(15000, legal._textField!.Text.Length);
        legal.PageButtons[1].GetComponent<Talven.Engine.UI.Button>()!.OnClick.Invoke();
        Assert.Equal("b", legal._textField.Text);
    }

    [Fact]
    public void The_menu_offers_going_offline_online_and_only_going_back_offline()
    {
        var menu = Menu();
        Assert.True(menu._goOfflineButton!.SceneObject.ActiveSelf);
        Assert.False(menu._exitOfflineModeBtn!.SceneObject.ActiveSelf);
        // The menu stays open; the buttons must swap on the state change alone.
        User.UserLoginState.Set(TalvenUserState.LoginState.OfflineMode);
        Assert.False(menu._goOfflineButton.SceneObject.ActiveSelf);
        Assert.True(menu._exitOfflineModeBtn.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("IdentityServer", false, true)]
    [InlineData("IdentityServer", true, false)]
    [InlineData("EntraId", false, false)]
    public void The_delete_item_follows_the_login_type_and_the_edit_lock(string loginType, bool locked, bool shown)
    {
        // The menu reads the login type from the preferences, so it is stored before the menu
        // opens.
        Prefs.SetString(LoginHolder.LoginTypePrefKey, loginType);
        var menu = Menu(info: new UserInfo { UserAccessResponse = new UserAccessResponse { EditLocked = locked } });
        Assert.Equal(shown, menu._deleteUserButton!.SceneObject.ActiveSelf);
        // Going offline hides the delete item even in the row that showed it, and the builder item
        // with it.
        User.UserLoginState.Set(TalvenUserState.LoginState.OfflineMode);
        Assert.False(menu._deleteUserButton.SceneObject.ActiveSelf);
        Assert.False(menu._procedureBuilderButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Deleting_takes_two_confirmations_then_logs_out()
    {
        var menu = Menu();
        bool deleted = false;
        UserSent.Delete = () => { deleted = true; return Task.CompletedTask; };
        menu.OnDeleteUserButtonClicked();
        Assert.Equal("Delete user?", Shown(menu).HeaderText!.Text);
        // Slot 1 of the first popup leads to the second one and must not delete yet; slot 1 of the
        // second does the deletion.
        Slot(Shown(menu), 1).OnClick.Invoke();
        Host.Step(2);
        Assert.False(deleted);
        Assert.Equal("Confirm delete", Shown(menu).HeaderText!.Text);
        Slot(Shown(menu), 1).OnClick.Invoke();
        Host.Step(5);
        Assert.True(deleted);
        Assert.Contains("logout", UserSent.Sent);
    }

    [Fact]
    public void A_failed_deletion_keeps_the_user_and_says_so()
    {
        var menu = Menu();
        UserSent.Delete = () => Task.FromException(new InvalidOperationException("refused"));
        // Runs the deletion directly, past the confirmations. The failed task must be caught
        // inside: the user stays logged in and a popup reports the error.
        Host.Wait(menu.PerformUserDeletion());
        Host.Step(2);
        Assert.DoesNotContain("logout", UserSent.Sent);
        Assert.Contains(OpenPopups(), p => p.MessageText?.Text == "Error deleting user. Please try again later.");
    }

    [Fact]
    public void Opting_out_asks_first_and_opting_back_in_does_not()
    {
        var menu = Menu();
        menu.OnOptOutButtonClicked();
        Assert.Equal("Opting out of analytics", Shown(menu).HeaderText!.Text);
        // Here slot 0 confirms, unlike the deletion popups, where it is slot 1.
        Slot(Shown(menu), 0).OnClick.Invoke();
        Assert.Equal(new[] { true }, _opted.OptOuts);
        // Set by the test so the menu sees an opted-out user. The toggle shows whether analytics
        // is on, so it is off now, and the next click sends false without asking.
        Settings.OptedOutOfEngineAnalytics.Set(true);
        Assert.False(menu._optOutAnalyticsToggle!.IsOn);
        menu.OnOptOutButtonClicked();
        Assert.Equal(new[] { true, false }, _opted.OptOuts);
    }

    /// <summary>
    /// http and https addresses are opened. File and script addresses, and text that is no address,
    /// still bring up the question, but confirming it opens nothing.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/terms", true)]
    [InlineData("http://example.com/terms", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not an address", false)]
    public void Only_web_pages_are_opened(string address, bool opened)
    {
        var menu = Menu();
        var seen = new List<string>();
        Application.UrlOpenRequested += seen.Add;
        menu.Addresses.TermsAndConditionsUrl = address;
        menu.OnTermsAndConditionsButtonClicked();
        Assert.Equal("Open terms & conditions", Shown(menu).HeaderText!.Text);
        Slot(Shown(menu), 1).OnClick.Invoke();
        // The event is static and would outlive the test. A delegate made from the same list and
        // method compares equal, so this removes the one added above.
        Application.UrlOpenRequested -= seen.Add;
        Assert.Equal(opened ? new[] { address } : Array.Empty<string>(), seen);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "Exit offline mode?", "Exit")]
    [InlineData(NetworkReachability.NotReachable, "No internet connection", "Exit anyway")]
    public void Exiting_offline_mode_asks_by_reachability_and_starts_the_return(NetworkReachability reach, string header, string button)
    {
        var menu = Menu();
        Application.InternetReachability = reach;
        menu.OnExitOfflineModeClicked();
        Assert.Equal(header, Shown(menu).HeaderText!.Text);
        Assert.Equal(button, SlotText(Shown(menu), 1));
        Slot(Shown(menu), 1).OnClick.Invoke();
        // Opening the menu may have recorded entries earlier, so the last four are compared. Their
        // order matters: the name is emptied and the flow set before the logout, and the version
        // request follows. Both reachability rows must end the same way.
        Assert.Equal(new[] { "name ", "flow ChangeToOnlineMode", "logout", "version True" }, UserSent.Sent.TakeLast(4));
    }

    [Theory]
    [InlineData("builder")]
    [InlineData("avatar")]
    public void After_an_item_that_opens_another_window_closed_the_menu_the_account_button_opens_it_again(string item)
    {
        var menu = Menu();
        if (item == "avatar")
        {
            menu.OnNameAvatarButtonClicked();
            Assert.Equal(TalvenUserState.FlowState.EditAvatar, User.UserFlowState.Value);
        }
        else menu.OnProcedureBuilderButtonClicked();
        // The menu closes over several frames, so this waits for its canvas to go, with a limit in
        // case it does not.
        Host.RunUntil(() => menu.ActiveCanvas is null, 300);
        Assert.False(menu.SceneObject.ActiveSelf);

        Lobby.ToggleUserMenu();
        Host.Step(3);
        // Both are needed: the menu object was switched off on closing and its canvas is gone, so
        // the toggle has to switch it on and get a canvas again.
        Assert.True(menu.SceneObject.ActiveSelf);
        Assert.NotNull(menu.ActiveCanvas);
    }

    [Fact]
    public void The_version_line_and_no_listeners_left_after_destroy()
    {
        var menu = Menu();
        Assert.StartsWith("Version ", menu._versionText!.Text);
        var close = menu._closeButton!;
        int before = close.OnClick.ListenerCount;
        EngineObject.DestroyImmediate(menu);
        // The menu takes away its own listener and leaves the others; DestroyImmediate makes this
        // visible without stepping a frame.
        Assert.Equal(before - 1, close.OnClick.ListenerCount);
    }
}
