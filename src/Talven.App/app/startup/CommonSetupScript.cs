/*
 * Brings up the shared scene in two passes over one set of manager properties: FindSceneReferences
 * fills them, then InitSceneComponents hands them to one another. Awake leads to StartUp, which
 * publishes the root and leaves DoSetup to run once the platform is ready. ReferenceManager
 * extends both passes and calls the base before its own steps, so these can use what the shared
 * pass made. The content system manager and the user manager are required, and their absence
 * throws. The static helpers at the end pick the copy of a per-platform component by the names of
 * its ancestors.
 */
using Talven.App.Login;
using Talven.Common.Multiplayer;
using Talven.AppState;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Session;
using Talven.XRCore;

namespace Talven.App.Startup;

/// <summary>
/// The composition root of the shared scene: once the platform is known it finds the scene's managers
/// and initialises them in one fixed order. Later managers rely on that order (the user state holder
/// exists from the second step on). A manager the scene lacks is skipped.
/// </summary>
public abstract class CommonSetupScript : Component
{
    /// <summary>
    /// A static reference outlives the scene, so the registered reset drops it and the old root is
    /// not found afterwards.
    /// </summary>
    static CommonSetupScript() => StaticResets.Register("App.CommonSetupScript", () => StaticReference = null);

    /// <summary>
    /// Null until the first StartUp; a later root replaces an earlier one.
    /// </summary>
    public static CommonSetupScript? StaticReference { get; private set; }

    /// <summary>
    /// Typed as the interface, although the search looks for NetworkMatchMaker; code that needs
    /// network-only members tests the type first, as ReferenceManager does.
    /// </summary>
    public IMatchMaker? MatchMaker { get; protected set; }
    public PlatformSpecificSetup? PlatformSpecifics { get; protected set; }
    public MultiplayerManager? MultiplayerManager { get; protected set; }
    /// <summary>
    /// When the base search finds nothing, ReferenceManager fills this with a NetworkStateManager,
    /// still within the find pass, so that the init pass below initialises it too.
    /// </summary>
    public MultiplayerStateManager? MultiplayerStateManager { get; protected set; }
    public Talven.Streaming.Browser.InternetBrowserManager? InternetBrowserManager { get; protected set; }
    public KeyboardManager? KeyboardManager { get; protected set; }
    public Talven.Common.FunctionManager? FunctionManager { get; protected set; }
    public Talven.Common.ContentBoardSync? ContentBoardSync { get; protected set; }
    public AttentionPingManager? AttentionPingManager { get; protected set; }
    public ContentSpaceManager? ContentSpaceManager { get; protected set; }
    public ContentSystemLoaderBase? ContentSystemLoaderBase { get; protected set; }
    public Talven.Streaming.VideoChat.VideoChatUIManager? VideoChatUIManager { get; protected set; }
    public Talven.Common.CommonWristMenuSetup? WristMenu { get; protected set; }
    public ContentNetworkSpawner? ContentNetworkSpawner { get; protected set; }
    public Talven.Drawing.DrawingSystem? DrawingSystem { get; protected set; }
    public Talven.Drawing.DrawingSpawner? DrawingSpawner { get; protected set; }
    public Talven.Avatars.TalvenAvatarManager? AvatarManager { get; protected set; }
    public TalvenMultiplayerManager? TalvenMultiplayer { get; protected set; }
    public ContentSystemManager? ContentSystemManager { get; protected set; }
    public UserManager? UserManager { get; protected set; }
    public Talven.UI.Panels.InWorldSettingsUI? InWorldSettingsUI { get; protected set; }
    public Talven.UI.Tips.TipsManager? TipsManager { get; protected set; }
    public Talven.Lobby.Menus.PrefetchManager? PrefetchManager { get; protected set; }
    public Talven.Procedures.Editor.ProcedureManager? ProcedureManager { get; protected set; }
    public Talven.Procedures.Editor.ProcedureEditor? ProcedureEditor { get; protected set; }
    public Talven.Avatars.AvatarConfigurator? AvatarConfigurator { get; protected set; }
    public Talven.Lobby.Menus.MeetingsManager? MeetingsManager { get; protected set; }
    public AudioManagerBase? AudioManager { get; protected set; }
    public Talven.UI.NavigationInputBase? NavigationInputBase { get; protected set; }
    public Talven.UI.ModelLayerUiPlatformSetup? VMPlatformSetup { get; protected set; }

    protected override void Awake() => StartUp();

    /// <summary>The start-up run when the root is created.</summary>
    protected virtual void StartUp()
    {
        // Published before the setup is requested, so code that runs during the setup can already
        // reach the root.
        StaticReference = this;
        Log.Info("CommonSetupScript awake");
        // Work that a derived root does before calling base.StartUp, such as the frame rate in
        // ReferenceManager, comes before the whole setup.
        PlatformSpecificSetup.RunWhenPlatformReady(DoSetup);
    }

    /// <summary>Finds the managers and initialises them; runs once, when the platform is set up.</summary>
    protected void DoSetup(PlatformSpecificSetup? setup)
    {
        // Kept as the fallback for FindSceneReferences, which prefers a setup object found in the
        // scene.
        PlatformSpecifics = setup;
        // The full find pass comes first because the Init calls take other managers as arguments;
        // a reference found later would be passed on as null.
        FindSceneReferences();
        InitSceneComponents();
    }

    /// <summary>
    /// A component has a truth value of its own and can be false without being null, so both tests
    /// are needed. The compiler draws no conclusion from this helper, hence the null-forgiving
    /// marks after each use.
    /// </summary>
    private static bool Alive(Component? component) => component is not null && component;

    protected virtual void FindSceneReferences()
    {
        MatchMaker = FindFirstObjectByType<NetworkMatchMaker>();
        MultiplayerManager = FindFirstObjectByType<MultiplayerManager>();
        // An instance that has already registered itself wins over the search.
        MultiplayerStateManager = MultiplayerStateManager.Instance ?? FindFirstObjectByType<MultiplayerStateManager>();
        TalvenMultiplayer = TalvenMultiplayerManager.Instance;
        ContentSpaceManager = FindFirstObjectByType<ContentSpaceManager>();
        ContentSystemManager = FindFirstObjectByType<ContentSystemManager>();
        ContentSystemLoaderBase = FindFirstObjectByType<ContentSystemLoaderBase>();
        ContentNetworkSpawner = FindFirstObjectByType<ContentNetworkSpawner>();
        DrawingSystem = FindFirstObjectByType<Talven.Drawing.DrawingSystem>();
        DrawingSpawner = FindFirstObjectByType<Talven.Drawing.DrawingSpawner>();
        FunctionManager = FindFirstObjectByType<Talven.Common.FunctionManager>();
        ContentBoardSync = FindFirstObjectByType<Talven.Common.ContentBoardSync>();
        AttentionPingManager = FindFirstObjectByType<AttentionPingManager>();
        NavigationInputBase = FindFirstObjectByType<Talven.UI.NavigationInputBase>();
        VideoChatUIManager = FindFirstObjectByType<Talven.Streaming.VideoChat.VideoChatUIManager>();
        // Must be settled before the wrist menu and the keyboard are looked up, since both
        // searches start from it.
        PlatformSpecifics = FindFirstObjectByType<PlatformSpecificSetup>() ?? PlatformSpecifics;
        // Searches only beneath the platform's own object and takes the first menu; null when
        // there is no live platform setup or no menu under it.
        WristMenu = PlatformSpecifics is { } platform && platform
            ? platform.SceneObject.GetComponentsInChildren<Talven.Common.CommonWristMenuSetup>().FirstOrDefault()
            : null;
        InternetBrowserManager = FindFirstObjectByType<Talven.Streaming.Browser.InternetBrowserManager>();
        // The platform's keyboard manager goes before one found anywhere in the scene.
        // ReferenceManager looks for the headset keyboard only when this is not null.
        KeyboardManager = PlatformSpecifics?.GetSetupObjectWithComponent<KeyboardManager>() ?? FindFirstObjectByType<KeyboardManager>();
        AvatarManager = FindFirstObjectByType<Talven.Avatars.TalvenAvatarManager>();
        InWorldSettingsUI = FindFirstObjectByType<Talven.UI.Panels.InWorldSettingsUI>();
        TipsManager = FindFirstObjectByType<Talven.UI.Tips.TipsManager>();
        UserManager = FindFirstObjectByType<UserManager>();
        PrefetchManager = FindFirstObjectByType<Talven.Lobby.Menus.PrefetchManager>();
        ProcedureManager = FindFirstObjectByType<Talven.Procedures.Editor.ProcedureManager>();
        // Scenes without platform variants have a single editor and a single avatar editor.
        ProcedureEditor = FindPlatformSpecificObjectOfType<Talven.Procedures.Editor.ProcedureEditor>() ?? FindFirstObjectByType<Talven.Procedures.Editor.ProcedureEditor>(true);
        // The count is tested first because FindPlatformSpecificObjectOfType logs an error when no
        // copy exists, and a scene without an avatar editor is allowed.
        AvatarConfigurator = FindObjectsByType<Talven.Avatars.AvatarConfigurator>(true).Count == 0 ? null
            : FindPlatformSpecificObjectOfType<Talven.Avatars.AvatarConfigurator>() ?? FindFirstObjectByType<Talven.Avatars.AvatarConfigurator>(true);
        MeetingsManager = FindFirstObjectByType<Talven.Lobby.Menus.MeetingsManager>();
        AudioManager = FindFirstObjectByType<AudioManagerBase>();
        VMPlatformSetup = FindFirstObjectByType<Talven.UI.ModelLayerUiPlatformSetup>();
    }

    /// <summary>
    /// The order follows what each step hands to the next: content references, storage, users,
    /// content system, then the managers that take these as arguments. Move a call only after
    /// checking that its arguments are initialised by then.
    /// </summary>
    protected virtual void InitSceneComponents()
    {
        Log.Info("CommonSetupScript InitSceneComponents");
        // Every scene has these two; without them the application cannot start.
        var content = ContentSystemManager ?? throw new InvalidOperationException("The scene has no ContentSystemManager");
        var users = UserManager ?? throw new InvalidOperationException("The scene has no UserManager");
        // Passes a function instead of a token, so the user manager is asked at each request; a
        // null token becomes an empty string.
        content.InitReferences(async ct => await users.Authentication.GetAccessTokenAsync(ct) ?? "");
        // Read only after InitReferences. The backend for the users, tips, procedures and meetings
        // comes from this object.
        var storage = content.StorageManager!;
        users.Init(storage.GetBackend(), MatchMaker);
        content.InitializeContentSystem();
        if (Alive(AvatarManager)) AvatarManager!.Initialize(MatchMaker, storage, TalvenMultiplayer);
        if (Alive(AttentionPingManager)) AttentionPingManager!.Init(this);
        if (Alive(FunctionManager)) FunctionManager!.Init(this);
        // Comes before TalvenMultiplayer, whose Init below receives this manager.
        if (Alive(MultiplayerStateManager)) MultiplayerStateManager!.Init(content);
        if (Alive(NavigationInputBase)) NavigationInputBase!.Init(this);
        if (Alive(VideoChatUIManager)) VideoChatUIManager!.Init(this);
        if (Alive(DrawingSystem)) DrawingSystem!.Init();
        if (Alive(DrawingSpawner)) DrawingSpawner!.Init(ContentNetworkSpawner);
        if (Alive(TalvenMultiplayer)) TalvenMultiplayer!.Init(MatchMaker, MultiplayerStateManager, MultiplayerManager);
        // The menu receives the whole root: the references are all found by now, but the managers
        // further down are not yet initialised.
        if (PlatformSpecifics?.InSessionMenu is { } menu && menu) menu.Initialize(this);
        // The space service takes the storage manager and content system made above: both events replay to late listeners.
        if (Alive(ContentSpaceManager)) ContentSpaceManager!.Init();
        // All three arguments are required here; if one is missing, the settings panel stays
        // uninitialised. The space manager has had its Init just above.
        if (Alive(InWorldSettingsUI) && MatchMaker is not null && ContentSpaceManager is not null && MultiplayerStateManager is not null)
            InWorldSettingsUI!.Init(MatchMaker, ContentSpaceManager, MultiplayerStateManager);
        // The task is not awaited, so the setup goes on while the tips may still be loading; later
        // steps must not count on them. The same holds for the avatar configurator below.
        if (Alive(TipsManager)) _ = TipsManager!.Init(storage.GetBackend());
        if (Alive(PrefetchManager) && ContentSpaceManager is not null) PrefetchManager!.Init(ContentSpaceManager);
        if (Alive(AvatarConfigurator)) _ = AvatarConfigurator!.Init(AvatarManager, storage);
        // Without a space manager the loader is null, and the procedure manager is initialised all
        // the same.
        if (Alive(ProcedureManager)) ProcedureManager!.Init(storage.GetBackend(), ContentSpaceManager?.Loader);
        if (Alive(VMPlatformSetup) && Alive(PlatformSpecifics)) VMPlatformSetup!.Init(PlatformSpecifics!);
        if (Alive(MeetingsManager)) MeetingsManager!.Init(storage.GetBackend());
    }

    /// <summary>The copy of a per-platform component that sits under an object named after this platform.</summary>
    public static T? FindPlatformSpecificObjectOfType<T>() where T : Component
    {
        var all = FindObjectsByType<T>(true);
        if (all.Count == 0)
        {
            Log.Error("No objects of type " + typeof(T).Name + " found.");
            return null;
        }
        // PlatformName answers "2D" for a null state, because null is not false; "VR" needs a
        // state that explicitly says it is not 2D.
        string platform = PlatformName(PlatformSpecificSetup.State);
        // The first match in search order wins, so two copies under the same platform name are not
        // told apart.
        foreach (var candidate in all)
            if (CheckParentNames(candidate.Transform, platform)) return candidate;
        // Copies exist, but none belongs to this platform. No error is logged, and the callers in
        // FindSceneReferences fall back to any copy.
        return null;
    }

    /// <summary>"iPhone", else "2D" on flat screens, else "VR"; the per-platform copies sit under objects so named.</summary>
    public static string PlatformName(PlatformState? state) =>
        state?.IsIphone.Value == true ? "iPhone" : state?.Is2dPlatform.Value != false ? "2D" : "VR";

    /// <summary>
    /// Walks from the object itself up to the root and looks for the name as a case-sensitive part.
    /// For "2D", a component on "Editor" under "Panels 2D" matches at the second step, while
    /// "Panels 2d" does not. The object's own name counts too, so a platform name inside it decides
    /// the match before any parent is read.
    /// </summary>
    public static bool CheckParentNames(Transform? transform, string name)
    {
        for (var t = transform; t is not null; t = t.Parent)
            if (t.SceneObject.Name.Contains(name, StringComparison.Ordinal)) return true;
        return false;
    }
}
