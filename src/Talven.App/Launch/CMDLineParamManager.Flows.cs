/*
 * Carries a launch link from its decoded arguments to the space it names, as a chain of awaited
 * steps. A flow decodes the link, LaunchIntoWorkspace signs in and selects the workspace, and
 * LaunchIntoSpace joins a live training room or starts a session; a flow goes on to the space only
 * when the workspace step returned true. The steps ask callback handlers to act and then poll the
 * shared user state to learn that it happened. Failures come back through fields:
 * _abortedWorkspaceLaunch ends the workspace waits, _launchFailed the space wait. A test-run
 * argument takes its own branch to AutoTestLauncher.
 */
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using static Talven.AppState.TalvenUserState;

namespace Talven.Launch;

public partial class CMDLineParamManager
{
    /// <summary>
    /// Player limit given to a session this class starts; joining a live room passes that room's
    /// own limit instead.
    /// </summary>
    public const int MaxLaunchUsers = 25;

    /// <summary>
    /// Set by the checks in LaunchIntoSpace or by the join's failure callback, which may run long
    /// after the join was requested; the final wait there polls it.
    /// </summary>
    private bool _launchFailed;
    /// <summary>
    /// True once a join was requested, not once it succeeded; it keeps the same launch from also
    /// starting a new session.
    /// </summary>
    private bool _launchJoined;
    /// <summary>
    /// Number of the latest workspace launch, raised by each call that gets past the early checks,
    /// so that an abort can be tied to one call.
    /// </summary>
    private int _workspaceLaunch;
    /// <summary>
    /// Number of the launch that was aborted last. Launch numbers start at 1, so -1 matches none.
    /// </summary>
    private int _abortedWorkspaceLaunch = -1;

    /// <summary>Raised once a deep link's launch into its workspace succeeded, before its space is entered.</summary>
    public event Action<LaunchArguments>? WorkspaceLaunched;

    /// <summary>The matchmaker of the composition root, asked for live training rooms and the display name.</summary>
    public Func<IMatchMaker?> MatchMaker { get; set; } = () => MatchMakerReference.Implementation;

    /// <summary>The workspace's content spaces (not the shared ones); the content-space manager's unless a test gives its own.</summary>
    public Func<Task<List<BackendFileInfo>>> ListSpaces { get; set; } = ListWorkspaceSpaces;

    /// <summary>Seconds each launch wait polls before it fails.</summary>
    public float WaitSeconds { get; set; } = TaskUtil.DefaultConditionTimeoutSeconds;

    /// <summary>The content-space manager's list of the workspace's spaces (offline: the downloaded ones).</summary>
    public static Task<List<BackendFileInfo>> ListWorkspaceSpaces()
    {
        // Turns the manager's callback into a task. Continuations run asynchronously, so the
        // awaiting launch does not run inside the manager's callback, and TrySetResult ignores a
        // repeated answer where SetResult would throw.
        var answer = new TaskCompletionSource<List<BackendFileInfo>>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The task faults at once here; left unset, it would keep its awaiter waiting forever.
        if (ContentSpaceManager.ExistingInstance is not { } spaces) answer.SetException(new InvalidOperationException("No content spaces to launch into"));
        else spaces.ListAllContentSpaces(list => answer.TrySetResult(list), false);
        return answer.Task;
    }

    /// <summary>
    /// Both launch steps await this themselves, since they are public and can be called without a
    /// flow before them.
    /// </summary>
    private async Task FetchHolders()
    {
        _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        _sessionState = await TalvenStateManager.GetSingletonAsync<TalvenSessionState>(this);
        _lmsState = await TalvenStateManager.GetSingletonAsync<LmsStateHolder>(this);
    }

    public async Task LaunchCommandLineFlow(string url, string prefix)
    {
        _url = url;
        _prefix = prefix;
        await FetchHolders();
        // A prefix that equals neither configured one starts nothing; only the holders have been
        // fetched by then.
        if (prefix == _lmsPrefix)
        {
            _ = new CustomAnalyticsEvent("ScormAutoStart-Launched", new Dictionary<string, object?>());
            if (DecodeCommandLineArgs(url) is not { } arguments)
            {
                BadURL();
                return;
            }
            if (!await LaunchIntoWorkspace(arguments, true)) return;
            await LaunchIntoSpace(arguments, true);
        }
        else if (prefix == _autoTestPrefix)
        {
            // A run without its test and output names would sign in and replay nothing.
            if (!IsCompleteAutoTestArgument(url))
            {
                Log.Error(AutoTestLogPrefix + "The test-run argument needs six fields separated by '|' (runtest|user|password|workspace|test|output); no test run is started");
                BadURL();
                return;
            }
            AutoTestLauncher(DecodeAutoTestArgs(url));
        }
    }

    public async Task LaunchDeepLinkFlow(string url)
    {
        _url = url;
        // Clears what an earlier command-line flow left behind, because ExtractPayload searches
        // for whatever prefix stands in this field.
        _prefix = "";
        await FetchHolders();
        _ = new CustomAnalyticsEvent("QrCode-Launched", new Dictionary<string, object?>());
        if (await DecodeDeepLinkArgs(url, true) is not { } arguments)
        {
            BadURL();
            return;
        }
        // A generic code ends here without an error: no workspace, no event, no space.
        if (arguments.GenericCode) return;
        if (!await LaunchIntoWorkspace(arguments, true)) return;
        // Handlers run synchronously, so the space step begins only after they return.
        WorkspaceLaunched?.Invoke(arguments);
        if (await LaunchIntoSpace(arguments, true)) Log.Info(LogPrefix + "DeepLink flow launched");
    }

    /// <summary>
    /// Waits for the handlers and the version answer, leaves a joined space, signs in if needed,
    /// selects the workspace and waits for its settings. Gives false for missing arguments, in
    /// offline mode, after an aborting login error, or when the user lacks the workspace. With
    /// changeAutolaunchState false the autolaunch state is not set here.
    /// </summary>
    public async Task<bool> LaunchIntoWorkspace(LaunchArguments? arguments, bool changeAutolaunchState)
    {
        Log.Info(LogPrefix + "Launching into workspace");
        if (arguments is null || SpecialStateEntryPoint.IsOfflineMode()) return false;
        await FetchHolders();
        var user = _userState!;
        // Each call keeps its own number. If launch 3 is aborted the field holds 3, and launch 4
        // compares 3 with 4 and carries on.
        int launch = ++_workspaceLaunch;
        void WatchLoginError()
        {
            // An abort ends this launch's waits at once, so a later login by hand is not carried into the link's space.
            if (CheckIfBadUser(changeAutolaunchState)) _abortedWorkspaceLaunch = launch;
        }
        bool Aborted() => _abortedWorkspaceLaunch == launch;
        // The abort is part of the polled condition, so it ends the wait early; the second check
        // then tells the caller which of the two ended it.
        async Task<bool> Wait(Func<bool> condition)
        {
            await TaskUtil.WaitForCondition(() => Aborted() || condition(), WaitSeconds);
            return !Aborted();
        }
        TalvenStateManager.Subscribe(this, WatchLoginError, user.LatestLoginError);
        try
        {
            // Subscribing also calls the handler at once, so a login error that already stands can
            // abort the launch before its first wait.
            if (Aborted()) return false;
            // The steps below use both handlers without null checks and depend on this wait.
            if (!await Wait(() => user.CallbackHandler is not null && _sessionState!.CallbackHandler is not null)) return false;
            if (!await Wait(() => user.VersionResponse.Value is not null)) return false;
            if (user.ConnectionState.Value == NetworkState.Joined)
            {
                Log.Info(LogPrefix + "Leaving current session");
                // This only requests leaving; the wait for Connected confirms that the old session
                // is gone before the account or workspace changes.
                _sessionState!.CallbackHandler!.LeaveCurrentSpace();
                if (!await Wait(() => user.ConnectionState.Value == NetworkState.Connected)) return false;
            }
            if (changeAutolaunchState)
                user.AutolaunchState.Set(arguments.HasUsernamePassword ? EAutolaunchState.AutoLoggingIn : EAutolaunchState.ManuallyLoggingIn);
            // Skipped when the link names no account or the named one is signed in already.
            // Without credentials the wait below lasts until the user has signed in by hand.
            if (arguments.HasUsernamePassword && !arguments.IsLoggedInWithCorrectUser(user))
            {
                // Resets the login state before the new login; otherwise the previous account's
                // state could satisfy the wait below at once.
                user.UserLoginState.Set(LoginState.LoggedOutWithoutRefreshToken);
                Log.Info(LogPrefix + "Logging In");
                user.CallbackHandler!.IdentityServerLogin(new UsernamePasswordLoginInfo
                {
                    Username = arguments.Username, Password = arguments.Password, StayLoggedIn = false, IsEditLocked = true,
                });
            }
            // Relies on the order of the LoginState values: each one after UnpackingUserState
            // counts as signed in.
            if (!await Wait(() => user.UserLoginState.Value > LoginState.UnpackingUserState)) return false;
            Log.Info(LogPrefix + "Logged in");
            if (changeAutolaunchState) user.AutolaunchState.Set(EAutolaunchState.Launching);
            if (!await Wait(() => user.ConnectionState.Value == NetworkState.Connected)) return false;
            Log.Info(LogPrefix + "Connected");
            if (!await CheckIfAlreadyInCorrectWorkspace(arguments))
            {
                if (GetWorkspaceDetails(arguments) is not { } workspace)
                {
                    AbortLauncher("This user does not have the required workspace '" + arguments.WorkspaceId + "'",
                        "You do not have access to the workspace", changeAutolaunchState);
                    return false;
                }
                user.CallbackHandler!.UserSelectWorkSpace(workspace);
                Log.Info(LogPrefix + "Workspace selected - " + workspace.WorkspaceDisplayName);
            }
            // Selecting a workspace is also just a request. Its settings mark it as loaded, and
            // the connection is checked again because the earlier check came before the selection.
            if (!await Wait(() => user.UserLoginState.Value == LoginState.HasAppSettings)) return false;
            if (!await Wait(() => user.ConnectionState.Value == NetworkState.Connected)) return false;
            Log.Info(LogPrefix + "Launched into workspace: " + arguments.WorkspaceId);
            return true;
        }
        finally
        {
            // Runs on each way out, early returns and exceptions included, so a finished launch
            // stops listening for login errors.
            TalvenStateManager.Unsubscribe(this, WatchLoginError);
        }
    }

    /// <summary>
    /// Waits until a selected workspace has an id, then compares it exactly with the link's.
    /// _userState must have been fetched, which LaunchIntoWorkspace does before calling this.
    /// </summary>
    public async Task<bool> CheckIfAlreadyInCorrectWorkspace(LaunchArguments arguments)
    {
        var user = _userState!;
        await TaskUtil.WaitForCondition(() => user.SelectedWorkSpace.Value is { WorkspaceId: not null }, WaitSeconds);
        return user.SelectedWorkSpace.Value.WorkspaceId == arguments.WorkspaceId;
    }

    /// <summary>
    /// Looks for a live room when the link carries a multiuser id, and otherwise, or when none is
    /// found, starts a session from the space's file. Gives true only after the user is inside the
    /// loading box.
    /// </summary>
    public async Task<bool> LaunchIntoSpace(LaunchArguments? arguments, bool changeAutolaunchState)
    {
        Log.Info(LogPrefix + "Launching into space");
        if (arguments is null) return false;
        await FetchHolders();
        if (SpecialStateEntryPoint.IsOfflineMode()) return false;
        var user = _userState!;
        var session = _sessionState!.CallbackHandler!;
        // The flags are fields and still hold the previous launch's outcome, so both are reset
        // first.
        _launchFailed = false;
        _launchJoined = false;
        string? lmsId = arguments.TrainingInfo?.MultiuserTrainingId;
        string? deepLinkId = arguments.DeepLinkMultiuserSessionId;
        var matchMaker = MatchMaker();
        if (!string.IsNullOrEmpty(lmsId) || !string.IsNullOrEmpty(deepLinkId))
        {
            Log.Info(LogPrefix + "Multiuser training - searching for existing session");
            // The room list is read after the matchmaker reports an update; an older list could
            // miss the live room and lead to a second session for the same training.
            await TaskUtil.WaitForCondition(() => matchMaker?.DidUpdateSessions == true, WaitSeconds);
            if (GetMultiuserTrainingSession(matchMaker!.GetLatestRoomList(), lmsId, deepLinkId) is { } room)
            {
                Log.Info(LogPrefix + "Multiuser training - found live session to join");
                // Set before the outcome is known: a join that fails aborts the launch and does
                // not fall back to a new session.
                _launchJoined = true;
                // Copied ahead of the session call, so the training data is in the shared state
                // before the space starts to load.
                CopyLmsData(arguments);
                session.JoinLiveContentSpaceSession(room.Name, room.MaxPlayers, room.CurrentPlayers, room.Refreshed, lmsId ?? "",
                    new Dictionary<string, string>(room.LobbyProperties), () =>
                    {
                        // Ends the wait at the bottom of the method, which then returns false.
                        _launchFailed = true;
                        AbortLauncher("Failed to join training session", "Failed to join training - please try again later", changeAutolaunchState);
                    });
            }
            else
            {
                Log.Info(LogPrefix + "Multiuser training - creating new session");
            }
        }
        if (!_launchJoined)
        {
            Log.Info(LogPrefix + "Creating new session");
            var spaces = await ListSpaces();
            var file = spaces.FirstOrDefault(f => f.id == arguments.SpaceId);
            if (file is null)
            {
                _launchFailed = true;
                AbortLauncher("The space '" + arguments.SpaceId + "' does not exist - Id ", "Space was deleted", changeAutolaunchState);
            }
            else if (!TagDefinitions.IsTrainingSpace(file) && user.SelectedWorkSpace.Value.Role < TalvenRole.Author)
            {
                // Roles below Author may launch only spaces tagged for training; authors and
                // higher roles get past this check with any space in the list.
                _launchFailed = true;
                AbortLauncher("Trainee trying to launch non training space", "Space is not marked as training space in the TalvenXR web manager",
                    changeAutolaunchState);
            }
            else
            {
                CopyLmsData(arguments);
                var lobby = new Dictionary<string, string>();
                if (!string.IsNullOrEmpty(lmsId)) lobby = new Dictionary<string, string> { [TrainingMultiuserProperty] = lmsId };
                if (!string.IsNullOrEmpty(deepLinkId)) lobby = new Dictionary<string, string> { [DeepLinkMultiuserProperty] = deepLinkId };
                string name = (matchMaker?.UserDisplayName ?? "") + "'s session";
                session.StartExistingContentSpaceSession(file, name, lmsId ?? "", MaxLaunchUsers, false, lobby);
            }
        }
        // Joining and starting share this wait. A failure recorded above meets the condition
        // immediately, so a refused launch does not sit out the timeout.
        await TaskUtil.WaitForCondition(() => _launchFailed || user.UserLoadingBoxState.Value == LoadingBoxState.InsideLoadingBox, WaitSeconds);
        if (_launchFailed) return false;
        if (changeAutolaunchState) user.AutolaunchState.Set(EAutolaunchState.Disabled);
        Log.Info(LogPrefix + "Launched into space: " + arguments.SpaceId);
        return true;
    }

    /// <summary>
    /// Overwrites both values even when this launch has no training info, so an earlier launch's
    /// data does not linger. Without the holder nothing is copied.
    /// </summary>
    private void CopyLmsData(LaunchArguments arguments)
    {
        if (_lmsState is not { } lms) return;
        lms.ScormPackageInfo.Set(arguments.ScormPackageInfo);
        lms.TrainingInfo.Set(arguments.TrainingInfo);
    }
}
