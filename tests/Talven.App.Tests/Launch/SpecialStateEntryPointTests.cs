/*
 * Exercises SpecialStateEntryPoint, which turns command-line arguments, Android intent extras and
 * deep links into session starts and switches offline mode on and off. Place creates the component
 * and GoOffline prepares a stored offline workspace; tests that start offline call GoOffline
 * first. Results are read from the recorded session calls, the recorded user-state calls, the log
 * and Prefs. The offline switch is kept in Prefs, so it is checked through the static
 * IsOfflineMode.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Launch;
using Talven.Platform.Launch;
using Talven.Tests.Lobby.Menus;
using static Talven.AppState.TalvenUserState;

namespace Talven.Tests.Launch;

/// <summary>The launch entry point: where links are found, one deep-link flow at a time, and offline mode in and out.</summary>
public sealed class SpecialStateEntryPointTests : LobbyTestBase
{
    private readonly TalvenSessionState _session = new();
    private readonly RecordingSessions _sessions = new();
    private readonly List<BackendFileInfo> _downloaded = new();
    private SpecialStateEntryPoint _entry = null!;

    public SpecialStateEntryPointTests()
    {
        _session.CallbackHandler = _sessions;
        _session.Publish(true);
    }

    /// <summary>
    /// Both components are added while the object is inactive, so the entry point finds
    /// CMDLineParamManager beside it on activation. The space list and the zero pause are set
    /// before the first host step, so work done in that step already uses them.
    /// </summary>
    private SpecialStateEntryPoint Place()
    {
        var so = new SceneObject("Launch Entry Point");
        so.SetActive(false);
        so.AddComponent<CMDLineParamManager>();
        _entry = so.AddComponent<SpecialStateEntryPoint>();
        so.SetActive(true);
        _entry.ListSpaces = () => Task.FromResult(_downloaded);
        _entry.OfflineJoinPauseMs = 0;
        Host.Step();
        return _entry;
    }

    /// <summary>
    /// The switch and the workspace record are stored before SetupOfflineMode runs. The id given
    /// here is the one that links are later matched against. The network states are then set to
    /// connected, so a start has no connection to wait for.
    /// </summary>
    private void GoOffline(string workspaceId = "ws-off")
    {
        Prefs.SetInt(SpecialStateEntryPoint.OfflineModePref, 1);
        Prefs.SetString(SpecialStateEntryPoint.OfflineModeInfoPref, "{\"OrganizationId\":\"o\",\"WorkspaceId\":\"" + workspaceId + "\",\"WorkspaceDisplayName\":\"Offline\"}");
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        SpecialStateEntryPoint.SetupOfflineMode(User);
        User.ConnectionState.Set(NetworkState.Connected);
        User.NetworkServiceState.Set(NetworkConnectionState.Connected);
    }

    [Fact]
    public void An_intent_extra_in_capitals_wins_over_the_command_line_and_links_are_logged_without_their_payload()
    {
        LaunchPlatform.CommandLineArguments = new[] { "TalvenXR", "tvq://secretpayload", "runtest|u|pw|ws|smoke|out" };
        Place();
        Assert.True(_entry.CheckForCommandLineParams());
        Assert.Equal("tvq://secretpayload", _entry._autolaunchUrl);
        Assert.True(_entry.CheckForAutoTestParams());
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains("secretpayload", StringComparison.Ordinal) || l.Text.Contains("|pw|", StringComparison.Ordinal));
        // The third field, the password, is masked while the other fields stay readable in the
        // log.
        Assert.Contains(Log.Lines, l => l.Text == "[Training Launcher] Param - runtest|u|***|ws|smoke|out");

        // The command line still holds its own link, so the change of _autolaunchUrl shows which
        // source wins. The value is matched in capitals and kept as it was given.
        LaunchPlatform.SetIntentExtra(SpecialStateEntryPoint.AndroidArgumentsExtra, "TVQ://OTHER");
        Assert.True(_entry.CheckForCommandLineParams());
        Assert.Equal("TVQ://OTHER", _entry._autolaunchUrl);
    }

    [Fact]
    public void A_second_deep_link_while_one_runs_is_logged_and_dropped()
    {
        Place();
        // Without the LMS holder the first flow waits for it.
        LaunchPlatform.RaiseDeepLinkActivated("talvenxr://open?workspaceid=w&spaceid=s");
        Host.Step();
        LaunchPlatform.RaiseDeepLinkActivated("talvenxr://open?workspaceid=w&spaceid=other");
        Host.Step();
        Assert.Single(Log.Lines, l => l.Text == "[DEEPLINK] Deeplink flow is already running. Wait for it to complete.");
        Assert.NotNull(_entry._getDeepLinkResultTask);
        // The launcher still holds the first address, so the second link was neither queued nor
        // allowed to overwrite it.
        Assert.Equal("talvenxr://open?workspaceid=w&spaceid=s", _entry.Launcher._url);
    }

    [Fact]
    public void A_link_flow_that_fails_is_logged_and_frees_the_guard()
    {
        Place();
        LaunchPlatform.AbsoluteUrl = "talvenxr://open?workspaceid=w&spaceid=s";
        var flow = _entry.PerformOfflineModeAutolaunch(null!);
        Host.Wait(flow);
        // This task field is the guard that makes further links be dropped. If a failed flow left
        // it set, no later link could run.
        Assert.Null(_entry._getDeepLinkResultTask);
        Assert.Contains(Log.Lines, l => l.Text.StartsWith("[Deeplink] Error processing link with Exception: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// With no link to name a space, one downloaded space is an unambiguous choice. Two leave
    /// nothing to choose by and zero leave nothing to start, so both send nothing.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Offline_without_a_link_only_the_single_downloaded_space_starts(int count, bool starts)
    {
        for (int i = 0; i < count; i++) _downloaded.Add(new BackendFileInfo { id = "sp-" + i });
        GoOffline();
        Place();
        Host.Wait(_entry.CheckOfflineAutoLaunch());
        Assert.Equal(starts ? new[] { "start sp-0 '' 25" } : Array.Empty<string>(), _sessions.Sent);
    }

    [Fact]
    public void Offline_a_link_of_another_workspace_is_refused_and_one_of_this_workspace_starts_its_space()
    {
        _downloaded.Add(new BackendFileInfo { id = "sp-1" });
        _downloaded.Add(new BackendFileInfo { id = "sp-2" });
        GoOffline();
        Place();
        LaunchPlatform.AbsoluteUrl = "talvenxr://open?workspaceid=ws-else&spaceid=sp-1";
        // The task is kept and not waited for yet, because the popup has to be found and its
        // button pressed first.
        var refused = _entry.CheckOfflineAutoLaunch();
        Host.RunUntil(() => OpenPopups().Count == 1, 50);
        Assert.Equal(SpecialStateEntryPoint.NoAccessMessage, OpenPopups()[0].MessageText!.Text);
        OpenPopups()[0].ButtonSlots[0].Press();
        Host.Wait(refused);
        Assert.Empty(_sessions.Sent);

        // Two spaces are downloaded, which would start nothing without a link. Here the spaceid in
        // the link decides, so sp-2 starts.
        LaunchPlatform.AbsoluteUrl = "talvenxr://open?workspaceid=ws-off&spaceid=sp-2";
        Host.Wait(_entry.CheckOfflineAutoLaunch());
        Assert.Equal(new[] { "start sp-2 '' 25" }, _sessions.Sent);
    }

    [Fact]
    public void Leaving_offline_mode_turns_the_switch_off_only_once_a_login_has_settings()
    {
        GoOffline();
        Place();
        _entry.PrepExitOfflineMode();
        // The list is compared in order: the name is cleared and the flow changed before the
        // logout is sent.
        Assert.Equal(new[] { "name ", "flow ChangeToOnlineMode", "logout", "version True" }, UserSent.Sent);
        User.UserLoginState.Set(LoginState.LoggedOutWithoutRefreshToken);
        User.UserLoginState.Set(LoginState.ManualLoginUserInProgress);
        // Logging out and beginning a manual login are not enough to end offline mode. A login
        // given up at this point leaves the device offline, with its stored workspace still
        // usable.
        Assert.True(SpecialStateEntryPoint.IsOfflineMode());
        User.UserLoginState.Set(LoginState.HasAppSettings);
        Assert.False(SpecialStateEntryPoint.IsOfflineMode());
        // This flag is static, so it outlives the component and has to be cleared once the switch
        // is off.
        Assert.False(SpecialStateEntryPoint.EscapingOfflineMode);
    }

    [Fact]
    public void Entering_offline_mode_keeps_the_workspace_and_puts_the_user_state_offline()
    {
        User.SelectedWorkSpace.Set(new WorkspaceAccess { OrganizationId = "o1", WorkspaceId = "w1", WorkspaceDisplayName = "Team", Role = TalvenRole.Admin });
        Place();
        _entry.EnterOfflineMode();
        Assert.True(SpecialStateEntryPoint.IsOfflineMode());
        // The stored record holds the two ids and the display name, but not the role.
        Assert.Equal("{\"OrganizationId\":\"o1\",\"WorkspaceId\":\"w1\",\"WorkspaceDisplayName\":\"Team\"}", Prefs.GetString(SpecialStateEntryPoint.OfflineModeInfoPref));
        Assert.Equal((LoginState.OfflineMode, FlowState.Offline, "Offline user"), (User.UserLoginState.Value, User.UserFlowState.Value, User.UserLoginName.Value));
        // The workspace stays the same while the role drops from Admin to Viewer, so rights held
        // online do not carry over.
        Assert.Equal(("w1", TalvenRole.Viewer), (User.SelectedWorkSpace.Value.WorkspaceId, User.SelectedWorkSpace.Value.Role));
        Assert.Contains("logout", UserSent.Sent);
    }
}
