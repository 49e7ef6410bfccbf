using Talven.App.Login;
using Talven.App.Login.Panel;
using Talven.App.Startup;
using Talven.AppState;
using Talven.Assets;
using Talven.Avatars;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Platform.Analytics;
using Talven.Platform.AR;
using Talven.Common.UI.Workspace;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Launch;
using Talven.Tests.App.Login;
using Talven.Tests.Backend.Http;
using Talven.Tests.Foundation;
using Talven.UI.PopupSystem;
using Talven.Xr.Rig;
using static Talven.AppState.TalvenUserState;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Tests.App.Startup;

/// <summary>The application's own scenes from the start-up scene on, headless, against the local server.</summary>
public class AppStartTests : BackendTestBase, IClassFixture<LoginServerFixture>
{
    private readonly LoginServerFixture _server;

    public AppStartTests(LoginServerFixture server) => _server = server;

    private TalvenUserState Start(string? url = null, PlatformState.Type platform = PlatformState.Type.PC)
    {
        BackendSettings.SetServerUrl(Env.Localhost, url ?? _server.Url);
        AppScenes.Register(platform);
        SceneManager.LoadScene(AppScenes.StartupIndex);
        Host.RunUntil(() => TalvenStateManager.GetSingleton<TalvenUserState>(true) is not null, 300, "the user state");
        return TalvenStateManager.GetSingleton<TalvenUserState>()!;
    }

    // The platform scene once the composition root has initialised what it built.
    private void StartInitialised(PlatformState.Type platform = PlatformState.Type.PC)
    {
        Start(platform: platform);
        Host.RunUntil(() => Texts.Contains("[CommonSetupScript] CommonSetupScript InitSceneComponents"), 300, "the root's initialisation");
    }

    // The panels follow the sign-in, which the local server answers on its own threads.
    private void RunUntilPanel(LoginCanvasPanels.Panel panel, TalvenUserState user) =>
        Host.RunUntil(() => Panels.Shown == panel, 3000, TimeSpan.FromSeconds(30), "panel " + panel + " (at " + user.UserLoginState.Value + ", " + user.UserFlowState.Value + "/" + user.UserIntroSubState.Value + ", " + user.LatestLoginError.Value + ")");

    private LoginPanelController LogInThroughTheForm(TalvenUserState user, string email, string password)
    {
        RunUntilPanel(LoginCanvasPanels.Panel.LoginForm, user);
        var form = Find<LoginPanelController>();
        Host.RunUntil(() => form.IsStarted, 300, "the login panel's start");
        form._nameField!.Text = email;
        form._continueButton!.Press();
        // The backend names the password route; the password field fades in.
        Host.RunUntil(() => !form.IsRequestingUserLoginFlowType && form._passwordField!.Interactable, 3000, "the password field");
        form._passwordField!.Text = password;
        form._loginButton!.Press();
        return form;
    }

    private static LoginCanvasPanels Panels => EngineObject.FindFirstObjectByType<LoginCanvasPanels>()!;

    private static T Find<T>() where T : Component => EngineObject.FindFirstObjectByType<T>(true)!;

    [Fact]
    public void TheScenesLoadInOrderAndTheFirstStartEndsAtTheLoginForm()
    {
        var user = Start();
        RunUntilPanel(LoginCanvasPanels.Panel.LoginForm, user);
        var scenes = CommonSceneManager.Instance;
        Host.RunUntil(() => scenes.IsSceneLoaded(scenes.ReceptionSceneIndex), 300);
        Assert.False(scenes.IsSceneLoaded(0));
        Assert.Equal(AppScenes.PlatformScenePath, SceneManager.ActiveScene.Path);
        Assert.Equal(CommonSceneManager.LightProbesInBasicLightScene, LightmapSettings.LightProbes?.Count);
        Assert.Equal(FlowState.Intro, user.UserFlowState.Value);
        Assert.True(Find<LoginPanelController>().SceneObject.ActiveInHierarchy);
        Assert.Equal(1, Texts.Count(t => t == "[CommonSetupScript] CommonSetupScript InitSceneComponents"));
        Assert.True(Permission.HasUserAuthorizedPermission(Permission.Microphone));
        // Group travel shows its countdown.
        Assert.NotNull(Find<Talven.Multiplayer.Session.JumpMenuPopups>());
        // The control page's button does nothing while the intro is on another page.
        Find<ControlExplanationController>().ContinueFromControlExplanation();
        Assert.Equal(IntroSubState.Login, user.UserIntroSubState.Value);
    }

    [Fact]
    public void AStartLogsNoWarningOnTheWayToTheLoginForm()
    {
        var user = Start();
        RunUntilPanel(LoginCanvasPanels.Panel.LoginForm, user);
        Host.Step(5);
        Assert.DoesNotContain(Lines, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void KeysTypedWhileTheLoginFormShowsWithNoFieldFocusedNeitherWalkNorTurnTheViewBehindIt()
    {
        var user = Start();
        RunUntilPanel(LoginCanvasPanels.Panel.LoginForm, user);
        var head = Camera.Main!.Transform;
        Host.RunUntil(() => head.Position.Y < 2f, 300, "the desktop rig on the reception's floor");
        Host.Step(5);
        EventSystem.Current?.SetSelected(null);
        var (position, rotation) = (head.Position, head.Rotation);
        foreach (var key in new[] { KeyCode.W, KeyCode.A, KeyCode.E })
        {
            Input.PressKey(key);
            Host.Step(20);
            Input.ReleaseKey(key);
            Host.Step();
        }
        Assert.True(System.Numerics.Vector3.Distance(position, head.Position) < 1e-4f, $"the view walked from {position} to {head.Position}");
        Assert.True(System.Numerics.Quaternion.Dot(rotation, head.Rotation) > 0.99999f, "the view turned");
    }

    [Fact]
    public void OnTheDesktopTheSelectionHearsThePointersOfTheInputSystemTheSceneSetsUpAfterIt()
    {
        var user = Start();
        RunUntilPanel(LoginCanvasPanels.Panel.LoginForm, user);
        var input = Talven.Platform.InputToolkit.ToolkitInputSystem.Instance;
        Assert.NotNull(input);
        var state = TalvenStateManager.GetSingleton<ObjectInteractionState>()!;
        user.ConnectionState.Set(NetworkState.Joined);
        // A press is heard by the selection whatever has focus: it records what the pointer rests on.
        var pointer = new SceneObject("Test mouse").AddComponent<Talven.Platform.InputToolkit.MousePointer>();
        var target = new SceneObject("Pressed");
        pointer.Result.Details.Object = target;
        input!.RaisePointerDown(pointer, Talven.Platform.InputToolkit.ToolkitActions.Select);
        Assert.Same(target, state.PointerDownObject.Value);
        input.RaisePointerUp(pointer, Talven.Platform.InputToolkit.ToolkitActions.Select);
    }

    [Fact]
    public void OnTheDesktopTheUserLooksAtTheReceptionFromEyeHeightOnceTheRigStandsOnTheFloor()
    {
        var user = Start();
        RunUntilPanel(LoginCanvasPanels.Panel.LoginForm, user);
        var head = Camera.Main!.Transform;
        Host.RunUntil(() => head.Position.Y < 2f, 300, "the desktop rig on the reception's floor");
        // The view keeps the pitch it starts with into every space: aimed from a lifted head it would look down steeply.
        var aim = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(0f, 1.3f, 2f) - head.Position);
        Assert.True(System.Numerics.Vector3.Dot(head.Forward, aim) > 0.9999f, $"the view looks along {head.Forward} from {head.Position}, not at the reception desk ({aim})");
    }

    [Fact]
    public void TheSpaceLoaderHasItsLoadingPanelAndTheDownloadClock()
    {
        var user = Start();
        RunUntilPanel(LoginCanvasPanels.Panel.LoginForm, user);
        var loader = Find<Talven.Xr.Rig.Placement.ContentSystemLoader>();
        Host.RunUntil(() => loader.LoadingScreen is not null, 300, "the loader's loading panel");
        Assert.False(loader.LoadingScreen!.SceneObject.ActiveSelf);
        // The lobby stands the panel before the user: it is a canvas of its own in the world.
        Assert.Equal(RenderMode.WorldSpace, loader.LoadingScreen.GetComponent<Canvas>()?.RenderMode);
        // The lobby moves the panel the root hands it, which must be this one.
        Host.RunUntil(() => Find<CommonSetupScript>().Services.Get<Talven.Content.Loading.ContentLoaderUI>() is not null, 300, "the root's loading panel");
        Assert.Same(loader.LoadingScreen, Find<CommonSetupScript>().Services.Get<Talven.Content.Loading.ContentLoaderUI>());
        var clock = TalvenStateManager.GetSingleton<DownloadClockState>(true);
        Assert.IsType<Talven.Content.Loading.DownloadClock>(clock?.CallbackHandler);
    }

    [Fact]
    public void TheAudioManagerPlaysClipsOnTheMixersMasterGroup()
    {
        var user = Start();
        RunUntilPanel(LoginCanvasPanels.Panel.LoginForm, user);
        var audio = Find<CommonSetupScript>().AudioManager!;
        var source = audio.PlayClip(AudioClip.Create("beep", 4410, 1, 44100), audio.Transform, "Master", false)!;
        Assert.True(source.IsPlaying);
        Assert.Equal("Master", source.OutputAudioMixerGroup!.Name);
    }

    [Fact]
    public void TheStartedApplicationSpoolsItsUsageEvents()
    {
        Start();
        var probe = new CustomAnalyticsEvent("AppStartProbe", "spooled");
        Host.RunUntil(() => !AnalyticsManager.Spool.QueuedSnapshot().Contains(probe), 600, TimeSpan.FromSeconds(15), "the spool taking the event");
    }

    [Fact]
    public void AHeadsetBuildWearsThePersonalWristMenuWithItsHandMenuController()
    {
        StartInitialised(PlatformState.Type.VR);
        var menu = Assert.IsType<Talven.Common.PersonalWristMenu>(PlatformSpecificSetup.Instance!.InSessionMenu);
        Assert.NotNull(menu.WristController);
        // The headset root is the one the personal menu asks for.
        Assert.DoesNotContain("[WristMenu] PersonalWristMenu requires a ReferenceManager for initialization", Texts);
        // Its tool buttons hand out the tools of the scene's tool manager, which the root handed it.
        Assert.NotNull(menu.Services?.Get<Talven.Xr.Interaction.Tools.ToolManager>());
        Assert.Equal(ToolAssets.LaserPointerName, menu._laserTemplateResourceString);
    }

    [Fact]
    public void TheDesktopScenePublishesTheToolStateThatLetsAHeldPensSurfacesTakeStrokes()
    {
        StartInitialised();
        Host.RunUntil(() => TalvenStateManager.GetSingleton<ToolInteractionState>(true) is not null, 300, "the tool state");
        var tools = TalvenStateManager.GetSingleton<ToolInteractionState>()!;
        var pen = new SceneObject("Pen").AddComponent<Talven.Drawing.DrawingPenTip>();
        tools.DrawingPenToolGrabbed.Set(pen);
        Host.Step();
        Assert.True(tools.AnyToolGrabbed.Value);
        tools.DrawingPenToolGrabbed.Set(null);
        Host.Step();
        Assert.False(tools.AnyToolGrabbed.Value);
    }

    [Fact]
    public void OnTheDesktopTheLibraryAndANewItemBesideAWallStandWhollyOnTheUsersSideOfIt()
    {
        StartInitialised();
        var head = Camera.Main!.Transform;
        Host.RunUntil(() => head.Position.Y < 2f, 300, "the desktop rig on the reception's floor");
        Host.Step(5);
        // A space's wall along the view, its face 30 cm at the user's right, on the layer an environment's walls take.
        var forward = System.Numerics.Vector3.Normalize(head.Forward with { Y = 0f });
        var right = new System.Numerics.Vector3(forward.Z, 0f, -forward.X);
        var wall = new SceneObject("Wall") { Layer = ProjectLayers.Get(ProjectLayers.TeleportBlocking) };
        wall.Transform.SetPositionAndRotation((head.Position + right * 0.35f) with { Y = 1.5f }, Mathx.LookRotation(forward, System.Numerics.Vector3.UnitY));
        wall.Transform.LocalScale = new System.Numerics.Vector3(0.1f, 3f, 8f);
        wall.AddComponent<BoxCollider>();
        Host.Step();
        // How far each point stands out past the wall's face towards it (negative: clear of it).
        float Past(System.Numerics.Vector3 point) => System.Numerics.Vector3.Dot(point - head.Position, right) - 0.3f;

        var menu = (Talven.Common.DesktopSessionMenu)PlatformSpecificSetup.Instance!.InSessionMenu!;
        menu.SpawnBrowser(Talven.Common.CommonWristMenuSetup.SpawnBrowserType.Content, Talven.Content.Spaces.ContentType.Model);
        Host.Step(3);
        var library = (RectTransform)Talven.Common.CommonWristMenuSetup.ContentThumbnailBrowserInstance!.Transform;
        var corners = new System.Numerics.Vector3[4];
        library.GetWorldCorners(corners);
        Assert.All(corners, c => Assert.True(Past(c) < 0f, $"the library's corner {c} stands {Past(c):0.00} m into the wall"));
        Assert.True(System.Numerics.Vector3.Dot(library.Position - head.Position, forward) > 1f, $"the library at {library.Position} is not before the user");

        // A new model placed before the user as a spawned one is, with the scene's layers and the menu's camera.
        var item = new SceneObject("New model");
        var bounds = new Bounds(new System.Numerics.Vector3(0f, 0.5f, 0f), System.Numerics.Vector3.One);
        var camera = Talven.Common.Multiplayer.ViewerPlacement.GetCamera()!;
        Talven.UI.WorldspacePlacer.PlaceBesideItems(item, camera.Forward, camera.Position, Talven.Common.Multiplayer.ViewerPlacement.Layers, bounds,
            Talven.UI.WorldspacePlacer.SpawnDistance, camera.SceneObject.GetComponent<Camera>());
        Host.Step();
        foreach (float side in new[] { -0.5f, 0.5f })
        {
            var edge = item.Transform.TransformPoint(new System.Numerics.Vector3(side, 0.5f, 0f));
            Assert.True(Past(edge) < 0f, $"the model's edge {edge} stands {Past(edge):0.00} m into the wall");
        }
    }

    [Fact]
    public void TheDesktopSceneHasTheVideoCallPartsTheRootInitialisesAndTheMenusCallEntriesAskThem()
    {
        StartInitialised();
        var root = Find<ReferenceManager>();
        Assert.NotNull(root.StreamConnectionManager);
        Assert.NotNull(root.RemoteVideoManager);
        Assert.NotNull(root.VideoChatScreenController);
        Assert.Same(Find<Talven.Streaming.VideoChat.VideoChatUIManager>(), root.VideoChatUIManager);
        // The menu's start and stop show as the call's manager says, which it does only once bound to the menu.
        var functions = ((PlatformSpecificSetup.Instance!.InSessionMenu as Talven.Common.DesktopSessionMenu)!).SceneObject.GetComponentInChildren<Talven.UI.WristMenu.WristMenuFunctions>(true)!;
        Assert.NotNull(functions.RequestRemoteVideoState);
        Assert.False(functions.RequestRemoteVideoState!()!.Enabled);
    }

    [Fact]
    public void TheProceduresCacheStoresAndLoadsThroughTheBackendAndLoaderTheRootMade()
    {
        StartInitialised();
        var root = Find<CommonSetupScript>();
        var cache = root.ProcedureManager!.Cache!;
        // A joiner's playback history goes through this backend's temporary store; the models through the loader.
        Assert.Same(root.ContentSystemManager!.StorageManager, cache.Backend);
        Assert.Same(root.ContentSpaceManager!.Loader, cache.LoadingSystem);
        Assert.Same(cache, new SceneObject("Player").AddComponent<Talven.Procedures.Player.ProcedurePlayer>().Cache);
    }

    [Theory]
    [InlineData(PlatformState.Type.VR)]
    [InlineData(PlatformState.Type.iOS)]
    public async Task AnArDeviceAlignsSpacesByHandAndByCodeWithItsOwnKind(PlatformState.Type platform)
    {
        StartInitialised(platform);
        var ar = Talven.Ar.ArManager.ExistingInstance!;
        var lobby = Find<QrCodeLobbyManager>();
        Host.RunUntil(() => lobby._qrCodeScanner is not null, 300, "the lobby's code scanner");
        // The lobby's QR CODE card and the space's alignment read the same scanner.
        Assert.Same(ar._qrAlignmentController, lobby._qrCodeScanner);
        if (platform == PlatformState.Type.iOS)
        {
            Assert.IsType<Talven.Ar.Manual.ManualAlignmentControllerIos>(ar._manualAlignmentController);
            var handheld = Assert.IsType<Talven.Ar.Qr.QrAlignmentControllerIos>(ar._qrAlignmentController);
            Assert.NotNull(handheld.ARCamera);
            Assert.NotSame(Camera.Main, handheld.ARCamera);
            // The handheld enters AR mode with its camera once the user lets it use it.
            ArDeviceScript.AnswerCameraPermission(PermissionAnswer.Granted);
            var entering = ar.ChangeToArMode(false);
            Host.RunUntil(() => entering.IsCompleted, 6000, "AR mode");
            Assert.Equal(Talven.Ar.ArManager.ARChangeResult.Success, await entering);
            // Its scanner reads the AR camera's pictures: the scan runs until it finds a code or is cancelled.
            var scan = handheld.GetQrCodePoseAsync();
            Host.Step();
            Assert.False(scan.IsCompleted);
            Assert.True(handheld.IsScanning);
            handheld.CancelScanning();
            return;
        }
        Assert.IsType<Talven.Ar.Manual.ManualAlignmentControllerVR>(ar._manualAlignmentController);
        var headset = Assert.IsType<Talven.Ar.Qr.QrAlignmentControllerVR>(ar._qrAlignmentController);
        Assert.Same(Camera.Main, headset.ARCamera);
        // Outside a room the headset shows the room around the user.
        var passthrough = Find<Talven.Ar.Passthrough.PassthroughController>();
        Host.RunUntil(() => passthrough.PassthroughMode, 300, "passthrough in the lobby");
        Assert.Equal(CameraClearFlags.SolidColor, Camera.Main!.ClearFlags);
    }

    [Theory]
    [InlineData(PlatformState.Type.PC)]
    [InlineData(PlatformState.Type.VR)]
    public void TheCameraModeDrivesTheDesktopRigsWalkingHeadAndNoneOnAHeadset(PlatformState.Type platform)
    {
        StartInitialised(platform);
        var tools = Find<RecordingTools>();
        var head = Camera.Main!.SceneObject.GetComponent<Talven.XRCore.Emulators.CoreMovementController>();
        if (platform == PlatformState.Type.PC) Assert.NotNull(head);
        else Assert.Null(head);
        Assert.Same(head, tools._movement);
        // The builder's modes move the same rig aside and back.
        Assert.Same(head, Find<CommonSetupScript>().ProcedureManager!.MovementController);
    }

    [Fact]
    public void TheStartedApplicationForwardsItsErrorsAndLogsItsLinesAsTheyCame()
    {
        using var below = new LogCapture(reset: false);
        Start();
        var logger = Assert.IsType<TalvenLogger>(Log.Handler);
        Assert.Same(below, logger.defaultLogHandler);
        Log.Error("[Rooms] probe failure");
        Assert.Contains((LogType.Error, "[Rooms] probe failure"), below.Lines);
    }

    [Fact]
    public void ThePasswordFormTheIntroPagesAndTheLobbyWalkToAppSettings()
    {
        var user = Start();
        LogInThroughTheForm(user, LoginServerFixture.ForIntro, LoginServerFixture.Password);
        RunUntilPanel(LoginCanvasPanels.Panel.ControlExplanation, user);
        Find<ControlExplanationController>().ContinueFromControlExplanation();
        RunUntilPanel(LoginCanvasPanels.Panel.Avatar, user);
        var editor = Find<AvatarConfigurator>();
        Host.RunUntil(() => editor.MenuIsOpen, 600, "the avatar editor");
        if (!editor.HasBackendSavedName()) editor._avatarDisplayName!.Text = "Intro User";
        editor._saveButton!.Press();
        RunUntilPanel(LoginCanvasPanels.Panel.SignedIn, user);
        Assert.Equal(UserManager.YesValue, Prefs.GetString(UserManager.IntroMarkerKey));
        // Signed in with the workspace's settings and no opt-out: the engine's own analytics collect.
        Host.RunUntil(() => EngineAnalyticsService.Instance.IsCollecting, 600, "the engine analytics collecting");
        var lobby = Find<Talven.Common.SessionBrowser>();
        string expectedName = user.UserOrganizationInfo.Value?.DisplayName is { Length: > 0 } name ? name : LoginServerFixture.ForIntro;
        Host.RunUntil(() => lobby._userNameText!.Text == expectedName, 600, "the lobby's header");
        Assert.Equal(user.SelectedWorkSpace.Value.WorkspaceDisplayName, lobby._userBackendText!.Text);
        lobby._logoutBtn!.Press();
        RunUntilPanel(LoginCanvasPanels.Panel.LoginForm, user);
    }

    [Fact]
    public void TwoWorkspacesAreOfferedOnThePanelAndTheChosenOneIsSaved()
    {
        var user = Start();
        LogInThroughTheForm(user, LoginServerFixture.TwoWorkspaces, LoginServerFixture.Password);
        RunUntilPanel(LoginCanvasPanels.Panel.ControlExplanation, user);
        Find<ControlExplanationController>().ContinueFromControlExplanation();
        RunUntilPanel(LoginCanvasPanels.Panel.WorkspaceSelection, user);
        // The shown panel: the account menu's workspace page holds one too, hidden.
        var rows = EngineObject.FindFirstObjectByType<WorkspaceSelectionController>()!.Sections.SelectMany(s => s.Children).Cast<WorkspaceSelectionButton>().ToList();
        Assert.Equal(2, rows.Count);
        var chosen = rows[1];
        chosen._button!.Press();
        RunUntilPanel(LoginCanvasPanels.Panel.Avatar, user);
        Assert.Equal(chosen.Workspace!.WorkspaceId, user.SelectedWorkSpace.Value.WorkspaceId);
        Assert.Equal(chosen.Workspace.WorkspaceId, TalvenStateManager.GetSingleton<TalvenBackendUserSettings>()!.LatestWorkspaceId.Value);
    }

    [Fact]
    public void AWrongPasswordShowsTheLoginErrorPopupAndEmptiesThePassword()
    {
        var user = Start();
        var form = LogInThroughTheForm(user, LoginServerFixture.OneWorkspace, "not the password");
        Host.RunUntil(() => user.LatestLoginError.Value == LoginError.WrongUsernameOrPassword, 3000);
        Assert.Equal("", form._passwordField!.Text);
        Assert.Equal(LoginServerFixture.OneWorkspace, form._nameField!.Text);
        var popup = Find<LoginPanelPopupHandler>().ErrorPopup!;
        Assert.Equal("Wrong email or password.", popup.MessageText!.Text);
    }

    [Fact]
    public void TheOfflineSwitchStartsOfflineWithoutALogin()
    {
        ReferenceManager.OfflineSwitch = true;
        var user = Start("http://127.0.0.1:9");
        RunUntilPanel(LoginCanvasPanels.Panel.SignedIn, user);
        Assert.Equal(LoginState.OfflineMode, user.UserLoginState.Value);
        var lobby = Find<Talven.Common.SessionBrowser>();
        Host.RunUntil(() => lobby._userNameText!.Text == Talven.Common.SessionBrowser.OfflineNameReplace, 600, "the lobby's offline header");
        Assert.Equal(Talven.Common.SessionBrowser.OfflineBackendReplace, lobby._userBackendText!.Text);
    }

    [Fact]
    public void AVersionTooOldShowsTheVersionErrorPopupWithoutButtons()
    {
        var strict = Host.Wait(Task.Run(() => LoginServerFixture.StartAsync(Path.Combine(Host.DataFolder, "strict"), new Dictionary<string, string?> { ["Version:Minimum"] = "3.12.1" })), 60000);
        try
        {
            var user = Start(strict.BaseAddress.ToString().TrimEnd('/'));
            Host.RunUntil(() => user.UserLoginState.Value == LoginState.BadVersion, 3000);
            Host.RunUntil(() => Find<LoginPanelPopupHandler>().ErrorPopup is not null, 60);
            var popup = Find<LoginPanelPopupHandler>().ErrorPopup!;
            Assert.Equal("Version error", popup.HeaderText!.Text);
            Assert.Equal("Newer version available.", popup.MessageText!.Text);
            Assert.DoesNotContain(popup.ButtonSlots, b => b.SceneObject.ActiveSelf);
            Assert.Equal(LoginCanvasPanels.Panel.None, Panels.Shown);
        }
        finally
        {
            Host.Wait(Task.Run(() => strict.DisposeAsync().AsTask()));
        }
    }

    [Fact]
    public void TheVersionCheckWaitsForTheServerBeingStartedThenShowsThatItDoesNotAnswer()
    {
        var starting = new TaskCompletionSource();
        BackendSettings.ServerKnown = starting.Task;
        var user = Start(Talven.Tests.Foundation.RefusedPort.HttpUrl);
        var handler = Find<LoginPanelPopupHandler>();
        Host.RunUntil(() => handler.WaitPopup is not null, 600, "the wait spinner");
        // It says what it waits for.
        Assert.Equal(LoginPanelPopupHandler.ServerStartingText, handler.WaitPopup!.MessageText!.Text);
        Assert.Equal(LoginState.CheckingVersion, user.UserLoginState.Value);

        starting.SetResult();
        Host.RunUntil(() => handler.ErrorPopup is not null, 3000, "the version check's failure");
        Assert.Equal("Server not responding", handler.ErrorPopup!.HeaderText!.Text);
        Assert.StartsWith("Please check your internet connection and try again.", handler.ErrorPopup.MessageText!.Text);
        Assert.Null(handler.WaitPopup);
        Assert.Equal(LoginState.VersionCheckFailed, user.UserLoginState.Value);
    }

    // A port that nothing listens on: taken from the system, then let go.

    [Fact]
    public void AnUnreachableBlockingHostIsListedOnTheCanvas()
    {
        var blocked = Host.Wait(Task.Run(() => LoginServerFixture.StartAsync(Path.Combine(Host.DataFolder, "blocked"), new Dictionary<string, string?>
        {
            ["Version:HostChecks:0:DisplayName"] = "Voice relay",
            ["Version:HostChecks:0:DisplayHost"] = "voice.example",
            ["Version:HostChecks:0:BlockAppStart"] = "true",
            ["Version:HostChecks:0:WssOrTcpEndpointChecks:0:TcpUrl"] = "127.0.0.1",
            ["Version:HostChecks:0:WssOrTcpEndpointChecks:0:TcpPort"] = "9",
        })), 60000);
        try
        {
            var user = Start(blocked.BaseAddress.ToString().TrimEnd('/'));
            Host.RunUntil(() => user.CantConnectToHosts.Value, 6000, "the blocked host");
            var list = Find<BlockedHostsList>();
            Assert.True(list.Panel!.ActiveSelf);
            var cells = list._grid!.Children.Select(c => c.GetComponent<Talven.Engine.UI.Label>()!.Text).ToArray();
            Assert.Equal(new[] { "voice.example", "WebSocket: 443\nFallback TCP: 9", "Voice relay" }, cells);
        }
        finally
        {
            Host.Wait(Task.Run(() => blocked.DisposeAsync().AsTask()));
        }
    }

    [Theory]
    [InlineData(LoginError.InvalidVersion, "Version error", "Newer version available.")]
    [InlineData(LoginError.UserLocked, "Login error", "Too many failed login attempts - try again later.")]
    [InlineData(LoginError.ServerNotResponding, "Server not responding", "Please check your internet connection and try again.")]
    [InlineData(LoginError.TlsTrustFailure, "Error", "the latest text")]
    [InlineData(LoginError.VersionCheckFailed, "Server not responding", "Please check your internet connection and try again.\nthe latest text")]
    public void LoginErrorsHaveTheirPopupTexts(LoginError error, string header, string message) =>
        Assert.Equal((header, message), LoginPanelPopupHandler.ErrorText(error, "the latest text"));

    [Theory]
    [InlineData(LoginError.None)]
    [InlineData(LoginError.BadEmailForRecovery)]
    [InlineData(LoginError.Cancelled)]
    public void SomeErrorsShowNoPopup(LoginError error) => Assert.Null(LoginPanelPopupHandler.ErrorText(error, "x"));
}
