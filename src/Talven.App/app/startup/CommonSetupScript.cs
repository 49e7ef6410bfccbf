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
/// exists from the second step on).
/// </summary>
public abstract class CommonSetupScript : Component
{
    static CommonSetupScript() => StaticResets.Register("App.CommonSetupScript", () => StaticReference = null);

    public static CommonSetupScript? StaticReference { get; private set; }

    public IMatchMaker? MatchMaker { get; private set; }
    public PlatformSpecificSetup? PlatformSpecifics { get; private set; }
    public MultiplayerManager? MultiplayerManager { get; private set; }
    public ContentSpaceManager? ContentSpaceManager { get; private set; }
    public MultiplayerStateManager? MultiplayerStateManager { get; protected set; }
    public ContentSystemLoaderBase? ContentSystemLoaderBase { get; protected set; }
    public TalvenMultiplayerManager? TalvenMultiplayer { get; private set; }
    public ContentSystemManager? ContentSystemManager { get; private set; }
    public UserManager? UserManager { get; private set; }
    public AudioManagerBase? AudioManager { get; private set; }
    public WristMenu? WristMenu { get; private set; }
    public KeyboardManager? KeyboardManager { get; private set; }
    public Talven.Avatars.AvatarConfigurator? AvatarConfigurator { get; private set; }
    public Talven.Common.FunctionManager? FunctionManager { get; private set; }
    public Talven.Common.ContentBoardSync? ContentBoardSync { get; private set; }
    public AttentionPingManager? AttentionPingManager { get; private set; }
    public Talven.Procedures.Editor.ProcedureManager? ProcedureManager { get; private set; }
    /// <summary>The procedure builder's edit session of the scene, when it has one.</summary>
    public Talven.Procedures.Editor.ProcedureEditor? ProcedureEditor { get; private set; }

    protected override void Awake() => StartUp();

    /// <summary>The start-up run when the root is created.</summary>
    protected virtual void StartUp()
    {
        StaticReference = this;
        Log.Info("CommonSetupScript awake");
        PlatformSpecificSetup.RunWhenPlatformReady(DoSetup);
    }

    private void DoSetup(PlatformSpecificSetup setup)
    {
        PlatformSpecifics = setup;
        FindSceneReferences();
        InitSceneComponents();
    }

    protected virtual void FindSceneReferences()
    {
        MatchMaker = FindFirstObjectByType<NetworkMatchMaker>();
        MultiplayerManager = FindFirstObjectByType<MultiplayerManager>();
        TalvenMultiplayer = TalvenMultiplayerManager.Instance;
        ContentSpaceManager = FindFirstObjectByType<ContentSpaceManager>();
        MultiplayerStateManager = MultiplayerStateManager.Instance ?? FindFirstObjectByType<MultiplayerStateManager>();
        ContentSystemLoaderBase = FindFirstObjectByType<ContentSystemLoaderBase>();
        ContentSystemManager = FindFirstObjectByType<ContentSystemManager>();
        FunctionManager = FindFirstObjectByType<Talven.Common.FunctionManager>();
        ContentBoardSync = FindFirstObjectByType<Talven.Common.ContentBoardSync>();
        AttentionPingManager = FindFirstObjectByType<AttentionPingManager>();
        ProcedureManager = FindFirstObjectByType<Talven.Procedures.Editor.ProcedureManager>();
        ProcedureEditor = FindFirstObjectByType<Talven.Procedures.Editor.ProcedureEditor>(true);
        PlatformSpecifics = FindFirstObjectByType<PlatformSpecificSetup>() ?? PlatformSpecifics;
        UserManager = FindFirstObjectByType<UserManager>();
        AudioManager = FindFirstObjectByType<AudioManagerBase>();
        WristMenu = FindFirstObjectByType<WristMenu>();
        KeyboardManager = PlatformSpecifics?.GetSetupObjectWithComponent<KeyboardManager>() ?? FindFirstObjectByType<KeyboardManager>();
        // Scenes without platform variants have a single editor.
        AvatarConfigurator = FindObjectsByType<Talven.Avatars.AvatarConfigurator>(true).Count == 0 ? null
            : FindPlatformSpecificObjectOfType<Talven.Avatars.AvatarConfigurator>() ?? FindFirstObjectByType<Talven.Avatars.AvatarConfigurator>(true);
    }

    protected virtual void InitSceneComponents()
    {
        Log.Info("CommonSetupScript InitSceneComponents");
        // Every scene has these two; without them the application cannot start.
        var content = ContentSystemManager ?? throw new InvalidOperationException("The scene has no ContentSystemManager");
        var users = UserManager ?? throw new InvalidOperationException("The scene has no UserManager");
        // The space service hears of the storage manager the content system is about to make.
        ContentSpaceManager?.Init();
        content.InitReferences(async ct => await users.Authentication.GetAccessTokenAsync(ct) ?? "");
        users.Init(content.StorageManager!.GetBackend(), MatchMaker);
        content.InitializeContentSystem();
        if (ProcedureManager) ProcedureManager!.Init();
        FindFirstObjectByType<Talven.Streaming.VideoChat.VideoChatUIManager>(true)?.Init(this);
        if (AttentionPingManager) AttentionPingManager!.Init(this);
        if (FunctionManager) FunctionManager!.Init(this);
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
        var state = PlatformSpecificSetup.State;
        string platform = state?.IsIphone.Value == true ? "iPhone" : state?.Is2dPlatform.Value != false ? "2D" : "VR";
        foreach (var candidate in all)
            if (CheckParentNames(candidate.Transform, platform)) return candidate;
        return null;
    }

    public static bool CheckParentNames(Transform? transform, string name)
    {
        for (var t = transform; t is not null; t = t.Parent)
            if (t.SceneObject.Name.Contains(name, StringComparison.Ordinal)) return true;
        return false;
    }
}
