using System.Numerics;
using Talven.App.Analytics;
using Talven.App.Login;
using Talven.App.Startup;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Common.Multiplayer;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Launch;
using Talven.Multiplayer.Session;
using Talven.Xr.Rig;
using Talven.Xr.Rig.Placement;
using Talven.Xr.Interaction.Selection;
using Talven.Lobby.Menus;
using Talven.Common;
using Talven.ContentSystem.PermissionSystem;
using Talven.Multiplayer.Matchmaking;

namespace Talven.Assets;

/// <summary>
/// The application's build: start-up (0), shared managers (1), the PC platform scene (2), the reception
/// room (3) and the basic lighting (4), registered under their paths.
/// </summary>
public static class AppScenes
{
    public static readonly string StartupScenePath = "Assets/Scenes/Startup" + SceneManager.SceneFileExtension;
    public static readonly string PlatformScenePath = "Assets/Scenes/Platform_PC" + SceneManager.SceneFileExtension;

    public const int StartupIndex = 0;

    /// <summary>The backend this build talks to; the desktop program runs against its local server.</summary>
    public static BackendEnvironmentSetup.BackendEnvironment Environment => BackendEnvironmentSetup.BackendEnvironment.Localhost;

    /// <summary>
    /// Registers the build's scenes for the device the application takes itself for: a PC, unless a run stands in
    /// for a headset. A later call replaces the scenes, so the device is the last caller's.
    /// </summary>
    public static void Register(PlatformState.Type platform = PlatformState.Type.PC)
    {
        SceneManager.Register("Startup", StartupIndex, scene => BuildStartup(scene, platform), StartupScenePath);
        SceneManager.Register("TechnicalLayer", 1, BuildSharedManagers, CommonSceneManager.TechnicalLayerSceneName);
        SceneManager.Register("Platform_PC", 2, scene => BuildPlatform(scene, platform), PlatformScenePath);
        SceneManager.Register("Reception", 3, BuildReception, CommonSceneManager.ReceptionSceneName);
        SceneManager.Register("TechnicalLight_Basic", 4, BuildBasicLighting, CommonSceneManager.BasicLightProbesSceneName);
    }

    private static void BuildStartup(Scene scene, PlatformState.Type platform)
    {
        var events = UIFactory.CreateEventSystem().SceneObject;
        var environment = new SceneObject("Backend Environment");
        environment.SetActive(false);
        environment.AddComponent<BackendEnvironmentSetup>().Environment = Environment;
        environment.SetActive(true);
        var so = new SceneObject("Platform Setup");
        so.SetActive(false);
        var setup = so.AddComponent<PlatformSpecificSetup>();
        setup.Configure(platform);
        setup.ObjectsToKeepAfterLoad.Add(events);
        setup.ObjectsToKeepAfterLoad.Add(environment);
        // Errors and usage events spool from the start on; the engine's own collection follows the login and the opt-out.
        var analytics = new SceneObject("Analytics");
        analytics.AddComponent<LogManager>();
        analytics.AddComponent<AnalyticsManager>();
        analytics.AddComponent<EngineAnalyticsManager>();
        setup.ObjectsToKeepAfterLoad.Add(analytics);
        so.SetActive(true);
        // After the platform is known: the stylesheet manager then chooses as it wakes, and the popups it styles at
        // once find the platform's sheet instead of the fallback.
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        new SceneObject("Scene Manager").AddComponent<CommonSceneManager>();
    }

    private static void BuildSharedManagers(Scene scene)
    {
        // The content system with its viewer templates and the space manager's loading system, as every space needs.
        var system = ContentSystemAssets.Create();
        // The space loader shows this panel while a space loads; it looks for it among the content system's children.
        // The lobby stands it before the user, so it lives in the world.
        LoadingScreenAssets.CreateInWorld().SceneObject.Transform.SetParent(system.Transform, false);
        var so = new SceneObject("Managers");
        // The loading panel's download rate and the loader's load times come from it; the loader waits for its holder.
        so.AddComponent<DownloadClock>();
        so.AddComponent<UserManager>();
        so.AddComponent<CurrentPlayerSettings>();
        so.AddComponent<TalvenMultiplayerManager>();
        // After the session manager, whose travel countdown it shows.
        so.AddComponent<JumpMenuPopups>();
        so.AddComponent<LightingStateHelper>();
        so.AddComponent<PermissionConfig>();
        so.AddComponent<PrefetchManager>();
        so.AddComponent<MeetingsManager>();
    }

    private static void BuildPlatform(Scene scene, PlatformState.Type device)
    {
        // A desktop player has no headset: the user walks and looks with keys and mouse, in every space as in the demos.
        bool desktop = device is PlatformState.Type.PC or PlatformState.Type.Mac;
        var start = new Vector3(0f, 0f, -5f);
        var rig = RigAssets.BuildRig(start, desktop: desktop);
        // Aimed from the eye as it stands on the floor: the head is still lifted while the rig is built, and a desktop
        // keeps the pitch it starts with, so an aim from there would leave the user looking down into every space.
        var head = rig.VrSetup.CameraRigHead!;
        var eye = start + Vector3.UnitY * head.LocalPosition.Y;
        head.Rotation = Mathx.LookRotation(new Vector3(0f, 1.3f, 2f) - eye, Vector3.UnitY);
        new SceneObject("Content System Loader").AddComponent<ContentSystemLoader>().Placement = rig.Placement;
        // New items stop before the space's walls only with the placer's layers: without it they passed into them.
        RigAssets.AddPlacer(new SceneObject("Worldspace Placer"), rig.Movement);
        // The pointers come first: the selection registers with the input system as it is made, and one enabled later
        // would never tell it of a click.
        if (desktop) EnableDesktopPointers(head);
        // It publishes the tool state: a frame's drawing surface takes strokes only while it says a pen or an eraser is out.
        if (ObjectInteractionManager.ExistingInstance is null) new SceneObject("Object Interaction").AddComponent<ObjectInteractionManager>();
        if (desktop) ActiveObjectMenuAssets.Build();
        var lobbyManager = new SceneObject("Lobby").AddComponent<LobbyManager>();
        AddLobbyPoints(lobbyManager);
        // Clears what a space leaves in the reception after a room, on headsets; the flat screens keep it idle.
        lobbyManager.SceneObject.AddComponent<LobbyContentCleaner>();
        var ar = ArManagerAssets.CreateArManager();
        if (TalvenStateManager.GetSingleton<PlatformState>(true) is { } platform) ArAssets.AddAlignment(ar, platform, rig);
        var network = NetworkSceneObject.Build();
        SessionAssets.BuildHub(network.GetComponent<NetworkMatchMaker>()!.Client, network.GetComponent<NetworkManager>()!);
        // The lobby takes the login's last panel: it shows once the workspace's settings are in.
        var lobby = LobbyAssets.Build().SceneObject;
        LoginCanvasAssets.Build(lobby, screenForms: device != PlatformState.Type.VR);
        // The lobby's menu is the reception's screen: it goes while the user is in a room.
        lobbyManager.ReceptionCompanions.Add(lobby.Transform.Root.SceneObject);
        // The lobby's and the login's fields report their selection and follow the platform's keyboard.
        lobby.Transform.Root.SceneObject.AddComponent<Talven.Lobby.InputFieldHandler>();
        AvatarEditorAssets.Build();
        // The builder's orbiting view and its handles; the root's set-up aims it through the scene's camera and hides it
        // until the builder edits. Made first, so the builder's booth frames its models with it.
        var gizmos = new SceneObject("Gizmo App");
        gizmos.SetActive(false);
        gizmos.AddComponent<Talven.Platform.Gizmos.GizmoApp>();
        gizmos.AddComponent<Talven.Platform.Gizmos.FocusCamera>();
        // The user menu's procedure builder opens its procedures in this editor; it stays hidden until then.
        ProcedureBuilderAssets.Create();
        // A headset has no keyboard of its own: the login's and the lobby's fields type on the one in view.
        if (device == PlatformState.Type.VR) KeyboardAssets.BuildHeadsetKeyboard();
        // Switches itself off unless this machine holds the camera mode's marker.
        RecordingToolsAssets.Build(rig.Movement);
        // The lobby's avatars (the editor's preview) load their parts before any space brings its content system.
        ContentSystemAssets.AddModelImporter(new SceneObject("Model Importer"));
        var functions = new SceneObject("Functions");
        functions.AddComponent<Talven.Common.ContentBoardSync>();
        CaptureFlowAssets.AddFunctionManager(functions);
        AttentionPingAssets.AddManager(functions);
        functions.AddComponent<Talven.UI.Tips.TipsManager>();
        // The equipment browser plays its sounds through it; the reference manager finds it below.
        AudioAssets.AddManager(functions);
        functions.AddComponent<ContentSpaceSetupManager>();
        // The hands take the pen, the laser pointer and the eraser from their wrist menus.
        if (device == PlatformState.Type.VR) ToolAssets.AddToolManager(functions);
        // The user's own avatar hands, posed by what their pointers do; the root starts them with the connection.
        if (device == PlatformState.Type.VR) HandAssets.AddLocalHands();
        // The in-session menu's save and leave ask it for their prompts.
        functions.AddComponent<Talven.UI.Panels.InWorldSettingsUI>();
        // A save takes the space's picture and panorama with it: without it, every saved space shows the placeholder.
        CaptureAssets.AddCapture(new SceneObject("Space Capture"));
        var analytics = new SceneObject("Space Analytics");
        analytics.SetActive(false);
        analytics.AddComponent<Talven.Common.Analytics.SpaceAnalyticsManager>()._multiplayerManager = network.GetComponent<NetworkManager>();
        analytics.SetActive(true);
        AddVideoCalls();
        AddWristMenuSetup(device);
        var launcher = LaunchAssets.Build();
        // The lobby's code card reads the scanner the spaces are aligned with, and opens its links through the launcher.
        QrCodeLobbyAssets.Build(launcher.GetComponent<CMDLineParamManager>(), ar._qrAlignmentController);
        var root = new SceneObject("Reference Manager");
        // The root initialises the name's manager on its own object.
        root.AddComponent<Talven.UI.UserNameManager>();
        root.AddComponent<ReferenceManager>();
        TooltipAssets.AddManager(new SceneObject("Tooltip Manager"));
    }

    /// <summary>
    /// The video call's window, its manager and the users it may call, and the channel owner beneath them: the root finds
    /// and initialises them, and the in-session menu's call entries drive them.
    /// </summary>
    public static VideoChatAssets.Parts AddVideoCalls() => VideoChatAssets.Create();

    // The mouse points at a space's items through their colliders: a click selects one and its menu shows at the top.
    private static void EnableDesktopPointers(Transform head)
    {
        head.SceneObject.AddComponent<PhysicsRaycaster>();
        if (Talven.Platform.InputToolkit.ToolkitInputSystem.Instance is null) Talven.Platform.InputToolkit.ToolkitInputSystem.Enable(RigAssets.PointerProfile());
    }

    // The platform's in-session menu sits with the platform set-up, where the root looks for it.
    private static void AddWristMenuSetup(PlatformState.Type device)
    {
        if (PlatformSpecificSetup.Instance is not { } platform || !platform) return;
        // The desktop has no hands to wear the menu: it opens on the screen with the menu key.
        if (device == PlatformState.Type.PC)
        {
            platform.InSessionMenu = DesktopSessionMenuAssets.Build(platform.Transform);
            return;
        }
        var so = new SceneObject("Wrist Menu Setup");
        so.Transform.SetParent(platform.Transform, false);
        // A headset wears its menus on the hands: the personal menu makes them as the controllers come and go.
        CommonWristMenuSetup setup;
        if (device == PlatformState.Type.VR)
        {
            var personal = so.AddComponent<PersonalWristMenu>();
            personal._controllerTemplate = WristMenuAssets.BuildController();
            personal._laserTemplateResourceString = ToolAssets.LaserPointerName;
            personal._penTemplateResourceString = ToolAssets.NetworkedPenName;
            setup = personal;
        }
        else setup = so.AddComponent<CommonWristMenuSetup>();
        WristMenuSetupAssets.SetUpWindows(setup);
        platform.InSessionMenu = setup;
    }

    private static void BuildReception(Scene scene)
    {
        RenderSettings.AmbientLight = new Color(0.36f, 0.37f, 0.42f);
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Procedural")!) { Name = "Reception Sky" };
        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.05f;
        light.Color = new Color(1f, 0.97f, 0.92f);
        sun.Transform.Rotation = Mathx.FromEuler(48f, -35f, 0f);

        Box("Floor", new Vector3(0f, -0.05f, 2f), new Vector3(14f, 0.1f, 14f), new Color(0.55f, 0.52f, 0.48f));
        Box("Back Wall", new Vector3(0f, 1.75f, 9f), new Vector3(14f, 3.5f, 0.2f), new Color(0.82f, 0.84f, 0.86f));
        Box("Left Wall", new Vector3(-7f, 1.75f, 2f), new Vector3(0.2f, 3.5f, 14f), new Color(0.78f, 0.8f, 0.83f));
        Box("Right Wall", new Vector3(7f, 1.75f, 2f), new Vector3(0.2f, 3.5f, 14f), new Color(0.78f, 0.8f, 0.83f));
        Box("Reception Desk", new Vector3(0f, 0.55f, 5.5f), new Vector3(3.2f, 1.1f, 0.8f), new Color(0.2f, 0.32f, 0.55f));
        Box("Desk Top", new Vector3(0f, 1.12f, 5.5f), new Vector3(3.4f, 0.05f, 1f), new Color(0.92f, 0.92f, 0.9f));
        for (int i = 0; i < 3; i++)
            Box("Bench " + (i + 1), new Vector3(-4.5f + i * 4.5f, 0.25f, 1f), new Vector3(1.6f, 0.5f, 0.6f), new Color(0.35f, 0.4f, 0.38f));
    }

    // Where the lobby puts the user: the start points, the point before the login panel, and the spawn boxes, whose
    // floor plates show while a space's content loads. Participants are spread over the boxes.
    private static void AddLobbyPoints(LobbyManager lobby)
    {
        Transform Point(string name, Vector3 position)
        {
            var so = new SceneObject(name);
            so.Transform.SetParent(lobby.Transform, false);
            so.Transform.Position = position;
            return so.Transform;
        }
        var start = new Vector3(0f, 0f, -5f);
        lobby._userStartPoint2d = Point("Start Point 2D", start);
        lobby._knownUserStartPosition = Point("Known User Start", start);
        lobby._unknownUserStartPosition = Point("First Time User Start", start);
        lobby._panelCenterPosition = Point("Login Panel Centre", new Vector3(0f, 0f, -3f));
        for (int i = 0; i < 4; i++)
        {
            var box = Point("Spawn Box " + (i + 1), new Vector3(-3f + 2f * i, 0f, -5f)).SceneObject.AddComponent<SpawnBox>();
            var plate = Primitives.Create(PrimitiveType.Cube);
            plate.Name = "Spawn Box Plate";
            plate.Transform.SetParent(box.Transform, false);
            plate.Transform.LocalScale = new Vector3(1.6f, 0.02f, 1.6f);
            plate.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Name = "Spawn Box", Color = new Color(0.3f, 0.55f, 0.9f) };
            box._model = plate;
            plate.SetActive(false);
        }
    }

    private static void Box(string name, Vector3 position, Vector3 size, Color color)
    {
        var so = Primitives.Create(PrimitiveType.Cube);
        so.Name = name;
        so.Transform.Position = position;
        so.Transform.LocalScale = size;
        so.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Name = name, Color = color };
    }

    private static void BuildBasicLighting(Scene scene)
    {
        var group = new SceneObject("Basic Light Probes").AddComponent<LightProbeGroup>();
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 2; y++)
                for (int z = 0; z < 2; z++)
                    group.ProbePositions.Add(new Vector3(-30f + x * 20f, y * 10f, -30f + z * 60f));
    }
}
