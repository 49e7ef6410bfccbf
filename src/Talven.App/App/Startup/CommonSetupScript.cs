using Talven.App.Login;
using Talven.Common.Multiplayer;
using Talven.AppState;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Util;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Session;
using Talven.Procedures.Files;
using Talven.XRCore;

namespace Talven.App.Startup;

/// <summary>
/// The composition root of the shared scene: once the platform is known it finds the scene's managers
/// and initialises them in one fixed order. Later managers rely on that order (the user state holder
/// exists from the second step on). A manager the scene lacks is skipped.
/// </summary>
public abstract class CommonSetupScript : Component
{
    // The managers below live here, each under its own type, so what the root found is what components are handed.
    private readonly ServiceContainer _services = new ServiceContainer().Cache(new Talven.XRCore.HandMenus())
        .Cache(new Talven.UI.Tooltips.ControllerHints()).Cache(new Talven.Procedures.Inspector.InspectorGates());

    /// <summary>The services this root made, handed to every component that uses them.</summary>
    public IServices Services => _services;

    public IMatchMaker? MatchMaker { get => _services.Get<IMatchMaker>(); protected set => _services.Cache(value); }
    public PlatformSpecificSetup? PlatformSpecifics { get => _services.Get<PlatformSpecificSetup>(); protected set => _services.Cache(value); }
    public MultiplayerManager? MultiplayerManager { get => _services.Get<MultiplayerManager>(); protected set => _services.Cache(value); }
    public MultiplayerStateManager? MultiplayerStateManager { get => _services.Get<MultiplayerStateManager>(); protected set => _services.Cache(value); }
    public Talven.Streaming.Browser.InternetBrowserManager? InternetBrowserManager { get => _services.Get<Talven.Streaming.Browser.InternetBrowserManager>(); protected set => _services.Cache(value); }
    public KeyboardManager? KeyboardManager { get => _services.Get<KeyboardManager>(); protected set => _services.Cache(value); }
    public Talven.Common.FunctionManager? FunctionManager { get => _services.Get<Talven.Common.FunctionManager>(); protected set => _services.Cache(value); }
    public Talven.Common.ContentBoardSync? ContentBoardSync { get => _services.Get<Talven.Common.ContentBoardSync>(); protected set => _services.Cache(value).Cache<IContentSpawnGate>(value); }
    public AttentionPingManager? AttentionPingManager { get => _services.Get<AttentionPingManager>(); protected set => _services.Cache(value); }
    public ContentSpaceManager? ContentSpaceManager
    {
        get => _services.Get<ContentSpaceManager>();
        protected set => _services.Cache(value).Cache<IActiveSpace>(value);
    }
    public ContentSystemLoaderBase? ContentSystemLoaderBase { get => _services.Get<ContentSystemLoaderBase>(); protected set => _services.Cache(value); }
    public Talven.Streaming.VideoChat.VideoChatUIManager? VideoChatUIManager { get => _services.Get<Talven.Streaming.VideoChat.VideoChatUIManager>(); protected set => _services.Cache(value); }
    public Talven.Common.CommonWristMenuSetup? WristMenu
    {
        get => _services.Get<Talven.Common.CommonWristMenuSetup>();
        protected set => _services.Cache(value).Cache<Talven.Content.Viewers.Frame.IContentListOpener>(value);
    }
    public ContentNetworkSpawner? ContentNetworkSpawner { get => _services.Get<ContentNetworkSpawner>(); protected set => _services.Cache(value); }
    public ObjectSpawner? ObjectSpawner { get => _services.Get<ObjectSpawner>(); protected set => _services.Cache(value); }
    public Talven.Drawing.DrawingSystem? DrawingSystem { get => _services.Get<Talven.Drawing.DrawingSystem>(); protected set => _services.Cache(value); }
    public Talven.Drawing.DrawingSpawner? DrawingSpawner { get => _services.Get<Talven.Drawing.DrawingSpawner>(); protected set => _services.Cache(value); }
    public Talven.Avatars.TalvenAvatarManager? AvatarManager { get => _services.Get<Talven.Avatars.TalvenAvatarManager>(); protected set => _services.Cache(value); }
    public TalvenMultiplayerManager? TalvenMultiplayer { get => _services.Get<TalvenMultiplayerManager>(); protected set => _services.Cache(value).Cache<IGroupTravel>(value); }
    public ContentSystemManager? ContentSystemManager { get => _services.Get<ContentSystemManager>(); protected set => _services.Cache(value); }
    public UserManager? UserManager { get => _services.Get<UserManager>(); protected set => _services.Cache(value); }
    public Talven.UI.Panels.InWorldSettingsUI? InWorldSettingsUI
    {
        get => _services.Get<Talven.UI.Panels.InWorldSettingsUI>();
        protected set => _services.Cache(value).Cache<Talven.Common.Multiplayer.UI.SaveAndOrCloseWindow>(value);
    }
    public Talven.UI.Tips.TipsManager? TipsManager { get => _services.Get<Talven.UI.Tips.TipsManager>(); protected set => _services.Cache(value); }
    public Talven.Lobby.Menus.PrefetchManager? PrefetchManager { get => _services.Get<Talven.Lobby.Menus.PrefetchManager>(); protected set => _services.Cache(value); }
    public ModelLayerUiPlatformSetup? VMPlatformSetup { get => _services.Get<ModelLayerUiPlatformSetup>(); protected set => _services.Cache(value); }
    public Talven.Launch.PinManager? PinManager { get => _services.Get<Talven.Launch.PinManager>(); protected set => _services.Cache(value); }
    public Talven.Launch.LmsManager? LmsManager { get => _services.Get<Talven.Launch.LmsManager>(); protected set => _services.Cache(value); }
    public Talven.Launch.SpacePreviewInfoFetcher? SpacePreviewInfoFetcher { get => _services.Get<Talven.Launch.SpacePreviewInfoFetcher>(); protected set => _services.Cache(value); }

    /// <summary>The transform-gizmo package's root, found even while inactive.</summary>
    public Talven.Platform.Gizmos.GizmoApp? GizmoApp { get => _services.Get<Talven.Platform.Gizmos.GizmoApp>(); protected set => _services.Cache(value); }
    public Talven.Procedures.Editor.ProcedureManager? ProcedureManager { get => _services.Get<Talven.Procedures.Editor.ProcedureManager>(); protected set => _services.Cache(value); }
    public Talven.Procedures.Editor.ProcedureEditor? ProcedureEditor { get => _services.Get<Talven.Procedures.Editor.ProcedureEditor>(); protected set => _services.Cache(value); }
    public Talven.Avatars.AvatarConfigurator? AvatarConfigurator { get => _services.Get<Talven.Avatars.AvatarConfigurator>(); protected set => _services.Cache(value); }
    public Talven.Lobby.Menus.MeetingsManager? MeetingsManager { get => _services.Get<Talven.Lobby.Menus.MeetingsManager>(); protected set => _services.Cache(value); }
    public Talven.Xr.Interaction.Tools.ToolManager? ToolManager { get => _services.Get<Talven.Xr.Interaction.Tools.ToolManager>(); protected set => _services.Cache(value); }
    public Talven.UI.Tooltips.TooltipManager? TooltipManager { get => _services.Get<Talven.UI.Tooltips.TooltipManager>(); protected set => _services.Cache(value); }
    public AudioManagerBase? AudioManager { get => _services.Get<AudioManagerBase>(); protected set => _services.Cache(value); }
    public Talven.UI.NavigationInputBase? NavigationInputBase { get => _services.Get<Talven.UI.NavigationInputBase>(); protected set => _services.Cache(value); }

    protected override void Awake()
    {
        // The scene manager's state, which it filled before this root's scene loaded; a root without one keeps its own.
        _services.Cache(CommonSceneManager.ExistingInstance?.Lighting ?? new LightingState());
        _services.Cache<ILocalParticipant>(new LocalParticipant(() => MatchMaker, () => BaseXRDeviceManager.ExistingInstance));
        // The headset scene's root says so to the menus it initialises.
        _services.Cache(this as Talven.Common.IHeadsetRoot);
        StartUp();
    }

    /// <summary>The start-up run when the root is created.</summary>
    protected virtual void StartUp()
    {
        HandServicesOut();
        Log.Info("[CommonSetupScript] CommonSetupScript awake");
        PlatformSpecificSetup.RunWhenPlatformReady(DoSetup);
    }

    // What woke before the root gets its services now, what wakes later before its Awake; a later root takes over.
    private void HandServicesOut() => _ = new ServiceHandOut(_services, () => IsDestroyed);

    /// <summary>Finds the managers and initialises them; runs once, when the platform is set up.</summary>
    protected void DoSetup(PlatformSpecificSetup? setup)
    {
        PlatformSpecifics = setup;
        FindSceneReferences();
        InitSceneComponents();
    }

    // Scenes without platform variants hold a single copy, which every platform uses; where there are several,
    // one under another platform's parent is never taken.
    private static T? PlatformCopyOrOnly<T>() where T : Component
    {
        var all = FindObjectsByType<T>(true);
        if (all.Count == 0) return null;
        return FindPlatformSpecificObjectOfType<T>() ?? (all.Count == 1 ? all[0] : null);
    }

    private static bool Alive(Component? component) => component is not null && component;

    protected virtual void FindSceneReferences()
    {
        MatchMaker = FindFirstObjectByType<NetworkMatchMaker>();
        MultiplayerManager = FindFirstObjectByType<MultiplayerManager>();
        MultiplayerStateManager = FindFirstObjectByType<MultiplayerStateManager>();
        TalvenMultiplayer = TalvenMultiplayerManager.Instance;
        ContentSpaceManager = FindFirstObjectByType<ContentSpaceManager>();
        ContentSystemManager = FindFirstObjectByType<ContentSystemManager>();
        ContentSystemLoaderBase = FindFirstObjectByType<ContentSystemLoaderBase>();
        ContentNetworkSpawner = FindFirstObjectByType<ContentNetworkSpawner>();
        ObjectSpawner = FindFirstObjectByType<ObjectSpawner>();
        DrawingSystem = FindFirstObjectByType<Talven.Drawing.DrawingSystem>();
        DrawingSpawner = FindFirstObjectByType<Talven.Drawing.DrawingSpawner>();
        FunctionManager = FindFirstObjectByType<Talven.Common.FunctionManager>();
        ContentBoardSync = FindFirstObjectByType<Talven.Common.ContentBoardSync>();
        AttentionPingManager = FindFirstObjectByType<AttentionPingManager>();
        NavigationInputBase = FindFirstObjectByType<Talven.UI.NavigationInputBase>();
        VideoChatUIManager = FindFirstObjectByType<Talven.Streaming.VideoChat.VideoChatUIManager>();
        PlatformSpecifics = FindFirstObjectByType<PlatformSpecificSetup>() ?? PlatformSpecifics;
        WristMenu = PlatformSpecifics is { } platform && platform
            ? platform.SceneObject.GetComponentsInChildren<Talven.Common.CommonWristMenuSetup>().FirstOrDefault()
            : null;
        InternetBrowserManager = FindFirstObjectByType<Talven.Streaming.Browser.InternetBrowserManager>();
        KeyboardManager = PlatformSpecifics?.GetSetupObjectWithComponent<KeyboardManager>() ?? FindFirstObjectByType<KeyboardManager>();
        AvatarManager = FindFirstObjectByType<Talven.Avatars.TalvenAvatarManager>();
        InWorldSettingsUI = FindFirstObjectByType<Talven.UI.Panels.InWorldSettingsUI>();
        // The space's capture, which a save takes the space's pictures with; a scene without one saves without them.
        _services.Cache(FindFirstObjectByType<Talven.Multiplayer.Loading.SpawnVRPanorama>());
        // The selected item's menu on a screen, which keeps clear of the windows the in-session menu opens.
        _services.Cache(FindFirstObjectByType<Talven.Xr.Interaction.Menu.ActiveObjectMenu>(true));
        // The in-world loading screen the lobby stands before the user; hidden while nothing loads.
        _services.Cache(FindFirstObjectByType<ContentLoaderUI>(true));
        TipsManager = FindFirstObjectByType<Talven.UI.Tips.TipsManager>();
        UserManager = FindFirstObjectByType<UserManager>();
        PrefetchManager = FindFirstObjectByType<Talven.Lobby.Menus.PrefetchManager>();
        ProcedureManager = FindFirstObjectByType<Talven.Procedures.Editor.ProcedureManager>();
        ProcedureEditor = PlatformCopyOrOnly<Talven.Procedures.Editor.ProcedureEditor>();
        VMPlatformSetup = FindFirstObjectByType<ModelLayerUiPlatformSetup>();
        PinManager = FindFirstObjectByType<Talven.Launch.PinManager>();
        LmsManager = FindFirstObjectByType<Talven.Launch.LmsManager>();
        SpacePreviewInfoFetcher = FindFirstObjectByType<Talven.Launch.SpacePreviewInfoFetcher>();
        AvatarConfigurator = PlatformCopyOrOnly<Talven.Avatars.AvatarConfigurator>();
        MeetingsManager = FindFirstObjectByType<Talven.Lobby.Menus.MeetingsManager>();
        AudioManager = FindFirstObjectByType<AudioManagerBase>();
        ToolManager = FindFirstObjectByType<Talven.Xr.Interaction.Tools.ToolManager>();
        // Disabled while no tip is open, so found among the inactive too.
        TooltipManager = FindFirstObjectByType<Talven.UI.Tooltips.TooltipManager>(true);
        GizmoApp = FindFirstObjectByType<Talven.Platform.Gizmos.GizmoApp>(true);
    }

    protected virtual void InitSceneComponents()
    {
        Log.Info("[CommonSetupScript] CommonSetupScript InitSceneComponents");
        // Every scene has these two; without them the application cannot start.
        var content = ContentSystemManager ?? throw new InvalidOperationException("The scene has no ContentSystemManager");
        var users = UserManager ?? throw new InvalidOperationException("The scene has no UserManager");
        content.InitReferences(async ct => await users.Authentication.GetAccessTokenAsync(ct) ?? "");
        var storage = content.StorageManager!;
        // The procedures of a space fetch their language archives through the same backend.
        ProcedureFileUtils.Init(storage, content.FileUpload!);
        users.Init(storage.GetBackend(), MatchMaker);
        content.InitializeContentSystem();
        Step(4, AvatarManager, () => AvatarManager!.Initialize(MatchMaker, storage, TalvenMultiplayer));
        Step(5, AttentionPingManager, () => AttentionPingManager!.Init(MultiplayerManager));
        Step(6, FunctionManager, () => FunctionManager!.Init(Services));
        Step(7, MultiplayerStateManager, () => MultiplayerStateManager!.Init(content));
        Step(8, NavigationInputBase, () => NavigationInputBase!.Init(Services));
        Step(9, VideoChatUIManager, () => VideoChatUIManager!.Init(Services));
        Step(10, DrawingSystem, () => DrawingSystem!.Init());
        Step(11, DrawingSpawner, () => DrawingSpawner!.Init(ContentNetworkSpawner, DrawingSystem));
        Step(12, TalvenMultiplayer, () => TalvenMultiplayer!.Init(MatchMaker, MultiplayerStateManager, MultiplayerManager));
        Step(13, PlatformSpecifics?.InSessionMenu, () => PlatformSpecifics!.InSessionMenu!.Initialize(Services));
        // The space service takes the storage manager and content system made above: both events replay to late listeners.
        Step(14, ContentSpaceManager, () => ContentSpaceManager!.Init());
        if (MatchMaker is not null && ContentSpaceManager is not null && MultiplayerStateManager is not null)
            Step(15, InWorldSettingsUI, () => InWorldSettingsUI!.Init(MatchMaker, ContentSpaceManager, MultiplayerStateManager));
        Step(16, TipsManager, () => TipsManager!.Init(storage.GetBackend()).Forget("[Tips]", "Loading the tips"));
        if (ContentSpaceManager is not null) Step(17, PrefetchManager, () => PrefetchManager!.Init(ContentSpaceManager));
        // The cache comes at once; the builder's modes and the inspector's update gate follow the login, without which
        // the builder's windows would never lay out their rows.
        Step(18, ProcedureManager, () =>
        {
            ProcedureManager!.Init(storage.GetBackend(), ContentSpaceManager?.Loader);
            // The builder's modes move the desktop's walking rig out of the way and back; a headset has none.
            ProcedureManager.MovementController ??= FindFirstObjectByType<Talven.XRCore.Emulators.CoreMovementController>();
            ProcedureManager.Init();
        });
        Step(19, VMPlatformSetup, () => VMPlatformSetup!.Init(PlatformSpecifics));
        // Training codes before the LMS tracking that reads their answer; the previews they show last.
        Step(20, PinManager, () => PinManager!.Init(storage));
        Step(21, LmsManager, () => LmsManager!.Init(ContentSpaceManager, storage, MatchMaker));
        Step(22, SpacePreviewInfoFetcher, () => SpacePreviewInfoFetcher!.Init(storage));
        Step(23, AvatarConfigurator, () => AvatarConfigurator!.Init(AvatarManager, storage).Forget("[Avatars]", "Setting up the avatar editor"));
        Step(24, MeetingsManager, () => MeetingsManager!.Init(storage.GetBackend()));
        Step(25, GizmoApp, () => SetUpGizmos(GizmoApp!));
    }

    // A step whose manager the scene lacks is skipped without a trace.
    private void Step(int number, Component? manager, Action run)
    {
        if (Alive(manager)) RunStep(number, manager!, run);
    }

    /// <summary>Runs one numbered initialisation step on its manager; a subclass may wrap it.</summary>
    protected virtual void RunStep(int number, Component manager, Action run) => run();

    // The gizmos look through the scene's camera and stay hidden until a tool shows them.
    private static void SetUpGizmos(Talven.Platform.Gizmos.GizmoApp gizmos)
    {
        if (gizmos.FocusCamera is { } focus) focus.TargetCamera = Camera.Main;
        gizmos.SceneObject.SetActive(false);
    }

    /// <summary>The copy of a per-platform component that sits under an object named after this platform.</summary>
    public static T? FindPlatformSpecificObjectOfType<T>() where T : Component
    {
        var all = FindObjectsByType<T>(true);
        if (all.Count == 0)
        {
            Log.Error("[CommonSetupScript] No objects of type " + typeof(T).Name + " found.");
            return null;
        }
        string platform = PlatformName(PlatformSpecificSetup.State);
        foreach (var candidate in all)
            if (CheckParentNames(candidate.Transform, platform)) return candidate;
        return null;
    }

    /// <summary>"iPhone", else "2D" on flat screens, else "VR"; the per-platform copies sit under objects so named.</summary>
    public static string PlatformName(PlatformState? state) =>
        state?.IsIphone.Value == true ? "iPhone" : state?.Is2dPlatform.Value != false ? "2D" : "VR";

    public static bool CheckParentNames(Transform? transform, string name)
    {
        for (var t = transform; t is not null; t = t.Parent)
            if (t.SceneObject.Name.Contains(name, StringComparison.Ordinal)) return true;
        return false;
    }
}
