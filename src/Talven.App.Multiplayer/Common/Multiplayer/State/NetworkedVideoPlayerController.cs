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
public class NetworkedVideoPlayerController : Component, IUsesServices
{
    /// <summary>Frames the player gets to settle before its state is read back or a received play state taken.</summary>
    public const int ReadWaitFrames = 4;
    public const int ApplyWaitFrames = 3;

    /// <summary>The longest a read waits for the player's own seek to show its picture.</summary>
    public const float SettleLimitSeconds = 10f;

    /// <summary>The longest after a received playing state that the video is brought up to it by rate.</summary>
    public const double CatchUpLimitSeconds = 30;

    private MultiplayerManager? _multiplayerManager;
    private MultiplayerStateManager? _multiplayerStateManager;
    private ViewerRoot? _root;
    private VideoViewer? _videoViewer;
    private AbstractVideoController? _videoController;
    private ContentVideoControlUI? _videoUi;
    private PlatformState? _platformState;
    private bool _hasSetupCallbacks;
    private bool _catchingUp;
    private double _receivedPosition;
    private double _receivedAt;

    public bool IsBound => _videoViewer is not null;

    public IServices? Services { get; set; }

    protected override void Start()
    {
        TalvenStateManager.WaitForSingleton<PlatformState>(this, OnPlatformState);
    }

    private void OnPlatformState()
    {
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

    private bool IsHost => _multiplayerManager is not { } manager || !manager || manager.IsHost();

    private void OnMediaContentLoaded(ContentType type)
    {
        if (!TryBind())
        {
            Enabled = false;
            return;
        }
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
        if (ReferenceEquals(viewer, _videoViewer) && ReferenceEquals(controller, _videoController) && ReferenceEquals(ui, _videoUi)) return true;
        Unsubscribe();
        _multiplayerStateManager = MultiplayerStateManager.For(Services);
        _multiplayerManager = _multiplayerStateManager?._multiplayerManager;
        _videoViewer = viewer;
        _videoController = controller;
        _videoUi = ui;
        if (!Enabled) Enabled = true;
        Subscribe();
        return true;
    }

    private void Subscribe()
    {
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

    private void BroadcastState()
    {
        StopCatchUp();
        SendStateLogged().Forget("[Multiplayer]", "NetworkedVideoPlayerController.SendStateLogged");
    }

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

    /// <summary>
    /// Reads the player back once its own seek has shown its picture and the player settled, and sends the record
    /// without its children: a position read during a seek would be where the video stands still, not where it runs.
    /// </summary>
    public async Task SendStateAsync()
    {
        if (_platformState is null || _videoViewer is not { } viewer || _multiplayerStateManager is null) return;
        if (_videoController is { } controller) await WhenSettledAsync(controller);
        if (IsDestroyed) return;
        var setup = await viewer.GetVideoViewerStatesAsync(ReadWaitFrames);
        if (IsDestroyed || _multiplayerStateManager is not { } hub || !hub) return;
        _crossing.Sent();
        hub.UpdateVideoState(this, ToPayload(setup));
    }

    /// <summary>The record as it travels: the viewer's own record keeps its children, the copy sent has none.</summary>
    public static byte[] ToPayload(VideoViewerSetup setup)
    {
        var sent = setup;
        if (setup.ChildViewerSetups.Count > 0)
        {
            sent = ContentViewerSetup.GetTypedCopy(setup) ?? throw new InvalidOperationException("The video record could not be copied.");
            sent.ChildViewerSetups.Clear();
        }
        return JsonHelper.ToJsonBytes(sent);
    }

    /// <summary>The longest travel time taken into account: an older state is from a sender that stood still meanwhile, or from a stray clock.</summary>
    public const double MaxAge = 2.0;

    private double _arrivalAge;

    private readonly CrossedStateCheck _crossing = new(MaxAge);

    /// <summary>
    /// Applies a state that was sent the given seconds ago: a playing one is taken as where the sender stands by now.
    /// One that crossed this copy's own on the way was applied here after it, but before it by everyone else, so the
    /// host settles it: its state goes to all.
    /// </summary>
    public void SetVideoPlayerState(byte[] videoViewerState, double age)
    {
        bool crossed = _crossing.Arrived();
        _arrivalAge = double.IsFinite(age) ? Math.Clamp(age, 0, MaxAge) : 0;
        try
        {
            SetVideoPlayerState(videoViewerState);
        }
        finally
        {
            _arrivalAge = 0;
        }
        if (!crossed) return;
        if (IsHost) OnRequestVideoViewerState();
        else _multiplayerStateManager?.GetVideoViewerStateFromHost(this);
    }

    public virtual void SetVideoPlayerState(byte[] videoViewerState)
    {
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
        if (setup is null || !float.IsFinite(setup.Progress) || !float.IsFinite(setup.Volume))
        {
            Log.Warning("[Video] dropped a video state that is not one", SceneObject);
            return;
        }
        if (setup.PlayState && _arrivalAge > 0) setup.Progress = (float)Math.Truncate(setup.Progress + _arrivalAge * 1000.0);
        _videoViewer?.ApplyVideoViewerStatesAsync(setup, true, ApplyWaitFrames);
        StopCatchUp();
        if (!setup.PlayState) return;
        // The sender ran on while the seek here took its time; the rate brings the video up to it.
        _catchingUp = true;
        _receivedPosition = setup.Progress / 1000.0;
        _receivedAt = Time.RealtimeSinceStartupAsDouble;
    }

    protected override void Update()
    {
        if (!_catchingUp || _videoController is not { IsDestroyed: false } controller) return;
        double elapsed = Time.RealtimeSinceStartupAsDouble - _receivedAt;
        if (elapsed > CatchUpLimitSeconds)
        {
            StopCatchUp();
            return;
        }
        if (controller.IsFastForwarding || controller.IsSettling || !controller.IsPlaying) return;
        double gap = VideoCatchUp.Gap(_receivedPosition + elapsed, controller.CurrentTimeInSeconds, controller.LengthInSeconds, controller.LoopState);
        if (Math.Abs(gap) <= VideoCatchUp.Tolerance || Math.Abs(gap) > VideoCatchUp.MaxGap)
        {
            StopCatchUp();
            return;
        }
        controller.PlaybackSpeed = VideoCatchUp.Rate(gap);
    }

    private void StopCatchUp()
    {
        if (!_catchingUp) return;
        _catchingUp = false;
        if (_videoController is { IsDestroyed: false, IsFastForwarding: false } controller) controller.PlaybackSpeed = 1f;
    }

    private Task WhenSettledAsync(AbstractVideoController controller)
    {
        var done = new TaskCompletionSource();
        if (!controller.IsSettling) done.TrySetResult();
        else StartRoutine(UntilSettled(controller, done));
        return done.Task;
    }

    private static System.Collections.IEnumerator UntilSettled(AbstractVideoController controller, TaskCompletionSource done)
    {
        float until = Time.UnscaledTime + SettleLimitSeconds;
        while (!controller.IsDestroyed && controller.IsSettling && Time.UnscaledTime < until) yield return null;
        done.TrySetResult();
    }
}
