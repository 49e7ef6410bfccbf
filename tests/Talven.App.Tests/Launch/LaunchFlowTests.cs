/*
 * Drives the command-line launch manager from a link or a test-run argument to the session it
 * starts or the popup that refuses it. The constructor leaves the user signed out, with a scripted
 * login, a recorder of session requests, a room list and a space list behind the manager, and each
 * test first changes the state that its case turns on. A launch then runs while the host steps,
 * and the checks read the recorded logins, session requests, autolaunch states and popups. The
 * test-run cases also hold a fake clock, which may be moved on only once the log shows that the
 * run has reached its next pause.
 */
using System.Security.Cryptography;
using System.Text;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Launch;
using Talven.Multiplayer.Matchmaking;
using Talven.Tests.Lobby.Menus;
using static Talven.AppState.TalvenUserState;

namespace Talven.Tests.Launch;

/// <summary>The launch flows: sign-in, workspace, the training's room or a new session, and each way a launch is refused.</summary>
public sealed class LaunchFlowTests : LobbyTestBase
{
    /// <summary>
    /// Static so that the static Link can encrypt with the same key the constructor hands to the
    /// manager; a link made with any other key would not match it.
    /// </summary>
    private static readonly byte[] Key = RandomNumberGenerator.GetBytes(32);
    private readonly CMDLineParamManager _manager;
    private readonly ScriptedLogin _login;
    private readonly TalvenSessionState _session = new();
    private readonly RecordingSessions _sessions = new();
    private readonly LmsStateHolder _lms = new();
    private readonly RoomListMatchMaker _rooms = RoomListMatchMaker.Create();
    /// <summary>
    /// The autolaunch states in the order they were set, filled by the subscription at the end of
    /// the constructor. Tests compare the whole sequence, not just the last value.
    /// </summary>
    private readonly List<EAutolaunchState> _autolaunch = new();
    /// <summary>
    /// The organization info built in the constructor refers to this instance, so a test changes
    /// the user's rights by writing Role here before it launches. Viewer is the role for which an
    /// untagged space is refused.
    /// </summary>
    private readonly WorkspaceAccess _trainingWorkspace = new() { WorkspaceId = "ws-train", WorkspaceDisplayName = "Training", Role = TalvenRole.Viewer };

    /// <summary>
    /// What the manager is told exists: sp-train carries the training tag, sp-plain has no tags,
    /// and an id that is absent here, such as sp-gone, counts as deleted.
    /// </summary>
    private readonly List<BackendFileInfo> _spaces = new()
    {
        new() { id = "sp-train", tags = new() { "|tvq|workspacetraining" } },
        new() { id = "sp-plain", tags = new() },
    };

    public LaunchFlowTests()
    {
        _login = new ScriptedLogin(User);
        User.CallbackHandler = _login;
        // Signed out and with an empty name, so a launch has to go through a login unless the test
        // sets a signed-in state itself.
        User.UserLoginState.Set(LoginState.LoggedOutWithoutRefreshToken);
        User.UserLoginName.Set("");
        User.VersionResponse.Set(new VersionResponse());
        User.AutolaunchState.Set(EAutolaunchState.DeterminingLoginFlowType);
        // The workspace of a link is looked up among these two. Replacing this value with an empty
        // UserInfo is how a test takes the access away.
        User.UserOrganizationInfo.Set(new UserInfo
        {
            UserAccessResponse = new UserAccessResponse
            {
                organizationAccess = new[] { new OrganizationAccess { Workspaces = new[] { _login.FirstWorkspace, _trainingWorkspace } } },
            },
        });
        _session.CallbackHandler = _sessions;
        _session.Publish(true);
        _lms.Publish(true);
        // No real session starts in these tests, so the request hook itself moves the user into
        // the loading box.
        _sessions.OnRequest = () => User.UserLoadingBoxState.Set(LoadingBoxState.InsideLoadingBox);
        _manager = new SceneObject("Launcher").AddComponent<CMDLineParamManager>();
        _manager.Key = Key;
        _manager.SetPrefix(SpecialStateEntryPoint.AutolaunchPrefix, SpecialStateEntryPoint.AutoTestPrefix);
        _manager.MatchMaker = () => _rooms;
        // Hands out the list as an already completed task, so the lookup of a space adds no
        // waiting of its own.
        _manager.ListSpaces = () => Task.FromResult(_spaces);
        _rooms.HasRooms = true;
        TalvenStateManager.Subscribe(this, () => _autolaunch.Add(User.AutolaunchState.Value), User.AutolaunchState);
        // Drops whatever was recorded during setup, because the tests compare the list exactly and
        // expect it to begin with the first state of the launch.
        _autolaunch.Clear();
    }

    private static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    private static string Link(string space = "sp-train", string? training = null, string user = "ann@example.com", string password = "pw") =>
        "tvq://" + CMDLineParamManager.EncryptPayload(Key, user, password, "ws-train", space)
        + (training is null ? "" : "&trainingInfo=" + B64("targetSpaceId=t&multiuserTrainingId=" + training));

    private void Run(Task flow) => Host.Wait(flow);

    /// <summary>
    /// Null while no popup is open. SingleOrDefault throws when there are two or more, so each use
    /// also checks that popups do not pile up.
    /// </summary>
    private string? PopupMessage() => OpenPopups().SingleOrDefault()?.MessageText?.Text;

    /// <summary>
    /// The full path with credentials. The training id mu-1 from the link has to arrive in three
    /// places: as the session's password, as the lobby value TrainingSpaceMultiuserId, and in the
    /// LMS state.
    /// </summary>
    [Fact]
    public void A_launch_link_signs_in_selects_the_workspace_and_starts_the_training_session()
    {
        Run(_manager.LaunchCommandLineFlow(Link(training: "mu-1"), SpecialStateEntryPoint.AutolaunchPrefix));
        Assert.Equal(new[] { EAutolaunchState.AutoLoggingIn, EAutolaunchState.Launching, EAutolaunchState.Disabled }, _autolaunch);
        Assert.Equal(new[] { "login ann@example.com locked", "select ws-train" }, _login.Sent);
        Assert.Equal(new[] { "start sp-train 'Dana's session' 25" }, _sessions.Sent);
        Assert.Equal("mu-1", _sessions.LastPassword);
        Assert.Equal(new Dictionary<string, string> { ["TrainingSpaceMultiuserId"] = "mu-1" }, _sessions.LastLobby);
        Assert.Equal("mu-1", _lms.TrainingInfo.Value!.MultiuserTrainingId);
    }

    /// <summary>
    /// Calls LaunchIntoSpace directly, which skips login and workspace selection; the workspace
    /// therefore has to be selected by hand first.
    /// </summary>
    [Fact]
    public void With_a_session_id_too_only_the_deep_link_key_is_set_and_a_second_client_joins_that_room()
    {
        var arguments = new CMDLineParamManager.LaunchArguments
        {
            WorkspaceId = "ws-train", SpaceId = "sp-train", DeepLinkMultiuserSessionId = "sid-9",
            TrainingInfo = new TrainingInfo { MultiuserTrainingId = "mu-1" },
        };
        User.SelectedWorkSpace.Set(_trainingWorkspace);
        Assert.True(Host.Run(() => _manager.LaunchIntoSpace(arguments, false)));
        Assert.Equal(new Dictionary<string, string> { ["DeepLinkMultiuserId"] = "sid-9" }, _sessions.LastLobby);
        Assert.Equal("mu-1", _sessions.LastPassword);

        // Lists a room that carries the lobby values the first launch asked for. The second launch
        // has no training info, so sid-9 is what leads it to this room, and it joins instead of
        // starting another session.
        _rooms.Rooms = new[] { new RoomEntry("Dana's session", 25, 1, true, "mu-1", _sessions.LastLobby!) };
        Assert.True(Host.Run(() => _manager.LaunchIntoSpace(new CMDLineParamManager.LaunchArguments
        {
            WorkspaceId = "ws-train", SpaceId = "sp-train", DeepLinkMultiuserSessionId = "sid-9",
        }, false)));
        Assert.Equal("join Dana's session", _sessions.Sent[^1]);
        // The autolaunch state belongs to the whole command-line flow; launching into a space by
        // itself must leave it alone.
        Assert.Empty(_autolaunch);
    }

    /// <summary>
    /// Name, login state, connection and workspace already agree with the link, so the login
    /// records neither a sign-in nor a selection and the flow goes straight to the session.
    /// </summary>
    [Fact]
    public void The_right_user_in_the_right_workspace_is_neither_signed_in_again_nor_switched()
    {
        User.UserLoginName.Set("ann@example.com");
        User.UserLoginState.Set(LoginState.HasAppSettings);
        User.ConnectionState.Set(NetworkState.Connected);
        User.SelectedWorkSpace.Set(_trainingWorkspace);
        Run(_manager.LaunchCommandLineFlow(Link(), SpecialStateEntryPoint.AutolaunchPrefix));
        Assert.Empty(_login.Sent);
        Assert.Single(_sessions.Sent);
    }

    [Fact]
    public void A_link_without_credentials_leaves_the_login_to_the_user()
    {
        // Not awaited here: the flow cannot finish before somebody signs in, which the test does
        // further down.
        var flow = _manager.LaunchCommandLineFlow(Link(user: "", password: ""), SpecialStateEntryPoint.AutolaunchPrefix);
        Host.RunUntil(() => _autolaunch.Count > 0, 20);
        Assert.Equal(EAutolaunchState.ManuallyLoggingIn, User.AutolaunchState.Value);
        Assert.Empty(_login.Sent);
        // Any user may complete the waiting launch, since the link named none; the flow then
        // carries on to the link's space.
        _login.IdentityServerLogin(new UsernamePasswordLoginInfo { Username = "bob@example.com", Password = "x" });
        Run(flow);
        Assert.Equal("start sp-train 'Dana's session' 25", Assert.Single(_sessions.Sent));
    }

    /// <summary>
    /// The role in the last column isolates the reason. A deleted space is refused even to an
    /// Admin, while the missing training tag is tried with a Viewer, because an Author gets past
    /// it.
    /// </summary>
    public static TheoryData<string, string, TalvenRole> Refusals() => new()
    {
        { "sp-gone", "Space was deleted", TalvenRole.Admin },
        { "sp-plain", "Space is not marked as training space in the TalvenXR web manager", TalvenRole.Viewer },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_space_the_link_cannot_open_is_refused_with_its_reason(string space, string userFacing, TalvenRole role)
    {
        _trainingWorkspace.Role = role;
        Run(_manager.LaunchCommandLineFlow(Link(space), SpecialStateEntryPoint.AutolaunchPrefix));
        // The popup is looked for two steps after the flow has ended, not in the same instant.
        Host.Step(2);
        Assert.Equal("Please contact your Workspace Admin (Err: " + userFacing + ")", PopupMessage());
        // A refusal also signs the user out again, so the launch leaves no half-finished login
        // behind.
        Assert.Contains("logout", _login.Sent);
        Assert.Empty(_sessions.Sent);
        Assert.Equal(EAutolaunchState.Disabled, User.AutolaunchState.Value);
    }

    /// <summary>
    /// The counterpart of the sp-plain refusal: same space, same link, and the role alone decides.
    /// </summary>
    [Fact]
    public void An_author_may_open_a_space_that_is_not_for_training()
    {
        _trainingWorkspace.Role = TalvenRole.Author;
        Run(_manager.LaunchCommandLineFlow(Link("sp-plain"), SpecialStateEntryPoint.AutolaunchPrefix));
        Assert.Equal("start sp-plain 'Dana's session' 25", Assert.Single(_sessions.Sent));
    }

    [Fact]
    public void A_user_without_the_workspace_is_refused()
    {
        // Replaces the constructor's organization info, so the login still works but ws-train is
        // not among the user's workspaces.
        User.UserOrganizationInfo.Set(new UserInfo());
        Run(_manager.LaunchCommandLineFlow(Link(), SpecialStateEntryPoint.AutolaunchPrefix));
        Host.Step(2);
        Assert.Equal("Please contact your Workspace Admin (Err: You do not have access to the workspace)", PopupMessage());
        Assert.Empty(_sessions.Sent);
    }

    /// <summary>
    /// The error is there before the launch begins. After the abort, nothing of the launch may
    /// linger and act on the next login, or bob would be moved to the link's workspace.
    /// </summary>
    [Fact]
    public void A_stored_login_error_ends_the_launch_at_once_and_a_later_login_by_hand_stays_in_its_own_workspace()
    {
        User.LatestLoginError.Set(LoginError.ServerNotResponding);
        var flow = _manager.LaunchCommandLineFlow(Link(), SpecialStateEntryPoint.AutolaunchPrefix);
        // A bounded wait instead of Run, so a flow that sat waiting for a login would fail the
        // test here.
        Host.RunUntil(() => flow.IsCompleted, 30, "the aborted launch, at once");
        Host.Step(2);
        Assert.Equal("Please contact your Workspace Admin (Err: Could not reach server)", PopupMessage());
        User.LatestLoginError.Set(LoginError.None);
        // Forgets what the aborted launch sent, so the checks below see just what follows the
        // login by hand.
        _login.Sent.Clear();
        _login.IdentityServerLogin(new UsernamePasswordLoginInfo { Username = "bob@example.com", Password = "x" });
        Host.Step(5);
        Assert.DoesNotContain("select ws-train", _login.Sent);
        Assert.Empty(_sessions.Sent);
    }

    [Fact]
    public void A_wrong_password_in_the_link_aborts_with_the_login_error()
    {
        // "pw" is the default password of Link, so the scripted login turns down exactly this
        // link's credentials.
        _login.WrongPassword = "pw";
        Run(_manager.LaunchCommandLineFlow(Link(), SpecialStateEntryPoint.AutolaunchPrefix));
        Host.Step(2);
        Assert.Equal("Please contact your Workspace Admin (Err: Wrong username or password)", PopupMessage());
        Assert.Equal(EAutolaunchState.Disabled, User.AutolaunchState.Value);
    }

    [Fact]
    public void A_link_that_does_not_decode_shows_the_bad_url_popup()
    {
        Run(_manager.LaunchCommandLineFlow("tvq://AAAAAAAA", SpecialStateEntryPoint.AutolaunchPrefix));
        Host.Step(2);
        Assert.Equal(CMDLineParamManager.BadUrlHeader, OpenPopups().Single().HeaderText!.Text);
        // Looks at login entries alone; a recorded logout would not fail this check.
        Assert.DoesNotContain(_login.Sent, s => s.StartsWith("login", StringComparison.Ordinal));
    }

    // A kept link (no sign-in) with one ciphertext character changed: the block it sits in decrypts to noise.
    [Theory]
    [InlineData(22)]
    [InlineData(40)]
    public void A_tampered_link_without_credentials_shows_the_bad_url_popup_instead_of_the_login(int position)
    {
        // The long user name makes the payload long enough for both positions to fall inside it.
        // The scheme is cut off first, so positions count from the payload's first character.
        string payload = Link(user: "trainee.with.a.rather.long.address@example.training", password: "")["tvq://".Length..];
        char[] chars = payload.ToCharArray();
        // Swapping to A, or to B if it was A already, guarantees a change while keeping the
        // character a plain letter.
        chars[position] = chars[position] == 'A' ? 'B' : 'A';
        _manager.WaitSeconds = 1;
        Run(_manager.LaunchCommandLineFlow("tvq://" + new string(chars), SpecialStateEntryPoint.AutolaunchPrefix));
        Host.Step(2);
        Assert.Equal((CMDLineParamManager.BadUrlHeader, CMDLineParamManager.BadUrlMessage), (OpenPopups().Single().HeaderText!.Text, PopupMessage()));
        // Checks the recorded history, so even a brief switch to the manual login on the way to
        // the popup would fail.
        Assert.DoesNotContain(EAutolaunchState.ManuallyLoggingIn, _autolaunch);
    }

    /// <summary>
    /// User and workspace already match, which leaves the running session as the one thing in the
    /// way of the launch.
    /// </summary>
    [Fact]
    public void A_joined_user_leaves_the_current_session_first()
    {
        User.UserLoginName.Set("ann@example.com");
        User.UserLoginState.Set(LoginState.HasAppSettings);
        User.SelectedWorkSpace.Set(_trainingWorkspace);
        User.ConnectionState.Set(NetworkState.Joined);
        var flow = _manager.LaunchIntoWorkspace(new CMDLineParamManager.LaunchArguments { Username = "ann@example.com", Password = "pw", WorkspaceId = "ws-train" }, false);
        Host.RunUntil(() => _sessions.Sent.Contains("leave"), 20);
        // Having asked to leave is not enough: the flow holds until the connection is no longer
        // Joined. The recorder ends no session, so the test sets Connected itself.
        Assert.False(flow.IsCompleted);
        User.ConnectionState.Set(NetworkState.Connected);
        Assert.True(Host.Wait(flow));
    }

    // The runner over a repository of one test whose recording is empty.
    private Talven.TestRunner.AutoTestUIManager TestRunner(FakeTimeProvider clock)
    {
        // Lays out the folders the runner reads: Test_Blueprints, then the test's name, then a
        // script named after the test. Results go to Completed_Tests beside it.
        string repo = Path.Combine(Host.DataFolder, "ui-tests");
        Directory.CreateDirectory(Path.Combine(repo, "Test_Blueprints", "smoke"));
        File.WriteAllText(Path.Combine(repo, "Test_Blueprints", "smoke", "smoke_script.json"), "{\"inputs\": []}");
        Prefs.SetString(Talven.TestRunner.AutoTestUIManager.PathPref, repo);
        var runner = Talven.Assets.TestRunnerAssets.Build();
        _manager._autoTestManager = runner;
        // With the fake clock in place the pauses of a run take no real time, but they also end
        // only when a test advances it.
        _manager.AutoTestClock = clock;
        return runner;
    }

    // The command-line run of the smoke test through its log-in, workspace and resolution pauses.
    private void RunSmokeTestTo(FakeTimeProvider clock, string output)
    {
        User.UserLoginState.Set(LoginState.HasAppSettings);
        // Six fields split by bars: the word runtest, user, password, workspace, test name and
        // output name. The task is dropped because the run would not end by itself while the clock
        // stands still.
        _ = _manager.LaunchCommandLineFlow("runtest|tester|pw|ws-train|smoke|" + output, SpecialStateEntryPoint.AutoTestPrefix);
        RunUntilLogged("[Auto Test] Has App Settings");
        // Advancing has to wait for the log line. Time added before the pause has begun does not
        // count towards it, and the run would then stand still.
        clock.Advance(TimeSpan.FromSeconds(5));
        RunUntilLogged("[Auto Test] Workspace selected - Training");
        clock.Advance(TimeSpan.FromSeconds(5));
        RunUntilLogged("[Auto Test] Changed resolution");
        clock.Advance(TimeSpan.FromSeconds(2));
    }

    /// <summary>
    /// Matches the whole line and consumes nothing, so a line that was logged earlier satisfies a
    /// later wait for the same text at once.
    /// </summary>
    private void RunUntilLogged(string line) => Host.RunUntil(() => Log.Lines.Any(l => l.Text == line), 600, line);

    [Fact]
    public void A_test_run_logs_in_again_pauses_twelve_seconds_in_all_and_writes_its_screenshot()
    {
        var clock = new FakeTimeProvider();
        var runner = TestRunner(clock);
        User.UserLoginState.Set(LoginState.HasAppSettings);
        _ = _manager.LaunchCommandLineFlow("runtest|tester|pw|ws-train|smoke|out", SpecialStateEntryPoint.AutoTestPrefix);
        RunUntilLogged("[Auto Test] Has App Settings");
        // The login state already was HasAppSettings, yet the run signs in anew with the user from
        // its argument.
        Assert.Equal("login tester locked", _login.Sent[0]);
        clock.Advance(TimeSpan.FromSeconds(5));
        RunUntilLogged("[Auto Test] Workspace selected - Training");
        clock.Advance(TimeSpan.FromSeconds(5));
        RunUntilLogged("[Auto Test] Changed resolution");
        // Stops 0.1 seconds short of the two-second pause and gives the run five steps in which it
        // could go on too early. The next 0.1 completes the total: 5 + 5 + 1.9 + 0.1 = 12 seconds.
        clock.Advance(TimeSpan.FromSeconds(1.9));
        Host.Step(5);
        Assert.DoesNotContain(Log.Lines, l => l.Text == "[Auto Test] Getting ready for sequence");
        clock.Advance(TimeSpan.FromSeconds(0.1));
        RunUntilLogged("[Auto Test] Getting ready for sequence");
        string shot = Path.Combine(Host.DataFolder, "ui-tests", "Completed_Tests", "smoke", "out", "screenshot.png");
        Host.RunUntil(() => runner.State == Talven.TestRunner.AutoTestState.playbackResult, 2000, "the replay's end");
        Assert.True(File.Exists(shot));
        Assert.Equal(shot, runner.NewImagePath);
    }

    [Fact]
    public void A_result_picture_that_cannot_be_written_after_the_replay_is_shown_in_the_window_and_the_run_still_ends()
    {
        var clock = new FakeTimeProvider();
        var runner = TestRunner(clock);
        string shot = Path.Combine(Host.DataFolder, "ui-tests", "Completed_Tests", "smoke", "out", "screenshot.png");
        // A folder where the picture goes: the replay runs, only the write fails.
        Directory.CreateDirectory(shot);
        RunSmokeTestTo(clock, "out");

        Host.RunUntil(() => runner.LastRunFailure is not null, 2000, "the failure");
        // The kept failure has the log prefix and the popup shows the same sentence without it.
        // Only the start is compared, since the rest is the system's own error text.
        Assert.StartsWith("[AutoTest] The result picture " + shot + " cannot be written: ", runner.LastRunFailure);
        Host.RunUntil(() => PopupMessage() is not null, 600, "the popup");
        Assert.StartsWith("The result picture " + shot + " cannot be written: ", PopupMessage());
        // The replay did finish, so the state is the same as after a good run; the missing image
        // path is what tells the two apart.
        Assert.Equal(Talven.TestRunner.AutoTestState.playbackResult, runner.State);
        Assert.Null(runner.NewImagePath);
        Assert.True(Directory.Exists(shot));
    }

    [Fact]
    public void A_test_run_whose_output_name_is_an_existing_file_says_so_in_the_window_before_it_replays()
    {
        var clock = new FakeTimeProvider();
        var runner = TestRunner(clock);
        string completed = Path.Combine(Host.DataFolder, "ui-tests", "Completed_Tests", "smoke");
        Directory.CreateDirectory(completed);
        // A file of that name blocks the making of the result folder, which is found out before
        // the replay and not after it.
        File.WriteAllText(Path.Combine(completed, "out"), "a file where the result folder would go");
        RunSmokeTestTo(clock, "out");

        Host.RunUntil(() => runner.LastRunFailure is not null, 600, "the refusal");
        string expected = "The result folder " + Path.Combine(completed, "out") + " cannot be made: " + Path.Combine(completed, "out")
            + " is a file. Choose another output name or move the file.";
        Assert.Equal("[AutoTest] " + expected, runner.LastRunFailure);
        Host.RunUntil(() => PopupMessage() is not null, 600, "the popup");
        Assert.Equal(expected, PopupMessage());
        // Thirty more steps give a replay the chance to begin wrongly; the state must still be the
        // one from before it, and the user's file must be unchanged.
        Host.Step(30);
        Assert.Equal(Talven.TestRunner.AutoTestState.cmdLinePlayback, runner.State);
        Assert.Equal("a file where the result folder would go", File.ReadAllText(Path.Combine(completed, "out")));
    }

    /// <summary>
    /// Five, three and one field: each falls short of six, and the whole argument is refused, even
    /// where user and password are present.
    /// </summary>
    [Theory]
    [InlineData("runtest|tester|pw|ws-train|smoke")]
    [InlineData("runtest|tester|pw")]
    [InlineData("runtest")]
    public void A_test_run_argument_short_of_six_fields_signs_nobody_in_and_shows_the_bad_url_popup(string argument)
    {
        var runner = TestRunner(new FakeTimeProvider());
        User.UserLoginState.Set(LoginState.HasAppSettings);
        // This run can be awaited although nobody advances the clock, because the refusal comes
        // before the first pause.
        Run(_manager.LaunchCommandLineFlow(argument, SpecialStateEntryPoint.AutoTestPrefix));
        Host.Step(2);
        Assert.Equal(CMDLineParamManager.BadUrlHeader, OpenPopups().Single().HeaderText!.Text);
        Assert.DoesNotContain(_login.Sent, s => s.StartsWith("login", StringComparison.Ordinal));
        Assert.True(_manager.AutoTestRun.IsCompleted);
        Assert.Contains(Log.Lines, l => l.Text.StartsWith("[Auto Test] The test-run argument needs six fields", StringComparison.Ordinal));
        Assert.NotEqual(Talven.TestRunner.AutoTestState.playbackResult, runner.State);
    }

    [Theory]
    [InlineData("runtest|tester|pw|ws-none|smoke|out", true)]
    [InlineData("runtest|tester|pw|ws-train|../escape|out", false)]
    public void A_test_run_without_the_workspace_is_refused_and_names_that_leave_the_repository_run_nothing(string link, bool noWorkspace)
    {
        var clock = new FakeTimeProvider();
        var runner = TestRunner(clock);
        User.UserLoginState.Set(LoginState.HasAppSettings);
        _ = _manager.LaunchCommandLineFlow(link, SpecialStateEntryPoint.AutoTestPrefix);
        RunUntilLogged("[Auto Test] Has App Settings");
        clock.Advance(TimeSpan.FromSeconds(5));
        // The missing workspace shows after the first pause, when the run tries to select it. The
        // other case has a good workspace and goes on through the remaining pauses.
        if (noWorkspace)
        {
            Host.RunUntil(() => PopupMessage() is not null, 600, "the refusal");
            Assert.Equal("Please contact your Workspace Admin (Err: No workspace access)", PopupMessage());
            return;
        }
        RunUntilLogged("[Auto Test] Workspace selected - Training");
        clock.Advance(TimeSpan.FromSeconds(5));
        RunUntilLogged("[Auto Test] Changed resolution");
        clock.Advance(TimeSpan.FromSeconds(2));
        // The names are checked after the last pause. A test name such as ../escape is rejected
        // because it is a path and not a plain folder name, and the state stays short of the
        // replay.
        RunUntilLogged("[AutoTest] CMD line test and output names are plain folder names");
        Assert.False(Directory.Exists(Path.Combine(Host.DataFolder, "escape")));
        Assert.Equal(Talven.TestRunner.AutoTestState.cmdLinePlayback, runner.State);
    }
}
