/*
 * Synchronises one video viewer with the other participants through MultiplayerStateManager. Once
 * PlatformState exists, the component listens for loaded media on its ViewerRoot, and TryBind then
 * caches the viewer, controller and control UI and subscribes to their broadcasts. A participant
 * that isn't host next asks the host for the current state. Outgoing changes run from
 * BroadcastState through SendStateAsync and ToPayload to the hub; incoming bytes enter at
 * SetVideoPlayerState, which checks them before applying. The cached references and
 * _hasSetupCallbacks must change together, or handlers stay on old objects.
 */
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Media;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;

namespace Talven.Common.Multiplayer;

/// <summary>
/// Keeps a video's playback (play state, position, volume, loop, mute) the same for all participants. A user
/// change anywhere in the viewer, its player or its controls sends the whole record read back from the player;
/// child items never travel with it.
/// </summary>
public class NetworkedVideoPlayerController : Component
{
    /// <summary>Frames the player gets to settle before its state is read back or a received play state taken.</summary>
    public const int ReadWaitFrames = 4;
    public const int ApplyWaitFrames = 3;

    private MultiplayerManager? _multiplayerManager;
    private MultiplayerStateManager? _multiplayerStateManager;
    private ViewerRoot? _root;
    private VideoViewer? _videoViewer;
    private AbstractVideoController? _videoController;
    private ContentVideoControlUI? _videoUi;
    private PlatformState? _platformState;
    /// <summary>
    /// True while BroadcastState is attached to the cached objects. Both OnEnable and TryBind call
    /// Subscribe, and without this flag one change could be sent twice.
    /// </summary>
    private bool _hasSetupCallbacks;

    public bool IsBound => _videoViewer is not null;

    protected override void Start()
    {
        TalvenStateManager.WaitForSingleton<PlatformState>(this, OnPlatformState);
    }

    private void OnPlatformState()
    {
        // The wait may end after destruction, and a root already found has its handler attached;
        // attaching again would run each load twice.
        if (IsDestroyed || _root is not null) return;
        _platformState = TalvenStateManager.GetSingleton<PlatformState>(true);
        _root = GetComponent<ViewerRoot>();
        if (_root is not null) _root.OnMediaContentLoaded += OnMediaContentLoaded;
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        if (_root is { } root && root) root.OnMediaContentLoaded -= OnMediaContentLoaded;
        Unsubscribe();
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    /// <summary>
    /// With no manager, or one that tests false, this side counts as host and so requests no state.
    /// </summary>
    private bool IsHost => _multiplayerManager is not { } manager || !manager || manager.IsHost();

    private void OnMediaContentLoaded(ContentType type)
    {
        // The media handler is removed only in OnDestroy, so a disabled component still hears the
        // next load, and a successful TryBind enables it again.
        if (!TryBind())
        {
            Enabled = false;
            return;
        }
        // Must follow TryBind, which sets both managers; before that IsHost would be true for
        // everyone.
        if (!IsHost) _multiplayerStateManager?.GetVideoViewerStateFromHost(this);
    }

    private bool TryBind()
    {
        if (_root is null || _root.Viewer is not VideoViewer { Controller: { } controller } viewer) return false;
        ContentVideoControlUI? ui = null;
        foreach (var part in _root.UIObjects)
        {
            if (part is not ContentVideoControlUI found) continue;
            ui = found;
            break;
        }
        if (ui is null) return false;
        // The same three objects are already bound, so a repeated load leaves the subscriptions
        // alone.
        if (ReferenceEquals(viewer, _videoViewer) && ReferenceEquals(controller, _videoController) && ReferenceEquals(ui, _videoUi)) return true;
        // Has to run before the fields are overwritten, because it detaches from whatever they
        // hold.
        Unsubscribe();
        _multiplayerStateManager = MultiplayerStateManager.Instance;
        _multiplayerManager = MultiplayerStateManager.MultiplayerManager;
        _videoViewer = viewer;
        _videoController = controller;
        _videoUi = ui;
        // Where enabling already subscribes through OnEnable, the flag turns the Subscribe call
        // below into a no-op.
        if (!Enabled) Enabled = true;
        Subscribe();
        return true;
    }

    private void Subscribe()
    {
        // Nothing is attached while inactive or unbound; OnEnable or the next binding makes up for
        // it.
        if (_hasSetupCallbacks || !IsActiveAndEnabled || _videoViewer is not { } viewer) return;
        viewer.OnBroadcastUpdate += BroadcastState;
        if (_videoController is { } controller) controller.OnBroadcastUpdate += BroadcastState;
        if (_videoUi is { } ui) ui.OnBroadcastUpdate += BroadcastState;
        _hasSetupCallbacks = true;
    }

    private void Unsubscribe()
    {
        if (!_hasSetupCallbacks) return;
        if (_videoViewer is { } viewer) viewer.OnBroadcastUpdate -= BroadcastState;
        if (_videoController is { } controller) controller.OnBroadcastUpdate -= BroadcastState;
        if (_videoUi is { } ui) ui.OnBroadcastUpdate -= BroadcastState;
        _hasSetupCallbacks = false;
    }

    private void BroadcastState() => SendStateLogged().Forget("[Multiplayer]", "NetworkedVideoPlayerController.SendStateLogged");

    public virtual void OnRequestVideoViewerState() => SendStateLogged().Forget("[Multiplayer]", "NetworkedVideoPlayerController.SendStateLogged");

    private async Task SendStateLogged()
    {
        try
        {
            await SendStateAsync();
        }
        catch (Exception e)
        {
            Log.Exception(e, SceneObject);
        }
    }

    /// <summary>Reads the player back after it settled and sends the record without its children.</summary>
    public async Task SendStateAsync()
    {
        // Until the platform state has arrived and a viewer is bound, a change or request is
        // dropped, not queued.
        if (_platformState is null || _videoViewer is not { } viewer || _multiplayerStateManager is null) return;
        var setup = await viewer.GetVideoViewerStatesAsync(ReadWaitFrames);
        // Frames pass during the await, so this component or the hub may be gone by now; both are
        // checked again before sending.
        if (IsDestroyed || _multiplayerStateManager is not { } hub || !hub) return;
        hub.UpdateVideoState(this, ToPayload(setup));
    }

    /// <summary>The record as it travels: the viewer's own record keeps its children, the copy sent has none.</summary>
    public static byte[] ToPayload(VideoViewerSetup setup)
    {
        var sent = setup;
        if (setup.ChildViewerSetups.Count > 0)
        {
            // A failed copy throws instead of falling back to the viewer's own record, whose
            // children the next line would delete. From SendStateLogged the exception is logged
            // and nothing is sent.
            sent = ContentViewerSetup.GetTypedCopy(setup) ?? throw new InvalidOperationException("The video record could not be copied.");
            sent.ChildViewerSetups.Clear();
        }
        return JsonHelper.ToJsonBytes(sent);
    }

    public virtual void SetVideoPlayerState(byte[] videoViewerState)
    {
        // A state can arrive before the media event has bound the viewer, so binding is tried here
        // too; if that fails the state is dropped.
        if (_videoViewer is null && !TryBind()) return;
        VideoViewerSetup? setup;
        try
        {
            setup = JsonHelper.FromJsonBytes<VideoViewerSetup>(videoViewerState);
        }
        catch (Exception e)
        {
            Log.Warning("[Video] dropped an unreadable video state: " + e.Message, SceneObject);
            return;
        }
        // JSON null deserialises to null, and a NaN or infinite position or volume is refused
        // before it reaches the player. Finite values pass whatever their size: no range is
        // checked here.
        if (setup is null || !float.IsFinite(setup.Progress) || !float.IsFinite(setup.Volume))
        {
            Log.Warning("[Video] dropped a video state that is not one", SceneObject);
            return;
        }
        _videoViewer?.ApplyVideoViewerStatesAsync(setup, true, ApplyWaitFrames);
    }
}
