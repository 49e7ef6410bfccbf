using Talven.AppState;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Multiplayer.Session;
using Talven.XRCore;

namespace Talven.Xr.Rig;

/// <summary>
/// The reception lobby. Its part of the login: once a workspace's application settings are in, it hands them to
/// the multiplayer manager and lets the login finish. In a room the reception scene is unloaded, and it comes
/// back when the room is left.
/// </summary>
public partial class LobbyManager : Component, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public const string DisplayNamePrefKey = "Ewzod_Gxcpfqrn_b84hq354p1e";

    [SerializeField] internal Transform? _userStartPoint2d;
    [SerializeField] internal Transform? _unknownUserStartPosition;
    [SerializeField] internal Transform? _knownUserStartPosition;
    [SerializeField] internal Transform? _panelCenterPosition;
    [SerializeField] internal Material? _receptionSkyboxMaterial;
    private PlatformState? _platformState;

    private TalvenUserState? _userState;

    /// <summary>The platform root that initialised the lobby.</summary>
    public ReferenceManager? Root { get; private set; }

    public void Initialize(ReferenceManager root)
    {
        Root = root;
        HookLoader(root.ContentSystemLoaderBase);
        Log.Info("[Lobby] Lobby manager initialised");
    }

    protected override void Awake()
    {
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () => _platformState = TalvenStateManager.GetSingleton<PlatformState>());
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
        {
            _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
            TalvenStateManager.Subscribe(this, OnLoginStateChanged, _userState!.UserLoginState);
            TalvenStateManager.Subscribe(this, OnConnectionStateChanged, _userState.ConnectionState);
            TalvenStateManager.Subscribe(this, OnUserFlowStateChanged, _userState.UserFlowState);
            TalvenStateManager.Subscribe(this, HandleReceptionLoadOnARStateChange, _userState.UserCreateArSpaceSubState);
            StartVersionChecks();
        });
        TalvenStateManager.WaitForSingleton<TalvenBackendUserSettings>(this, () =>
        {
            var settings = TalvenStateManager.GetSingleton<TalvenBackendUserSettings>()!;
            TalvenStateManager.Subscribe(this, () => OnUserDisplayNameChanged(settings.UserDisplayName.Value), settings.UserDisplayName);
        });
    }

    // So that the reception's own lighting can come back after a space's.
    protected override void Start() => Services?.Get<LightingState>()?.RecordBasicLightingState();

    /// <summary>The start point: the 2D platforms' own, else the first-time users' during the intro, else the known users'.</summary>
    public Transform? GetStartPosition() =>
        _platformState?.Is2dPlatform.Value == true ? _userStartPoint2d
        : _userState?.UserFlowState.Value == TalvenUserState.FlowState.Intro ? _unknownUserStartPosition
        : _knownUserStartPosition;

    private void OnUserDisplayNameChanged(string? name)
    {
        if (Root?.MatchMaker is { } matchMaker) matchMaker.UserDisplayName = name ?? "";
        Prefs.SetString(DisplayNamePrefKey, name ?? "");
    }

    private void OnUserFlowStateChanged()
    {
        var flow = _userState!.UserFlowState.Value;
        Log.Info("[Lobby] UserFlowState changed to " + flow);
        bool intro = flow == TalvenUserState.FlowState.Intro;
        if (Services?.Get<Talven.UI.Tooltips.ControllerHints>() is { } hints) hints.ShowControllerHints = intro;
        if (intro && IsActiveAndEnabled)
        {
            if (_buzz is not null) StopRoutine(_buzz);
            _buzz = StartRoutine(DelayedControllerBuzz());
        }
    }

    [SerializeField] internal float _buzzDelay = 2f;
    [SerializeField] internal float _buzzDuration = 1f;
    [SerializeField] internal float _buzzAmplitude = 0.5f;
    private Routine? _buzz;

    // First-time users feel their controllers once, as the hints come up.
    private System.Collections.IEnumerator DelayedControllerBuzz()
    {
        yield return new WaitForSeconds(_buzzDelay);
        if (BaseXRDeviceManager.ExistingInstance is XrKitDeviceManager kit)
            kit.ActivateControllerRumble(_buzzDuration, _buzzAmplitude, Talven.Platform.InputToolkit.Handedness.Both);
        _buzz = null;
    }

    /// <summary>Twice, 0.2 s apart: the rig settles where the avatar's change may have moved it.</summary>
    public Task MoveAfterAvatarChangedAsync(Transform? point)
    {
        if (point is null || !IsActiveAndEnabled) return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _pendingMoves.Add(done);
        StartRoutine(MoveAfterAvatarChanged(point, done));
        return done.Task;
    }

    // The moves' routines end with the component; their waiters are let go then too.
    private readonly List<TaskCompletionSource> _pendingMoves = new();

    private System.Collections.IEnumerator MoveAfterAvatarChanged(Transform point, TaskCompletionSource done)
    {
        // Input that keeps its own foot position starts from the point too.
        Services?.Get<Talven.UI.NavigationInputBase>()?.SetPlayerPlacement(point.Position, point.Forward);
        Place(point);
        yield return new WaitForSeconds(0.2f);
        Place(point);
        _pendingMoves.Remove(done);
        done.TrySetResult();
    }

    private static void Place(Transform point) => MoveAvatar(point.Position, point.Forward);

    public Task MovePlayerToStartPos() => MoveAfterAvatarChangedAsync(GetStartPosition());

    /// <summary>Straight to the point, then settled there after the avatar's change.</summary>
    private async Task MoveTo(Transform? point)
    {
        if (point is null) return;
        Place(point);
        await MoveAfterAvatarChangedAsync(point);
    }

    private void ResetToDefaultLighting()
    {
        if (_receptionSkyboxMaterial is { } sky) RenderSettings.Skybox = sky;
        Services?.Get<LightingState>()?.RestoreBasicLightingState();
    }

    /// <summary>
    /// Objects that belong with the reception but live in the shared scene (the lobby's menu canvas, which the
    /// login's last panel holds): they go and come back with the reception scene.
    /// </summary>
    public List<SceneObject> ReceptionCompanions { get; } = new();

    private bool _inRoom;
    private bool _arSetupRunning;
    private bool _applyingReception;

    // The reception stays away in a room and while an AR space is being set up.
    private bool ReceptionAway => _inRoom || _arSetupRunning;

    private void HandleReceptionLoadOnARStateChange()
    {
        if (_userState!.UserFlowState.Value != TalvenUserState.FlowState.CreateARSpace) return;
        var sub = _userState.UserCreateArSpaceSubState.Value;
        if (sub == TalvenUserState.CreateArSpaceSubState.FinishedARSetup) return;
        bool running = sub == TalvenUserState.CreateArSpaceSubState.RunningARSetup;
        if (running == _arSetupRunning) return;
        _arSetupRunning = running;
        ApplyReceptionAsync().Forget("[Lobby]", "Loading or unloading the reception");
    }
    private bool _destroyed;

    private void OnConnectionStateChanged()
    {
        var state = _userState!.ConnectionState.Value;
        if (state == TalvenUserState.NetworkState.Joined && !_inRoom) _inRoom = true;
        else if (state == TalvenUserState.NetworkState.Connected && _inRoom)
        {
            _inRoom = false;
            if (PlatformState.IsQuitting) return;
            // Travelling on to another room: the user waits in a box, the reception stays away.
            if (TalvenMultiplayerManager.ExistingInstance?.IsJumping == true)
            {
                _inRoom = true;
                EnterLoadingBox();
                ResetToDefaultLighting();
                return;
            }
        }
        else return;
        ApplyReceptionAsync().Forget("[Lobby]", "Loading or unloading the reception");
    }

    // One change at a time: a room left or joined again while the scene is still going or coming is applied after it.
    private async Task ApplyReceptionAsync()
    {
        var scenes = Talven.App.Startup.CommonSceneManager.Instance;
        if (_applyingReception || scenes is null) return;
        _applyingReception = true;
        try
        {
            bool away;
            do
            {
                away = ReceptionAway;
                if (away)
                {
                    if (_receptionSkyboxMaterial is null && RenderSettings.Skybox is { } sky) _receptionSkyboxMaterial = sky;
                    await scenes.UnloadReceptionScene();
                }
                else
                {
                    ShowLoadingBoxOnReceptionLoad();
                    await scenes.LoadReceptionScene();
                    if (_destroyed) return;
                    await MovePlayerToStartPos();
                    ResetToDefaultLighting();
                    HideBoxAfterLoad();
                    _userState?.DidFinishInitialLoadOfReception.Set(true);
                }
                // Integration tests keep the reception, and with it its companions.
                if (!_destroyed) ShowCompanions(scenes.IsSceneLoaded(scenes.ReceptionSceneIndex));
            } while (!_destroyed && away != ReceptionAway);
        }
        catch (Exception e)
        {
            Log.Error("[Lobby] Changing the reception scene failed: " + e.Message);
        }
        finally
        {
            _applyingReception = false;
        }
    }

    private void ShowCompanions(bool visible)
    {
        foreach (var o in ReceptionCompanions)
            if (o) o.SetActive(visible);
    }

    private void OnLoginStateChanged()
    {
        var state = _userState!.UserLoginState.Value;
        if (state == TalvenUserState.LoginState.CheckingVersion) MoveTo(GetStartPosition()).Forget("[Lobby]", "Moving to the start");
        Log.Info("[Lobby] LobbyManager OnUserLoginStateChanged: " + state);
        if (state == TalvenUserState.LoginState.BookingDemoInProgress && _platformState?.Is2dPlatform.Value != true) MoveTo(_panelCenterPosition).Forget("[Lobby]", "Moving to the panel");
        if (state != TalvenUserState.LoginState.UnpackingAppSettings) return;
        TalvenMultiplayerManager.Instance.SetNetworkParameters(_userState.AppSettings.Value);
        _userState.CallbackHandler?.NetworkParametersUnpacked();
    }

    protected override void OnDestroy()
    {
        _destroyed = true;
        UnhookLoader();
        foreach (var move in _pendingMoves) move.TrySetResult();
        _pendingMoves.Clear();
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
