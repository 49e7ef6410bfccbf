using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Xr.Rig.Locomotion;

namespace Talven.Ar.Passthrough;

/// <summary>
/// Decides from the app state whether the headset shows the room (passthrough) or only the virtual scene, and
/// switches the camera's clearing, the maker's passthrough object, locomotion and the coordinate-system lock.
/// </summary>
public class PassthroughController : Component
{
    [SerializeField] internal Camera? _passthroughCam;
    [SerializeField] internal XrKitLocomotionManager? _locomotionManager;
    [SerializeField] internal SceneObject? _metaPassthrough;
    [SerializeField] internal SceneObject? _picoPassthrough;

    private TalvenUserState? _userState;
    private PlatformState? _platformState;
    private AnchorAlignmentState? _anchorAlignmentState;
    private bool _passthroughMode;

    /// <summary>The mode last applied: true is passthrough.</summary>
    public bool PassthroughMode => _passthroughMode;

    protected override void Awake()
        => TaskFailures.Run(async () =>
    {
        try
        {
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
            _anchorAlignmentState = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (IsDestroyed) return;
        TalvenStateManager.Subscribe(this, FlowStateChanged, _userState.ConnectionState, _userState.UserFlowState, _userState.UserLoadingBoxState);
        // Start-up always ends in passthrough; a fully immersive decision waits for the next change.
        if (!_passthroughMode)
        {
            _passthroughMode = true;
            SwapToPassthrough();
        }
    }, "[AR]", "PassthroughController.Awake");

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    /// <summary>Whether the view is in passthrough: never on 2D platforms; in the loading box, while creating an AR space, outside a room or a space; else the space's kind.</summary>
    public static bool IsInPassthrough(PlatformState platformState, TalvenUserState userState)
    {
        if (platformState.Is2dPlatform.Value) return false;
        if (userState.UserLoadingBoxState.Value == TalvenUserState.LoadingBoxState.InsideLoadingBox) return true;
        if (userState.UserFlowState.Value == TalvenUserState.FlowState.CreateARSpace) return true;
        var connection = userState.ConnectionState.Value;
        if (connection != TalvenUserState.NetworkState.Joined && connection != TalvenUserState.NetworkState.Created) return true;
        if (ContentSpaceManager.ExistingInstance?.CurrentContentSpace is not { } space || !space) return true;
        return space.IsARSpace;
    }

    public bool ShouldBePassthrough() => _platformState is not null && _userState is not null && IsInPassthrough(_platformState, _userState);

    public void FlowStateChanged()
    {
        if (_platformState is null || _userState is null) return;
        SetPassthrough(IsInPassthrough(_platformState, _userState));
    }

    public void SetPassthrough(bool passthrough)
    {
        if (passthrough == _passthroughMode) return;
        _passthroughMode = passthrough;
        if (passthrough) SwapToPassthrough();
        else SwapToFullyImmersive();
    }

    public void SwapToPassthrough()
    {
        if (_platformState?.IsOculusQuest.Value == true) _metaPassthrough?.SetActive(true);
        else if (_platformState?.IsPicoHeadset.Value == true) _picoPassthrough?.SetActive(true);
        if (_passthroughCam is not null)
        {
            // Transparent black: the passthrough picture shows behind the scene.
            _passthroughCam.ClearFlags = CameraClearFlags.SolidColor;
            _passthroughCam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        }
        _locomotionManager?.SetLocomotionAllowed(false);
        _anchorAlignmentState?.LockCoordinateSystem.Set(true);
    }

    public void SwapToFullyImmersive()
    {
        if (_passthroughCam is not null) _passthroughCam.ClearFlags = CameraClearFlags.Skybox;
        DisablePassthroughObjects();
        _locomotionManager?.SetLocomotionAllowed(true);
        _anchorAlignmentState?.LockCoordinateSystem.Set(false);
    }

    public void DisablePassthroughObjects()
    {
        _metaPassthrough?.SetActive(false);
        _picoPassthrough?.SetActive(false);
    }
}
