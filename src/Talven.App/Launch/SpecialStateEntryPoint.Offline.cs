/*
 * Moves the user state into and out of offline mode, and starts a space automatically while
 * offline. EnterOfflineMode saves the selected workspace and a switch in Prefs, and
 * SetupOfflineMode fills the user state from what was saved. The way back has two halves:
 * PrepExitOfflineMode raises _attemptEscapeOfflineMode and logs out, and OnUserLoginStateChanged
 * completes it through DoExitOfflineMode once the login reaches HasAppSettings.
 * CheckOfflineAutoLaunch waits for the offline state, lists the spaces, then follows the launch
 * arguments or starts a sole space. Waits on the user state go through Until, which gives up after
 * WaitSeconds or when _destroyed is cancelled.
 */
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.Common.Multiplayer;
using Talven.UI.PopupSystem;
using static Talven.AppState.TalvenUserState;

namespace Talven.Launch;

public partial class SpecialStateEntryPoint
{
    public const string NoAccessMessage = "You do not have access to this space.";

    /// <summary>Enters offline mode with the selected workspace (from the offline download browser).</summary>
    public void EnterOfflineMode()
    {
        var user = _userState ?? TalvenStateManager.GetSingleton<TalvenUserState>(true);
        // Without a user state nothing is written, so the saved switch is not turned on for a mode
        // that was not entered.
        if (user is null) return;
        var workspace = user.SelectedWorkSpace.Value;
        var info = new OfflineModeInfo
        {
            OrganizationId = workspace?.OrganizationId, WorkspaceId = workspace?.WorkspaceId, WorkspaceDisplayName = workspace?.WorkspaceDisplayName,
        };
        // With no workspace selected, three nulls are saved. They are written out whatever the
        // global Json.NET settings say, and read back as null ids.
        Prefs.SetString(OfflineModeInfoPref, Newtonsoft.Json.JsonConvert.SerializeObject(info, Newtonsoft.Json.Formatting.None,
            new Newtonsoft.Json.JsonSerializerSettings { NullValueHandling = Newtonsoft.Json.NullValueHandling.Include }));
        Prefs.SetInt(OfflineModePref, 1);
        Prefs.Save();
        user.CallbackHandler?.UserSetFlowState(FlowState.ChangeToOfflineMode);
        user.CallbackHandler?.UserLogout();
        // Has to follow the Prefs writes above, since it reads the workspace back from there and
        // not from the user state.
        SetupOfflineMode(user);
    }

    /// <summary>
    /// Only the ids and the display name come from Prefs; the rest is fixed, so someone who is a
    /// builder online is a Viewer offline. A missing entry, read as "{}", and broken JSON both give
    /// an access with null ids, not an exception.
    /// </summary>
    public static WorkspaceAccess GetOfflineModeWorkspaceAccess()
    {
        OfflineModeInfo? info = null;
        try { info = Newtonsoft.Json.JsonConvert.DeserializeObject<OfflineModeInfo>(Prefs.GetString(OfflineModeInfoPref, "{}")); }
        catch (Newtonsoft.Json.JsonException e) { Log.Warning("[Training Launcher] The offline workspace could not be read: " + e.Message); }
        return new WorkspaceAccess
        {
            OrganizationId = info?.OrganizationId, WorkspaceId = info?.WorkspaceId, WorkspaceDisplayName = info?.WorkspaceDisplayName,
            Role = TalvenRole.Viewer, IsBuilder = false, StartInTraining = false, AutoJoinSpace = "",
        };
    }

    /// <summary>Puts the user state into offline form.</summary>
    public static void SetupOfflineMode(TalvenUserState user)
    {
        var workspace = GetOfflineModeWorkspaceAccess();
        // Set ahead of the login and flow states, so that code reacting to those finds the offline
        // switch already on.
        user.OfflineMode.Set(true, true);
        user.UserLoginState.Set(LoginState.OfflineMode, true);
        user.UserLoginName.Set(CurrentPlayerSettings.OfflineModeUserLoginName);
        user.SelectedWorkSpace.Set(workspace, true);
        user.UserIntroSubState.Set(IntroSubState.WorkSpace, true);
        user.UserFlowState.Set(FlowState.Offline, true);
        user.VersionResponse.Set(new VersionResponse { quickARAdressable = CurrentPlayerSettings.OfflineModeBackupEnv });
        // Reads back the login name set above, so it has to stay below that line.
        BaseAnalyticsEvent.AddPersistentEntry("TalvenLoginId", user.UserLoginName.Value, true);
        BaseAnalyticsEvent.AddPersistentEntry("Workspace_OrganizationId", workspace.OrganizationId, true);
        BaseAnalyticsEvent.AddPersistentEntry("Workspace_WorkspaceId", workspace.WorkspaceId, true);
        BaseAnalyticsEvent.AddPersistentEntry("Workspace_Role", workspace.Role.ToString(), true);
    }

    /// <summary>
    /// Changes the running state only: the saved switch and the downloads are left to
    /// DoExitOfflineMode. The workspace becomes an empty object, not null, so its ids are what a
    /// reader has to test.
    /// </summary>
    public static void SetupOnlineMode(TalvenUserState user)
    {
        user.OfflineMode.Set(false, true);
        ContentSpaceManager.ExistingInstance?.StorageManager?.SetOnlineMode();
        user.SelectedWorkSpace.Set(new WorkspaceAccess(), true);
        user.UserIntroSubState.Set(IntroSubState.None, true);
        user.UserFlowState.Set(FlowState.Normal, true);
    }

    /// <summary>Starts the return from offline mode (from the account menu): a fresh login after a new version check.</summary>
    public void PrepExitOfflineMode()
    {
        // Raised before the logout and the version check, so that a login state change they set
        // off already finds it.
        _attemptEscapeOfflineMode = true;
        if ((_userState ?? TalvenStateManager.GetSingleton<TalvenUserState>(true))?.CallbackHandler is not { } user)
        {
            Log.Warning("[Launch] No login to return to from offline mode");
            return;
        }
        // The saved switch and the downloads are not touched yet, so a return that stops before
        // the new login completes leaves both in place.
        user.UserSetUserLoginName("");
        user.UserSetFlowState(FlowState.ChangeToOnlineMode);
        user.UserLogout();
        user.UserRequestVersionCheckRetry(true);
    }

    private void OnUserLoginStateChanged()
    {
        // Without the flag, an ordinary login reaching HasAppSettings would delete the downloads
        // as well. It is lowered afterwards, so one request to leave cleans up once.
        if (!_attemptEscapeOfflineMode || _userState!.UserLoginState.Value != LoginState.HasAppSettings) return;
        DoExitOfflineMode();
        _attemptEscapeOfflineMode = false;
    }

    /// <summary>The login after leaving offline mode succeeded: the downloads go, the switch is off.</summary>
    public void DoExitOfflineMode()
    {
        // Without a storage manager the deletion is skipped, but the switch is still turned off.
        // The saved workspace entry stays in Prefs.
        ContentSpaceManager.ExistingInstance?.StorageManager?.DeleteOfflineCache();
        Prefs.SetInt(OfflineModePref, 0);
        Prefs.Save();
    }

    public const string OfflineStartLine = "[Training Launcher] Offline start: looking for a space to launch";

    /// <summary>
    /// Unmet conditions, a missing service and cancellation are expected ends and only leave a
    /// warning; other exceptions go on to the caller.
    /// </summary>
    public async Task CheckOfflineAutoLaunch()
    {
        Log.Info(OfflineStartLine);
        try
        {
            await WaitForOfflineModeConditions();
            var spaces = await ListContentSpaces();
            // Launch arguments take precedence: if they name no usable space, the sole space is
            // not started in its stead. Without arguments a space starts only when there is
            // exactly one; with none or two, nothing happens.
            if (CheckForCommandLineParams() || CheckForDeepLink())
                await PerformOfflineModeAutolaunch(spaces);
            else if (spaces.Count == 1)
                _sessionState?.CallbackHandler?.StartExistingContentSpaceSession(spaces[0], "", "", OfflineMaxUsers, false, new Dictionary<string, string>());
        }
        catch (Exception e) when (e is TaskUtil.ConditionNotMetException or InvalidOperationException or OperationCanceledException)
        {
            Log.Warning("[Training Launcher] No offline auto-launch: " + e.Message);
        }
    }

    public async Task WaitForOfflineModeConditions()
    {
        await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        // The awaits only make sure that both states exist; the value used is the component's own
        // field, so a field still null here ends the wait as cancelled.
        if (!this || _userState is not { } user) throw new OperationCanceledException("The launch entry point is gone");
        // The connection test compares the enum's number, so 16 passes and 15 does not.
        // Renumbering NetworkState would change what counts as ready.
        await Until(user, () => user.UserLoginState.Value == LoginState.OfflineMode
            && user.UserFlowState.Value == FlowState.Offline
            && user.ConnectionState.Value > (NetworkState)15
            && user.NetworkServiceState.Value == NetworkConnectionState.Connected);
    }

    // Waits on the user state's changes rather than polling, and ends with the component.
    private async Task Until(TalvenUserState user, Func<bool> condition)
    {
        if (condition()) return;
        // Continuations run asynchronously so that the waiting code does not execute inside the
        // state change that completes it. Completion sticks: a condition that turns false again
        // right afterwards still counts as met.
        var met = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Check()
        {
            if (!this) met.TrySetCanceled();
            else if (condition()) met.TrySetResult();
        }
        // The completion source is the subscriber, not the component, so the clean-up in the
        // finally block removes this wait's subscriptions and leaves the component's own.
        TalvenStateManager.Subscribe(met, Check, user.UserLoginState, user.UserFlowState, user.ConnectionState, user.NetworkServiceState);
        try
        {
            // Linked so that the delay ends early in two cases: when the component is destroyed,
            // and through stop.Cancel once the condition is met, which keeps no timer running.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(_destroyed.Token);
            var timeout = Task.Delay(TimeSpan.FromSeconds(WaitSeconds), stop.Token);
            if (await Task.WhenAny(met.Task, timeout) != met.Task)
            {
                // Destruction cancels the delay, and a cancelled delay also wins WhenAny, so it
                // has to be told apart from a real timeout here.
                if (_destroyed.IsCancellationRequested) throw new OperationCanceledException("The launch entry point is gone");
                throw new TaskUtil.ConditionNotMetException("Condition was not met within specified timespan - " + WaitSeconds + " seconds");
            }
            stop.Cancel();
            // Already finished at this point; awaiting it passes on the cancellation that Check
            // sets when the component is gone.
            await met.Task;
        }
        finally
        {
            TalvenStateManager.ClearAllSubscriptions(met);
        }
    }

    public Task PerformOfflineModeAutolaunch(List<BackendFileInfo> spaces) => Guarded(() => DoPerformOfflineModeAutolaunch(spaces));

    public async Task DoPerformOfflineModeAutolaunch(List<BackendFileInfo> spaces)
    {
        bool commandLine = CheckForCommandLineParams();
        bool deepLink = CheckForDeepLink();
        CMDLineParamManager.LaunchArguments? arguments = null;
        // With both present, the deep link wins and the command line is not decoded.
        if (deepLink) arguments = await Launcher.DecodeDeepLinkArgs(_autolaunchUrl!, true);
        else if (commandLine) arguments = Launcher.DecodeCommandLineArgs(_autolaunchUrl!);
        if (arguments is null || string.IsNullOrEmpty(arguments.SpaceId) || string.IsNullOrEmpty(arguments.WorkspaceId)) return;
        var space = spaces.FirstOrDefault(s => s.id == arguments.SpaceId);
        // Both must hold: the arguments name the saved offline workspace, and the space is in the
        // given list. If "A" is saved and a link names "B", the user is refused even when the
        // space id is listed.
        if (arguments.WorkspaceId != GetOfflineModeWorkspaceAccess().WorkspaceId || space is null)
        {
            if (PopupManager.ExistingInstance is { } popups)
                await popups.CallRequestPopupAsync(new RequestPopupSettings
                {
                    Header = "Error", Message = NoAccessMessage, MessageType = PopupManager.MessageType.error,
                    Buttons = new List<PopupButton> { new("Ok") },
                });
            else Log.Warning("[Training Launcher] " + NoAccessMessage);
            return;
        }
        await JoinOfflineSpace(space);
    }

    public async Task JoinOfflineSpace(BackendFileInfo space)
    {
        var user = _userState!;
        var session = _sessionState?.CallbackHandler ?? throw new InvalidOperationException("No session to start");
        // A joined session is left first, and the new one starts only after the state is back at
        // Connected and a pause has passed. If Connected does not come in time, Until throws and
        // nothing is started.
        if (user.ConnectionState.Value == NetworkState.Joined)
        {
            Log.Info("[Training Launcher] Leaving current session");
            session.LeaveCurrentSpace();
            await Until(user, () => user.ConnectionState.Value == NetworkState.Connected);
            await Task.Delay(OfflineJoinPauseMs);
        }
        session.StartExistingContentSpaceSession(space, "", "", OfflineMaxUsers, false, new Dictionary<string, string>());
        // Holds the returned task open for a further pause after the start, so a caller awaiting
        // it does not go on at once.
        await Task.Delay(OfflineJoinPauseMs);
    }
}
