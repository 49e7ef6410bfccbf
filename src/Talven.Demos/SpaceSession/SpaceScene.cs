using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.Rooms;
using Talven.XRCore;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Selection;
using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Content.Loading;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Session;
using Talven.Platform.VideoChannels;
using Talven.Demos.ProcedureRuns;
using Talven.Procedures.Files;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// The demo space scene (`--demo space`): a camera rig, the content-system object and a scripted sign-in that
/// loads the first space of the demo workspace and places the camera at its start pose.
/// </summary>
public static class SpaceScene
{
    public const string Name = "Space Demo";

    private static bool _itemsLoaded;

    /// <summary>
    /// The space is on screen: loaded, the camera placed, the loading panel down and every item's content loaded
    /// (or finally failed).
    /// </summary>
    public static bool Shown => ItemsShown && DesktopSpaceLoader.Placed;

    /// <summary>Every item's content is loaded (or finally failed) and the loading panel is down.</summary>
    public static bool ItemsShown => _itemsLoaded && !DemoHost.Current.LoadingScreenShowing;

    /// <summary>The desktop camera's vertical field of view in the space, in degrees.</summary>
    public const float FieldOfView = 50f;

    /// <summary>How far the desktop camera looks down at the start, in degrees.</summary>
    public const float StartPitch = 6f;

    /// <summary>The part a run takes in a video call of the session.</summary>
    public enum CallRole { None, Caller, Callee }

    /// <summary>The video call's parts once the session is built (with --call or --callee).</summary>
    public static VideoChatAssets.Parts? VideoCall { get; private set; }

    /// <summary>
    /// Builds the space scene. Without a headset the user stands on the desktop rig (keys walk and turn, the mouse looks)
    /// on the room's floor and inside its walls; a headset keeps the plain rig its device moves.
    /// </summary>
    public static void Build(Scene scene, Func<CancellationToken, Task<string?>>? demoToken, bool join = false, string? capturePath = null, CallRole call = CallRole.None,
        bool? pcRig = null, string? spaceTitle = null, bool play = false, int? playTo = null, Func<Task<string?>>? displayName = null,
        bool joinAlone = false)
    {
        _itemsLoaded = false;
        // Known before the popups are made, so they take the platform's stylesheet rather than a stand-in.
        PublishPlatform(call);
        // The session's notes and questions (the shared browser's among them) show as the application's popups.
        if (Talven.UI.DUZ.StylesheetManager.Instance is null) StyleAssets.CreateManager();
        if (Talven.UI.PopupSystem.PopupManager.ExistingInstance is null) PopupAssets.CreateManager();
        RenderSettings.AmbientLight = new Color(0.35f, 0.35f, 0.38f);
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Procedural")!) { Name = "Sky" };
        bool desktop = pcRig ?? Talven.Platform.XR.Simulation.XrSimulation.Current is null;
        var (rig, head) = desktop ? PcRig() : FixedRig();
        if (desktop) new SceneObject("Room Colliders").AddComponent<DesktopRoomColliders>();
        new SceneObject("Space Log").AddComponent<DesktopSpaceLog>();
        // Items are pointed at through their colliders: pointer enter and exit reach their frames.
        head.AddComponent<PhysicsRaycaster>();
        // Item UI asks for the camera every frame; without this each ask would warn.
        var headTransform = head.Transform;
        MRPlatformReferences.SetCameraPositionDelegate(() => headTransform);
        new SceneObject("XR Device Manager").AddComponent<BaseXRDeviceManager>();
        // Items are selected with the toolkit's mouse pointer: a click on an item boxes it, a click beside it lets go.
        if (ToolkitInputSystem.Instance is null) ToolkitInputSystem.Enable(RigAssets.PointerProfile());
        new SceneObject("Object Interaction").AddComponent<ObjectInteractionManager>();
        // The selected item's name and actions, at the top of the screen.
        ActiveObjectMenuAssets.Build();
        new SceneObject("Avatar Pose").AddComponent<DesktopAvatarPose>().Head = headTransform;
        var signIn = new SceneObject("Stand-in Sign-in").AddComponent<StandInSignIn>();
        // The desktop's in-session menu on M, as in the application's own spaces, on either side of a call too; a headset
        // wears none here.
        signIn.WithMenu = desktop && Talven.Platform.XR.Simulation.XrSimulation.Current is null;
        signIn.DemoToken = demoToken;
        signIn.DisplayNameSource = displayName;
        signIn.Join = join;
        signIn.JoinAlone = joinAlone;
        signIn.SpaceTitle = spaceTitle;
        // A space's procedure shows where every participant is in it; with --play this program steers it while it is the master.
        var procedure = new SceneObject("Session Procedure").AddComponent<SessionProcedureDriver>();
        (procedure.Play, procedure.PlayTo) = (play, playTo);
        signIn.Call = call;
        VideoCall = null;
        signIn.Microphone = Talven.Platform.Voice.Microphones.Factory is not null;
        signIn.Rig = rig.Transform;
        var capture = CaptureAssets.AddCapture(new SceneObject("Space Capture"));
        if (capturePath is not null) capture.SceneObject.AddComponent<SpaceCaptureWriter>().Path = capturePath;
    }

    private static void PublishPlatform(CallRole call)
    {
        // With the simulated headset the others see a headset participant, with hands.
        var type = Talven.Platform.XR.Simulation.XrSimulation.Current is null ? PlatformState.Type.PC : PlatformState.Type.VR;
        // The callee stands in for a handheld in AR, aligned to the room.
        var platform = call == CallRole.Callee
            ? new PlatformState(PlatformState.Type.iOS, PlatformState.SubState.AR, true)
            : new PlatformState(type, PlatformState.SubState.Virtual, false);
        platform.Publish(true);
    }

    private static Talven.Common.DesktopSessionMenu BuildSessionMenu()
    {
        // What the menu's buttons open beside the windows it makes: the gate new items pass, the save and leave prompts,
        // the tips and the portals' space list. The demo root starts them once the session's managers exist.
        var functions = new SceneObject("Session Menu Functions");
        functions.AddComponent<Talven.Common.ContentBoardSync>();
        functions.AddComponent<Talven.UI.Panels.InWorldSettingsUI>();
        functions.AddComponent<Talven.UI.Tips.TipsManager>();
        functions.AddComponent<Talven.Lobby.Menus.PrefetchManager>();
        return DesktopSessionMenuAssets.Build(functions.Transform);
    }

    /// <summary>Where the user ended up and what the items' state is, so a run driven by hand can be read back.</summary>
    public static void LogEndState()
    {
        if (Camera.Main is { } camera)
        {
            var forward = camera.Transform.Forward;
            float yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
            float pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * 180f / MathF.PI;
            var foot = camera.Transform.Parent?.Position ?? camera.Transform.Position;
            Log.Info(FormattableString.Invariant($"[Desktop] view at the end: foot {Vec(foot)}, yaw {yaw:0.0}, pitch {pitch:0.0}"));
        }
        foreach (var player in EngineObject.FindObjectsByType<Talven.Multiplayer.Players.NetworkedPlayer>())
        {
            if (player.IsLocal || player.NetworkPlayer is not { } actor) continue;
            var at = player.HeadTransform?.Position ?? player.Transform.Position;
            Log.Info(FormattableString.Invariant($"[Desktop] participant at the end: actor {actor.ActorNumber} at {Vec(at)}"));
        }
        foreach (var frame in EngineObject.FindObjectsByType<ViewerRoot>())
        {
            if (!frame.ContentShown) continue;
            var page = frame.GetComponentInChildren<Talven.Content.Viewers.Pdf.PdfViewer>(true) is { } pdf ? FormattableString.Invariant($", page {pdf.CurrentPage}") : "";
            Log.Info(FormattableString.Invariant($"[Desktop] item at the end: \"{frame.CurrentTitle}\" at {Vec(frame.Transform.Position)}, {(frame.IsLocked ? "locked" : "unlocked")}{page}"));
        }
    }

    private static string Vec(Vector3 v) => FormattableString.Invariant($"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    // The camera on a plain rig base, turned by nothing but the loader's placement.
    private static (SceneObject Rig, SceneObject Head) FixedRig()
    {
        var rig = new SceneObject("Camera Rig");
        var head = new SceneObject("Main Camera") { Tag = "MainCamera" };
        head.Transform.SetParent(rig.Transform, false);
        head.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        // Slightly down and narrower than a game's view: the seeded items' title bars are text a few centimetres tall,
        // 2.5 m ahead, and at 60 degrees they would be drawn a few pixels high.
        head.Transform.LocalRotation = Mathx.FromEuler(StartPitch, 0f, 0f);
        head.AddComponent<Camera>().FieldOfView = FieldOfView;
        head.AddComponent<AudioListener>();
        return (rig, head);
    }

    // The desktop rig that keys, mouse and touch walk through the space; the loader stands its foot at the start pose.
    private static (SceneObject Rig, SceneObject Head) PcRig()
    {
        var rig = RigAssets.BuildPcRig(Vector3.Zero, 0f, FieldOfView);
        rig.Camera.Transform.LocalRotation = Mathx.FromEuler(StartPitch, 0f, 0f);
        RigAssets.AddPlacer(new SceneObject("Worldspace Placer"), rig.Emulator);
        return (rig.Foot.SceneObject, rig.Camera.SceneObject);
    }

    /// <summary>
    /// Signs the demo account in (password grant), takes the version answer and the workspace's settings, then
    /// starts a session on the first space of the workspace (or, with --join, joins the first listed session); the
    /// space loader loads it behind the loading screen and places the camera.
    /// </summary>
    private sealed class StandInSignIn : Component
    {
        public const string SessionName = "Demo session";
        public const int MaxUsers = 25;
        public const float JoinerStep = 2.2f;

        public Func<CancellationToken, Task<string?>>? DemoToken;
        /// <summary>The signed-in demo user's name, when a sign-in named one; the role's label otherwise.</summary>
        public Func<Task<string?>>? DisplayNameSource;
        private string? _displayName;
        public bool Join;
        /// <summary>A joiner on a server of its own, where no other program hosts unless it names that server.</summary>
        public bool JoinAlone;
        public string? SpaceTitle;
        public CallRole Call;
        public bool Microphone;
        public Transform? Rig;
        public bool WithMenu;
        public Talven.Common.DesktopSessionMenu? Menu;
        private readonly CancellationTokenSource _stop = new();
        private string? _token;
        private Uri? _address;
        private bool _sessionAsked;
        private bool _toldNoHost;
        private Talven.UI.PopupSystem.TalvenPopup? _sessionLostPopup;

        public const string NoHostHeader = "No session to join";
        public const string NoHostMessage = "No other program on this machine runs a local server for this data, so this one started its own, "
            + "where no one hosts. Start the host first (--demo space), then this one with --join; or give the host's server with --server URL.";

        protected override void Start()
            => TaskFailures.Run(async () =>
        {
            try
            {
                await Run(_stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                DemoHost.Current.ShowFailure(BackendUnavailableException.FailureFor(e),
                    "Demo space not loaded", DemoHost.Sentence(e.Message)).Forget("[Desktop]", "Showing a failure");
            }
        }, "[Desktop]", "SpaceScene.Start");

        protected override void OnDestroy() => _stop.Cancel();

        private async Task<string?> SignIn(Uri address, CancellationToken ct)
        {
            if (DemoToken is not null) return await DemoToken(ct);
            // A server of another program: the built-in demo account signs in there.
            return DemoHost.Current.BuiltInAccount() is { } account ? await account.SignInAsync(address, ct) : null;
        }

        private async Task Run(CancellationToken ct)
        {
            var address = await DemoHost.Current.BackendReady;
            _address = address;
            if (address is null)
            {
                DemoHost.Current.ShowFailure(DemoFailure.BackendUnavailable, "Demo space not loaded",
                    "The demo space signs in with the demo account and loads the demo workspace's first space; run it without --no-server.").Forget("[Desktop]", "Showing a failure");
                return;
            }
            // The call's request and messages are popups.
            if (Call != CallRole.None && Talven.UI.PopupSystem.PopupManager.ExistingInstance is null)
            {
                if (FindFirstObjectByType<Talven.UI.DUZ.StylesheetManager>() is null) StyleAssets.CreateManager();
                PopupAssets.CreateManager();
            }
            // No procedure is edited here; the viewers' gizmos show once the mode is known.
            if (Talven.Foundation.State.TalvenStateManager.GetSingleton<Talven.Procedures.Editor.ProcedureManagerState>(true) is null) new Talven.Procedures.Editor.ProcedureManagerState().Publish(true);
            // The desktop places its camera at a space's start pose.
            var alignment = new AnchorAlignmentState();
            alignment.QrCamAccess.Set(true);
            if (Call == CallRole.Callee) alignment.AlignmentState.Set(EAlignmentState.Aligned);
            alignment.Publish(true);
            var user = new TalvenUserState();
            user.Publish(true);
            // The signed-in user's saved look, which the room shares as this participant's avatar.
            new SceneObject("Player Settings").AddComponent<Talven.Common.Multiplayer.CurrentPlayerSettings>();
            // The clock publishes its holder with itself as the request handler, so the loader's start and stop reach it.
            var clock = new SceneObject("DownloadClock");
            clock.AddComponent<DownloadClock>();
            var tips = new TipState();
            tips.Publish(true);

            var environment = new SceneObject("Backend Environment");
            environment.SetActive(false);
            environment.AddComponent<BackendEnvironmentSetup>().Environment = BackendEnvironmentSetup.BackendEnvironment.Localhost;
            environment.SetActive(true);
            await new Talven.App.Login.VersionChecker(user).VersionCheck(null, null, ct);
            if (user.VersionResponse.Value is null) throw BackendUnavailableException.NoVersionAnswer();

            _token = await SignIn(address, ct) ?? throw BackendUnavailableException.DemoAccountRefused();
            if (DisplayNameSource is not null) _displayName = await DisplayNameSource();

            var system = ContentSystemAssets.Create();
            var spaces = system.GetComponent<ContentSpaceManager>()!;
            // The builder's modes move the walking rig, when the demo has one.
            if (system.GetComponentInChildren<Talven.Procedures.Editor.ProcedureManager>(true) is { } procedures)
                procedures.MovementController = Rig?.GetComponentInChildren<Talven.XRCore.Emulators.CoreMovementController>(true);
            var content = system.GetComponent<ContentSystemManager>()!;
            // The loader finds the loading screen among the content system's children.
            var screen = LoadingScreenAssets.Create();
            screen.Transform.Root.SetParent(system.Transform, false);
            system.GetComponent<ContentErrorUIManager>()!.OnDisplayError += error => Log.Warning("[Desktop] content error: " + error);
            system.GetComponent<ContentErrorUIManager>()!.OnDisplayMemoryError += error => Log.Warning("[Desktop] memory error: " + error.Message);
            spaces.Init();
            content.InitReferences(_ => Task.FromResult(_token!));
            content.InitializeContentSystem();
            var storage = content.StorageManager!;
            ProcedureFileUtils.Init(storage, content.FileUpload!);
            var (info, infoError) = await storage.GetUserInformationAsync(ct);
            if (info is null) throw new InvalidOperationException("no user information: " + infoError);
            user.UserOrganizationInfo.Set(info);
            user.UserLoginState.Set(TalvenUserState.LoginState.UnpackingUserState);
            var access = info.UserAccessResponse?.organizationAccess?.FirstOrDefault()?.Workspaces?.FirstOrDefault();
            storage.SetWorkspace(access?.WorkspaceId);
            // The workspace role, as the application's sign-in sets it: an author is asked to save the space on leaving.
            Talven.ContentSystem.PermissionSystem.PermissionManager.SetPermission(Talven.ContentSystem.PermissionSystem.PermissionConfig.ToPermission(access));
            var (settings, settingsError) = await storage.RunSettingsRequest();
            if (settings is null) throw new InvalidOperationException("no workspace settings: " + settingsError);
            user.AppSettings.Set(settings);

            DemoHost.Current.FollowLoadingScreen(spaces);
            await DemoHost.Current.PublishFirstTipAsync(storage.GetBackend(), tips, ct);

            // Made once the space manager exists: the menu's functions follow its unit switch from the moment they wake.
            if (WithMenu) Menu = BuildSessionMenu();
            var session = BuildSession(system, spaces, content, user);
            session.SetNetworkParameters(settings);
            if (Menu is not null) StartMenu(Menu);
            // Joining mutes the microphone; a demo run with a microphone of its own speaks in the space.
            if (Microphone) spaces.OnContentSpaceActivatedEvent += () => Talven.VRVoiceConnector.PlayerAudio.SetIsVoiceEnabled(true);
            spaces.ContentSpaceLoadFailed += (reason, title, message) => Log.Warning("[Desktop] the space did not load: " + reason + " " + title + " " + message);
            spaces.ContentSpaceLoaded += space =>
            {
                // A call is offered in a physical space: the demo's session counts as one.
                if (Call != CallRole.None)
                {
                    space.IsARSpace = true;
                    spaces.UpdateSessionState();
                }
                var loading = new HashSet<ViewerRoot>(space.GetPermanentViewers().OfType<ViewerRoot>());
                _itemsLoaded = loading.Count == 0;
                FindFirstObjectByType<SpaceCaptureWriter>()?.Watch(space);
                foreach (var viewer in space.GetPermanentViewers())
                {
                    Log.Info("[Desktop] " + viewer.CurrentTitle + " (" + viewer.UniqueID + "): " + viewer.GetRenderers().Count + " renderers at " + viewer.GetTransform().Position);
                    if (viewer is ViewerRoot frame)
                        frame.OnMediaContentLoaded += _ =>
                        {
                            if (loading.Remove(frame) && loading.Count == 0) _itemsLoaded = true;
                        };
                }
            };
            // Signed in with settings: the session manager connects, and the session starts once in the lobby.
            user.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);
        }

        // Before the session starts, so the menu hears the room being joined and made ready.
        private static void StartMenu(Talven.Common.DesktopSessionMenu menu)
        {
            var root = new SceneObject("Demo Root");
            root.SetActive(false);
            var setup = root.AddComponent<DemoSpaceRoot>();
            (setup.Menu, setup.InitManagers) = (menu, true);
            root.SetActive(true);
        }

        private TalvenMultiplayerManager BuildSession(SceneObject system, ContentSpaceManager spaces, ContentSystemManager content, TalvenUserState user)
        {
            var client = RoomClient.Default;
            client.Settings.TokenSource = _ => Task.FromResult(_token);
            var network = NetworkSceneObject.Build(client);
            var mm = network.GetComponent<NetworkMatchMaker>()!;
            MatchMakerReference.Implementation = mm;
            mm.UserDisplayName = !string.IsNullOrWhiteSpace(_displayName) ? _displayName : Join ? "Demo Joiner" : "Demo Host";
            system.GetComponent<ContentViewerSpawner>()!.Room = new RoomClientViewerRoom(() => mm.Client);
            // The room state mirrored into the user state, which the session manager's connect decision reads.
            mm.ConnectionStateChanged += (state, _) => user.ConnectionState.Set((TalvenUserState.NetworkState)(int)state);
            var manager = network.GetComponent<NetworkManager>()!;
            var hub = SessionAssets.BuildHub(client, manager);
            hub.Init(content);
            var session = new SceneObject("Session").AddComponent<TalvenMultiplayerManager>();
            session.Init(mm, hub, manager);
            session.SceneObject.AddComponent<JumpMenuPopups>();
            var loader = new SceneObject("Content System Loader").AddComponent<DesktopSpaceLoader>();
            loader.Rig = Rig;
            // A headset joiner stands where the host sees it; a desktop joiner takes a spot of its own beside the start pose.
            if (Join && Talven.Platform.XR.Simulation.XrSimulation.Current is not null) loader.StepIntoView = JoinerStep;
            // The avatars load through the content system's storage, as the application's root starts them.
            network.GetComponentInChildren<Talven.Avatars.TalvenAvatarManager>()!.Initialize(mm, content.StorageManager, session);
            mm.EventConnectSucceeded += () => StartOrJoin(mm, spaces, session);
            // Back in a session after a lost one: what was said about the loss is over.
            mm.EventJoinRoomSucceeded += () =>
            {
                if (Talven.Common.Multiplayer.SessionPopups.IsOpen(_sessionLostPopup)) _sessionLostPopup!.ClosePopup();
                _sessionLostPopup = null;
            };
            // The demo has no lobby to go back to: leaving its session from the menu ends it; a portal's jump goes on.
            // A lost connection is no leave: the window stays and says so, and a joiner joins again when it can.
            mm.EventLeftRoom += () =>
            {
                if (session.IsJumping) return;
                if (!mm.Client.IsConnected)
                {
                    TellSessionLost(mm.Client.LastDisconnectCause);
                    return;
                }
                if (Menu is null) return;
                Log.Info("[Desktop] the session was left: the demo ends");
                Application.Quit();
            };
            if (Call != CallRole.None) BuildVideoCall(mm, hub, manager, content);
            mm.EventRoomListUpdated += rooms =>
            {
                if (Join && !_sessionAsked && rooms.Length > 0 && mm.State == ConnectionState.Connected) JoinFirst(session, rooms[0]);
            };
            return session;
        }

        private void BuildVideoCall(NetworkMatchMaker mm, NetworkStateManager hub, NetworkManager manager, ContentSystemManager content)
        {
            VideoChannelSettings.Current = new VideoChannelSettings
            {
                ServerAddress = _address,
                AccessToken = _ => Task.FromResult(_token),
            };
            // The application's own parts; the demo has no root to initialise them.
            var parts = AppScenes.AddVideoCalls();
            parts.Stream.Init(hub);
            parts.Calls.Init(parts.Stream, hub, manager);
            parts.Window.Init(parts.Calls);
            parts.Manager.Init(mm, manager, content, ContentNetworkSpawner.Instance);
            VideoCall = parts;
        }

        private void StartOrJoin(NetworkMatchMaker mm, ContentSpaceManager spaces, TalvenMultiplayerManager session)
        {
            if (_sessionAsked) return;
            if (Join)
            {
                if (mm.GetLatestRoomList() is { Length: > 0 } rooms) JoinFirst(session, rooms[0]);
                else
                {
                    Log.Info("[Desktop] waiting for a listed session to join");
                    if (JoinAlone) TellNoHost();
                }
                return;
            }
            _sessionAsked = true;
            spaces.ListAllContentSpaces(list =>
            {
                Log.Info("[Desktop] " + list.Count + " spaces in the workspace");
                var chosen = SpaceTitle is null ? list.FirstOrDefault() : list.FirstOrDefault(f => IsTitled(f, SpaceTitle));
                if (chosen is not null) session.StartExistingContentSpaceSession(chosen, SessionName, "", MaxUsers, false, null);
                else if (SpaceTitle is not null)
                    DemoHost.Current.ShowFailure(DemoFailure.ContentFailed, "Demo space not loaded",
                        "The workspace has no space called \"" + SpaceTitle + "\" (it has " + string.Join(", ", list.Select(f => "\"" + f.GetDisplayTitle() + "\"")) + ").").Forget("[Desktop]", "Showing a failure");
            }, false, error => Log.Warning("[Desktop] the spaces could not be listed: " + error.ErrorText));
        }

        // Said once on screen: the wait goes on, for a host that names this program's server.
        private void TellNoHost()
        {
            if (_toldNoHost || Talven.UI.PopupSystem.PopupManager.ExistingInstance is not { } popups) return;
            _toldNoHost = true;
            Log.Info("[Desktop] " + NoHostHeader + ": " + NoHostMessage);
            popups.CallRequestPopup(new Talven.UI.PopupSystem.RequestPopupSettings
            {
                Header = NoHostHeader,
                Message = NoHostMessage,
                MessageType = Talven.UI.PopupSystem.PopupManager.MessageType.generic,
                Buttons = [new Talven.UI.PopupSystem.PopupButton("OK", null)],
            });
        }

        public const string SessionLostHeader = "Session lost";

        private void TellSessionLost(DisconnectCause cause)
        {
            string why = cause.ToString();
            string message = Join
                ? "The connection to the session was lost (" + why + "). This program joins again once a session is listed on its server "
                  + "(start the host again if it was closed); or close this window."
                : "The connection to the session's server was lost (" + why + "). The others cannot see you now: close this window and start the demo again.";
            Log.Warning("[Desktop] " + SessionLostHeader + ": " + message);
            // A joiner asks again once it is back in the lobby and a session is listed there.
            if (Join) _sessionAsked = false;
            if (Talven.UI.PopupSystem.PopupManager.ExistingInstance is not { } popups) return;
            _sessionLostPopup = popups.CallRequestPopup(new Talven.UI.PopupSystem.RequestPopupSettings
            {
                Header = SessionLostHeader,
                Message = message,
                MessageType = Talven.UI.PopupSystem.PopupManager.MessageType.error,
                Buttons = [new Talven.UI.PopupSystem.PopupButton("OK", null)],
            });
        }

        private static bool IsTitled(BackendFileInfo file, string title) =>
            string.Equals(file.GetDisplayTitle(), title, StringComparison.OrdinalIgnoreCase)
            || string.Equals(Path.GetFileNameWithoutExtension(file.originalFileName), title, StringComparison.OrdinalIgnoreCase);

        private void JoinFirst(TalvenMultiplayerManager session, RoomEntry room)
        {
            _sessionAsked = true;
            Log.Info("[Desktop] joining the listed session " + room.Name);
            session.JoinLiveContentSpaceSession(room.Name, room.MaxPlayers, room.CurrentPlayers, room.Refreshed, "",
                new Dictionary<string, string>(room.LobbyProperties), () => Log.Warning("[Desktop] could not join " + room.Name));
        }
    }
}
