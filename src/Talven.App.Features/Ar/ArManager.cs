using Talven.AppState;
using Talven.Ar.Manual;
using Talven.Ar.Qr;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Common.Multiplayer;
using Talven.Platform.AR;
using Talven.Xr.Interaction.Tools;

namespace Talven.Ar;

/// <summary>
/// Puts the device into AR mode and takes it out again, owns the alignment holder and turns every alignment
/// request into QR or manual alignment. On a handheld it starts the AR session and plane detection; on a
/// headset it only hides the environment. Scene references are set when the scene is built.
/// </summary>
public partial class ArManager : MonoSingleton<ArManager>, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public enum ARChangeResult { Success = 0, CameraPermissionNotGranted = 1, Failure = 2 }

    public const float FadeDuration = 0.1f;

    /// <summary>How long the XR loader may take to come up before the AR start fails.</summary>
    public const float LoaderTimeoutSeconds = 10f;

    public const float CameraPermissionGraceSeconds = 1f;
    public const float SessionStartTimeoutSeconds = 60f;

    [SerializeField] internal ArSession? _arSession;
    [SerializeField] internal ArRaycastManager? _arRaycastManager;
    [SerializeField] internal ArCameraManager? _arCameraManager;
    [SerializeField] internal ArSessionOrigin? _arSessionOrigin;
    [SerializeField] internal ArOcclusionManager? _arOcclusionManager;
    [SerializeField] internal SceneObject? _onSitePlanePrefab;
    [SerializeField] internal SceneObject? _offSitePlanePrefab;
    [SerializeField] internal ManualAlignmentController? _manualAlignmentController;
    [SerializeField] internal QrAlignmentController? _qrAlignmentController;
    [SerializeField] internal Material? _featheredMeshMaterial;
    [SerializeField] internal Canvas? _fadeCanvas;
    [SerializeField] internal Image? _fadeImage;
    [SerializeField] internal SceneObject? _lightSetup;

    private TalvenUserState? _userState;
    private PlatformState? _platformState;
    private AnchorAlignmentState? _anchorAlignmentState;
    private AnchorGuidanceController? _guidanceController;
    private MultiplayerStateManager? _multiplayerStateManager;
    private ContentSpaceManager? _subscribedSpaceManager;
    private TalvenUserState.NetworkState _currentNetworkState = TalvenUserState.NetworkState.Disconnected;

    /// <summary>The holder this component published; it lives as long as the component.</summary>
    public AnchorAlignmentState? AnchorAlignmentState => _anchorAlignmentState;

    protected override void Awake()
    {
        // Published before anything awaits, so every component that waits for it finds this one.
        _anchorAlignmentState = new AnchorAlignmentState();
        _anchorAlignmentState.Publish(true);
        StartUp();
    }

    private void StartUp()
        => TaskFailures.Run(async () =>
    {
        try
        {
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (IsDestroyed) return;
        _platformState.IsMeshSubsystemSupported.Set(IsMeshSubsystemSupported());
        TalvenStateManager.Subscribe(this, OnConnectionStateChanged, _userState.ConnectionState);
        TalvenStateManager.Subscribe(this, OnPlatformSubStateChanged, _platformState.PlatformSubState);
        TalvenStateManager.Subscribe(this, OnAnchorAlignmentStateChanged, _anchorAlignmentState!.AlignmentState);
        _subscribedSpaceManager = ContentSpaceManager.ExistingInstance;
        if (_subscribedSpaceManager is not null)
        {
            _subscribedSpaceManager.ContentSpaceLoaded += OnSpaceLoaded;
            _subscribedSpaceManager.ContentSpaceUnloading += ContentSpaceDeactivated;
        }
        _guidanceController = AnchorGuidanceController.ExistingInstance;
        _multiplayerStateManager = MultiplayerStateManager.For(Services);
        if (_multiplayerStateManager is not null) _multiplayerStateManager.ArPlanesUpdated += OnRemotePlanesChanged;
    }, "[AR]", "ArManager.StartUp");

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_multiplayerStateManager is not null) _multiplayerStateManager.ArPlanesUpdated -= OnRemotePlanesChanged;
        if (_subscribedSpaceManager is not null)
        {
            _subscribedSpaceManager.ContentSpaceLoaded -= OnSpaceLoaded;
            _subscribedSpaceManager.ContentSpaceUnloading -= ContentSpaceDeactivated;
        }
        _anchorAlignmentState?.UnPublish();
        base.OnDestroy();
    }

    /// <summary>The handheld's AR objects, for the handheld QR scanner.</summary>
    public (ArSession? Session, ArSessionOrigin? Origin, ArCameraManager? Camera, ArRaycastManager? Raycast) GetArFrameworkObjects() =>
        (_arSession, _arSessionOrigin, _arCameraManager, _arRaycastManager);

    public bool HasCameraPermission() => _arCameraManager is not null && _arCameraManager.PermissionGranted;

    public static bool IsMeshSubsystemSupported() => XrMeshSubsystems.Descriptors.Count > 0;

    public void ToggleARLightSetup(bool on) => _lightSetup?.SetActive(on);

    private void OnPlatformSubStateChanged() => Services?.Get<ToolManager>()?.RemoveCurrentTool();

    private void ContentSpaceDeactivated(ContentSpace space)
    {
        ClearArPlanes();
        CancelManualAlignment();
    }

    /// <summary>Polls every 10 ms of engine time; fails as the condition helper does after the time-out (60 s).</summary>
    internal static async Task WaitForCondition(Func<bool> condition, float timeoutSeconds = TaskUtil.DefaultConditionTimeoutSeconds)
    {
        float start = Time.CurrentTime;
        while (!condition())
        {
            if (Time.CurrentTime - start > timeoutSeconds)
                throw new TaskUtil.ConditionNotMetException("Condition was not met within " + timeoutSeconds + " seconds");
            await DelaySeconds(0.01f);
        }
    }

    // Engine time, so that a headless test steps through the limits without waiting for the clock.
    internal static Task DelaySeconds(float seconds)
    {
        var done = new TaskCompletionSource();
        CoroutineRunner.StartCoroutine(CoroutineRunner.RunAfterSeconds(() => done.TrySetResult(), seconds));
        return done.Task;
    }
}
