using Talven.App.Startup;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Content.Loading;
using Talven.Content.Storage;
using Talven.Content.Viewers.Frame;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Launch;
using Talven.Lobby.Menus;
using Talven.Multiplayer.Matchmaking;
using Talven.Common.Multiplayer;
using Talven.Multiplayer.Session;
using Talven.UI.PopupSystem;
using Talven.XRCore;

namespace Talven.Xr.Rig;

/// <summary>
/// The platform scene's composition root: after the shared managers it initialises what only this scene
/// has, wires the launch flags, offline mode, the memory reader and the local hands, and starts the login.
/// Components the scene lacks are skipped.
/// </summary>
public partial class ReferenceManager : CommonSetupScript, Talven.Common.IHeadsetRoot
{
    static ReferenceManager() => StaticResets.Register("Xr.ReferenceManager", () =>
    {
        OfflineSwitch = false;
        AndroidActivityManager = null;
    });

    /// <summary>Start without a backend; the host sets it from its command line before the scene loads.</summary>
    public static bool OfflineSwitch { get; set; }

    /// <summary>The parent of world-space panels, for any component that needs it.</summary>
    public Transform? VRUIParent { get; private set; }

    /// <summary>The headset's memory information; the Android back end provides it.</summary>
    public static IAndroidActivityManager? AndroidActivityManager { get; set; }

    private TalvenUserState? _userState;
    private PlatformState? _platformState;
    private bool _handsSpawned;

    /// <summary>Set with the scene: the parent for world-space panels.</summary>
    public Transform? VrUiParent { get; set; }

    public ContentErrorUIManager? ContentErrorManager { get; set; }
    public LobbyManager? LobbyManager { get; set; }
    public HandSpawnerAndTrackerBase? HandSpawn { get; set; }
    public ObjectSpawner? Spawner { get; set; }
    public PermissionConfig? PermissionConfig { get; set; }
    public NetworkOfflineModeHandler? NetworkOfflineModeHandler { get; set; }
    public Modules.StreamingConnectionManager.StreamConnectionManager? StreamConnectionManager { get; set; }
    public Talven.Common.VideoChat.VideoChatScreenController? VideoChatScreenController { get; set; }
    public Modules.RemoteVideoSystem.RemoteVideoManager? RemoteVideoManager { get; set; }

    /// <summary>The display name's way to the backend: the component on the root's own object, or none.</summary>
    public Talven.UI.UserNameManager? UserNameManager { get; set; }

    /// <summary>The headset keyboard, or none.</summary>
    public VRKeyboard? Keyboard { get; set; }

    protected override void StartUp()
    {
        if (!Permission.HasUserAuthorizedPermission(Permission.Microphone))
            Permission.RequestUserPermission(Permission.Microphone);
        if (IsDesktopPlayer) Application.TargetFrameRate = 60;
        base.StartUp();
    }

    // This machine's player counts with the Windows and macOS ones.
    private static bool IsDesktopPlayer =>
        Application.IsEditor || Application.Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer or RuntimePlatform.LinuxPlayer;

    protected override void FindSceneReferences()
    {
        Log.Info("[Training Launcher] ReferenceManager FindSceneReferences");
        base.FindSceneReferences();
        VRUIParent = VrUiParent;
        ContentErrorManager = FindFirstObjectByType<ContentErrorUIManager>();
        if (KeyboardManager is not null)
        {
            Log.Info("[Training Launcher] Looking for VRKeyboard");
            Keyboard = PlatformSpecifics?.GetSetupObjectWithComponent<VRKeyboard>();
        }
        else
        {
            Log.Info("[Training Launcher] Skipping VR Keyboard");
            Keyboard = null;
        }
        Log.Info("[Training Launcher] VRKeyboard found: " + (Keyboard ? Keyboard!.SceneObject.Name : "NULL"));
        LobbyManager = FindFirstObjectByType<LobbyManager>();
        UserNameManager = GetComponent<Talven.UI.UserNameManager>();
        HandSpawn = FindFirstObjectByType<HandSpawnerAndTrackerBase>();
        Spawner = FindFirstObjectByType<ObjectSpawner>();
        PermissionConfig = FindFirstObjectByType<PermissionConfig>();
        NetworkOfflineModeHandler = FindFirstObjectByType<NetworkOfflineModeHandler>();
        StreamConnectionManager = FindFirstObjectByType<Modules.StreamingConnectionManager.StreamConnectionManager>();
        VideoChatScreenController = FindFirstObjectByType<Talven.Common.VideoChat.VideoChatScreenController>(true);
        // The session manager and the lists reach the room service through this before their steps run.
        if (MatchMaker is NetworkMatchMaker network) MatchMakerReference.Implementation ??= network;
        // The hub may be kept inactive until the session starts.
        MultiplayerStateManager ??= FindFirstObjectByType<NetworkStateManager>(true);
        RemoteVideoManager = FindFirstObjectByType<Modules.RemoteVideoSystem.RemoteVideoManager>(true);
        _ = CurrentPlayerSettings.Instance;
    }

    protected override void InitSceneComponents()
    {
        Log.Info("[Training Launcher] ReferenceManager InitSceneComponents on platform " + (PlatformSpecifics?.PlatformType ?? PlatformState.Type.Unknown));
        base.InitSceneComponents();
        if (NetworkOfflineModeHandler is { } offlineHandler && MatchMaker is not null) offlineHandler.Init(MatchMaker);
        if (UserNameManager is { } names && names) names.Init();
        _platformState = TalvenStateManager.GetSingleton<PlatformState>(true);
        SetupMemoryMonitoring();
        if ((Application.IsEditor || Application.IsDebugBuild || IsDesktopPlayer) && ContentErrorManager is { } errors)
        {
            errors.OnDisplayError += OnDisplayContentError;
            errors.OnDisplayMemoryError += OnDisplayMemoryError;
        }
        if (MultiplayerManager is NetworkManager network) network.ResetNetworkIDs();
        if (Keyboard)
        {
            Log.Info("[Training Launcher] Setting up keyboard");
            Keyboard!.Setup();
        }
        else Log.Info("[Training Launcher] Keyboard NULL");
        InitSession();
        InitVideoCalls();
        // The inspector takes no keys while a modal flow blocks the input.
        Services.Get<Talven.Procedures.Inspector.InspectorGates>()!.InputBlockedFunc = () => Talven.App.Widgets.AllInputBlocker.IsInputBlocked;
        LobbyManager?.Initialize(this);
        MRPlatformReferences.SetCameraPositionDelegate(() => BaseXRDeviceManager.ExistingInstance?.GetLogicalCameraTransform());
        _userState = TalvenStateManager.GetSingleton<TalvenUserState>(true);
        if (_userState is { } user) ApplyLaunchFlags(user);
        else Log.Error("[Training Launcher] Reference Manager could not get user state");
        Log.Info("[Training Launcher] ReferenceManager InitSceneComponents complete");
        FindFirstObjectByType<HandPoseTriggerBase>()?.Initialize(HandSpawn, MatchMaker);
        UserManager!.AutoStart();
    }

    // The room service signs in with the login's token; the hub and the session manager were initialised in their steps.
    private void InitSession()
    {
        if (MatchMaker is not NetworkMatchMaker network || UserManager is not { } users) return;
        network.Client.Settings.TokenSource = ct => users.Authentication.GetAccessTokenAsync(ct);
        // A call's video channel signs in to the relay with the same token.
        Talven.Platform.VideoChannels.VideoChannelSettings.Current.AccessToken = ct => users.Authentication.GetAccessTokenAsync(ct);
    }

    // The video engine's owner first, then the call that registers with it, then the window that drives the call.
    private void InitVideoCalls()
    {
        var hub = FindFirstObjectByType<NetworkStateManager>(true);
        StreamConnectionManager?.Init(hub);
        RemoteVideoManager?.Init(StreamConnectionManager, hub, MultiplayerManager);
        VideoChatScreenController?.Init(RemoteVideoManager);
    }

    private void ApplyLaunchFlags(TalvenUserState user)
    {
        bool offline = SpecialStateEntryPoint.IsOfflineMode() || OfflineSwitch;
        bool launchLink = SpecialStateEntryPoint.Instance.CheckForCommandLineParams();
        bool autoTest = SpecialStateEntryPoint.Instance.CheckForAutoTestParams();
        if (offline && launchLink)
        {
            Log.Error("[Training Launcher] Cannot perform auto launch while in offline mode! Skipping auto launch...");
            PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
            {
                Header = "Offline mode",
                Message = "Auto launch is not supported in offline mode",
                MessageType = PopupManager.MessageType.message,
                Buttons = new List<PopupButton> { new("Ok") },
            });
            launchLink = false;
        }
        user.AutolaunchState.Set(launchLink ? TalvenUserState.EAutolaunchState.DeterminingLoginFlowType : TalvenUserState.EAutolaunchState.Disabled);
        user.AutoTestMode.Set(autoTest);
        user.OfflineMode.Set(offline);
        if (offline) ChangeToOfflineMode();
        TalvenStateManager.Subscribe(this, SpawnHands, user.ConnectionState);
        TalvenStateManager.Subscribe(this, ChangeLoadingAvatarHands, user.UserLoadingBoxState, user.BasicLightsActive);
        TalvenStateManager.Subscribe(this, ChangeOfflineMode, user.UserLoginState);
    }

    public void ChangeToOfflineMode()
    {
        if (_userState is { } user) SpecialStateEntryPoint.SetupOfflineMode(user);
        // The handler can only switch a matchmaker it was given.
        if (NetworkOfflineModeHandler is { matchMaker: not null } handler) handler.ConnectWithOfflineMode(true);
    }

    public void ChangeToOnlineMode()
    {
        if (_userState is { } user) SpecialStateEntryPoint.SetupOnlineMode(user);
    }

    private void OnDisplayContentError(TalvenHttpError error) => Log.Exception(new InvalidOperationException(error.ToString()));

    private void OnDisplayMemoryError(MemoryError error) => Log.Error(error);
}
