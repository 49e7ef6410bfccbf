/*
 * Starts the application root with the objects it looks for and checks its set-up order, its
 * platform choices and its reactions to user state. Start builds the managers, lobby, optional
 * hands and platform set-up first and the root last, then lets the host step until the login has
 * begun. Tests therefore set the platform, preferences and launch arguments before they call
 * Start, and change the user state or read the log after it. The offline switch is on by default,
 * which keeps the login from going to the network.
 */
using Talven.App.Login;
using Talven.App.Startup;
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Launch;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.PopupSystem;
using Talven.Xr.Rig;
using Talven.XRCore;
using static Talven.AppState.TalvenUserState;

namespace Talven.Tests.Xr.Rig;

public class ReferenceManagerTests : RuntimeTestBase
{
    /// <summary>
    /// Logs the calls the root makes on the hands. Only Initialize passes on to the base class; the
    /// others just record, so no real hands are activated or removed.
    /// </summary>
    private sealed class RecordingHands : HandSpawnerAndTrackerBase
    {
        public readonly List<string> Calls = new();

        public override void Initialize()
        {
            Calls.Add("init");
            base.Initialize();
        }

        public override void ActivateHandsForAvailableControllers() => Calls.Add("activate");

        public override void RemoveHands() => Calls.Add("remove");

        public override void SetLightProbeMode(bool useLightProbes) => Calls.Add("probes " + useLightProbes);
    }

    private sealed class ActivityManager : IAndroidActivityManager
    {
        /// <summary>
        /// Gives 4,000,000,000 for the available memory and 100,000,000 for any other field, so the
        /// expected budget can be worked out exactly.
        /// </summary>
        public long ReadMemoryInfo(string field) => field == "availMem" ? 4_000_000_000 : 100_000_000;
    }

    private RecordingHands? _hands;

    /// <summary>
    /// Builds what the root needs and returns it after its start. The parameters leave out the
    /// hands, let a test reach offline mode by another way than the switch, or hand over an object
    /// to be kept after the load.
    /// </summary>
    private ReferenceManager Start(PlatformState.Type platform = PlatformState.Type.PC, bool hands = true, bool offlineSwitch = true, SceneObject? kept = null)
    {
        // Offline: the root's work ends where the login's network begins.
        ReferenceManager.OfflineSwitch = offlineSwitch;
        PopupAssets.CreateManager();
        var managers = new SceneObject("Managers");
        managers.AddComponent<ContentSystemManager>();
        managers.AddComponent<UserManager>();
        new SceneObject("Lobby").AddComponent<LobbyManager>();
        if (hands) _hands = new SceneObject("Hands").AddComponent<RecordingHands>();
        var so = new SceneObject("Setup");
        // Inactive while it is configured, so the platform and the kept objects are in place
        // before the component awakes.
        so.SetActive(false);
        var setup = so.AddComponent<PlatformSpecificSetup>();
        setup.Configure(platform);
        if (kept is not null) setup.ObjectsToKeepAfterLoad.Add(kept);
        so.SetActive(true);
        var rootObject = new SceneObject("Reference Manager");
        // Added ahead of the root and on the same object, which is where the root is expected to
        // find it.
        rootObject.AddComponent<Talven.UI.UserNameManager>();
        var root = rootObject.AddComponent<ReferenceManager>();
        // The tests read the results right after Start returns, so the root's set-up and the start
        // of the login have to fit into these three steps.
        Host.Step(3);
        return root;
    }

    /// <summary>
    /// Usable only after Start: no test here publishes a user state itself, so before that the
    /// lookup may have nothing to return.
    /// </summary>
    private static TalvenUserState User => TalvenStateManager.GetSingleton<TalvenUserState>()!;

    [Fact]
    public void The_steps_run_in_order_and_the_login_starts_last()
    {
        Application.Platform = RuntimePlatform.LinuxPlayer;
        var root = Start();

        var steps = new[]
        {
            "[CommonSetupScript] CommonSetupScript awake", "[Training Launcher] ReferenceManager FindSceneReferences", "[Training Launcher] ReferenceManager InitSceneComponents on platform PC",
            "[CommonSetupScript] CommonSetupScript InitSceneComponents", "[MemoryManager] Set memory reader with 8.2 GB budget", "[Training Launcher] Keyboard NULL",
            "[Lobby] Lobby manager initialised", "[Training Launcher] ReferenceManager InitSceneComponents complete",
        };
        // Keeps only the listed lines, so other log output in between is allowed, while a missing,
        // repeated or misplaced step makes the comparison fail.
        var seen = Texts.Where(steps.Contains).ToList();
        Assert.Equal(steps, seen);
        Assert.Same(root, FindFirstLobby().Root);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(ReferenceManager.DesktopMemoryBudget, (long)MemoryManager.GetMemoryBudget());
        // The login started after the flags were set: it took the offline start.
        Assert.Contains(SpecialStateEntryPoint.OfflineStartLine, Texts.SkipWhile(t => t != "[Training Launcher] ReferenceManager InitSceneComponents complete"));
        Assert.Equal(LoginState.OfflineMode, User.UserLoginState.Value);
        Assert.Equal(EAutolaunchState.Disabled, User.AutolaunchState.Value);
        // The camera set-up is supplied only now, after the start, so the method must give the
        // camera transform the device manager has at the time of the call.
        BaseXRDeviceManager.Instance.VrCameraSetup = RigFixtureSetup();
        Assert.Same(BaseXRDeviceManager.Instance.GetLogicalCameraTransform(), MRPlatformReferences.GetCameraTransformMethod());
    }

    [Fact]
    public void The_root_starts_the_name_manager_on_its_own_object_which_then_follows_the_settings_holder()
    {
        var root = Start();
        var names = Assert.IsType<Talven.UI.UserNameManager>(root.UserNameManager);
        Assert.Same(root.SceneObject, names.SceneObject);
        // Takes the settings holder if there is one and otherwise makes it. It is published after
        // the root has started, so the name manager has to pick it up late for the saved name to
        // reach it.
        var settings = TalvenStateManager.GetSingleton<TalvenBackendUserSettings>(true) ?? new TalvenBackendUserSettings();
        settings.Publish(true);
        names.SaveUserName("Dana");
        Assert.Equal("Dana", settings.UserDisplayName.Value);
    }

    [Fact]
    public void A_kept_headset_keyboard_is_found_and_set_up_by_the_root()
    {
        var keyboard = KeyboardAssets.BuildHeadsetKeyboard();

        // The keyboard is not assigned to the root; it is only listed among the set-up's kept
        // objects, and the root has to find it from there.
        var root = Start(PlatformState.Type.VR, kept: keyboard.SceneObject);

        Assert.Same(keyboard, root.Keyboard);
        var steps = new[] { "[Training Launcher] Looking for VRKeyboard", "[Training Launcher] VRKeyboard found: VR Keyboard", "[Training Launcher] Setting up keyboard", "[VRKeyboard] Keyboard Setup" };
        Assert.Equal(steps, Texts.Where(steps.Contains).ToList());
        Assert.IsType<KeyboardManager>(TalvenStateManager.GetSingleton<VrKeyboardState>()!.CallbackHandler);
    }

    private static XRDeviceManagerCameraSetup RigFixtureSetup() => RigFixture.Setup("VR", System.Numerics.Vector3.UnitY);

    private static LobbyManager FindFirstLobby() => EngineObject.FindFirstObjectByType<LobbyManager>()!;

    [Fact]
    public void A_headset_keeps_its_platform_frame_rate_and_asks_for_the_microphone()
    {
        Application.Platform = RuntimePlatform.Android;
        // Taken before the start because only the difference counts, whatever number of requests
        // was made earlier.
        int asked = Permission.RequestCount;
        bool granted = Permission.HasUserAuthorizedPermission(Permission.Microphone);
        Start(PlatformState.Type.VR);
        // The value -1 leaves the rate to the platform, in contrast to the 60 set for the desktop
        // player.
        Assert.Equal(-1, Application.TargetFrameRate);
        // A request is expected only where the permission is missing, so the test holds in either
        // state.
        Assert.Equal(granted ? 0 : 1, Permission.RequestCount - asked);
    }

    [Theory]
    [InlineData("Pico 4", ReferenceManager.PicoSafetyBuffer)]
    [InlineData("Oculus Quest 3", ReferenceManager.QuestSafetyBuffer)]
    public void A_headset_reads_its_memory_with_the_safety_buffer_of_its_make(string model, long buffer)
    {
        Application.Platform = RuntimePlatform.Android;
        Application.DeviceModel = model;
        ReferenceManager.AndroidActivityManager = new ActivityManager();
        Start(PlatformState.Type.VR);

        var reader = Assert.IsType<AndroidMemoryReader>(MemoryManager.MemoryReader);
        // Both the second memory field and the buffer are taken off the available memory:
        // 3,900,000,000 less the buffer of the headset's make.
        Assert.Equal(4_000_000_000 - 100_000_000 - buffer, (long)reader.GetMemoryBudget());
    }

    [Fact]
    public void An_offline_start_with_a_launch_link_says_so_once_and_drops_the_launch()
    {
        // Offline mode comes from this stored preference here, as the switch is turned off in the
        // call to Start.
        Prefs.SetInt(SpecialStateEntryPoint.OfflineModePrefKey, 1);
        // The link asks for an automatic launch and the last argument for a test run; offline, the
        // first is refused and the second is kept.
        Talven.Platform.Launch.LaunchPlatform.CommandLineArguments = new[] { "TalvenXR", "tvq://space?id=7", "runtest-smoke" };
        Start(offlineSwitch: false);

        var popups = EngineObject.FindObjectsByType<TalvenPopup>(true).Where(p => p.HeaderText?.Text == "Offline mode").ToList();
        // Both the popup and the error line must appear exactly once, so a refusal reported from
        // two places would fail.
        Assert.Single(popups);
        Assert.Equal("Auto launch is not supported in offline mode", popups[0].MessageText!.Text);
        Assert.Single(Lines, l => l.Type == LogType.Error && l.Text.StartsWith("[Training Launcher] Cannot perform auto launch", StringComparison.Ordinal));
        Assert.Equal(EAutolaunchState.Disabled, User.AutolaunchState.Value);
        Assert.True(User.AutoTestMode.Value); // the test argument still counts offline
        Assert.True(User.OfflineMode.Value);
        Assert.Equal(LoginState.OfflineMode, User.UserLoginState.Value);
    }

    [Fact]
    public void The_hands_follow_the_connection()
    {
        Start();
        var user = User;
        foreach (var state in new[] { NetworkState.Disconnected, NetworkState.Connected, NetworkState.Joined, NetworkState.Leaving, NetworkState.Disconnected, NetworkState.Connected })
            user.ConnectionState.Set(state);

        // Six states lead to three calls. The hands are initialised once, and the last connection
        // activates them again instead of repeating the initialisation. Light probe calls are left
        // out because they do not depend on the connection.
        Assert.Equal(new[] { "init", "remove", "activate" }, _hands!.Calls.Where(c => !c.StartsWith("probes", StringComparison.Ordinal)));
    }

    [Fact]
    public void Hands_stop_blending_light_probes_only_inside_a_dark_loading_box()
    {
        Start();
        var user = User;
        // Drops the calls made during the start, so that the list holds just the answers to the
        // three changes below.
        _hands!.Calls.Clear();
        user.BasicLightsActive.Set(false);
        user.UserLoadingBoxState.Set(LoadingBoxState.InsideLoadingBox);
        user.BasicLightsActive.Set(true);

        // Lights off outside the box keeps the probes on, entering the box in the dark turns them
        // off, and lights on inside the box turns them on again. Neither condition is enough by
        // itself.
        Assert.Equal(new[] { "probes True", "probes False", "probes True" }, _hands.Calls);
    }

    [Fact]
    public void Without_optional_components_the_root_still_starts_the_login()
    {
        var root = Start(hands: false);
        User.ConnectionState.Set(NetworkState.Connected);
        Assert.Null(root.HandSpawn);
        Assert.Contains("[Training Launcher] ReferenceManager InitSceneComponents complete", Texts);
        Assert.Equal(LoginState.OfflineMode, User.UserLoginState.Value);
    }

    [Fact]
    public void A_logout_during_a_switch_to_online_mode_sets_the_user_online()
    {
        Prefs.SetInt(SpecialStateEntryPoint.OfflineModePrefKey, 1);
        Start();
        var user = User;
        // The flow has to be set before the logout, since the logout is judged by the flow in
        // force when it happens.
        user.UserFlowState.Set(FlowState.ChangeToOnlineMode);
        user.UserLoginState.Set(LoginState.LoggedOutWithoutRefreshToken);

        Assert.False(user.OfflineMode.Value);
        // The flow returns to Normal as well, so the switch to online mode is not left pending.
        Assert.Equal(FlowState.Normal, user.UserFlowState.Value);
    }
}
