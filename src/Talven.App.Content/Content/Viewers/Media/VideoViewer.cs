using System.Numerics;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Flat;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Content.Viewers.Media;

/// <summary>
/// One video on the item's canvas, driven by the controller on the same object. The stored state waits until the
/// media is prepared, the space is loaded and the user is outside the loading box; procedure edit mode keeps it paused.
/// </summary>
public class VideoViewer : Base2DViewer
{
    [SerializeField] internal RawImage? _thumbnailImage;
    [SerializeField] internal bool _playOnStart;
    [SerializeField] internal float _fastForwardSpeed = 2f;
    [SerializeField] internal bool _pauseOtherViewersOnPlay = true;
    [SerializeField] internal BoxCollider? _videoControllerEnvironmentCollider;
    [SerializeField] internal SceneObject? _backPanel;
    [SerializeField] internal SceneObject? _videoControllerUIPrefab;

    private TalvenUserState? _userState;
    private ContentSpaceManagerState? _csManagerState;
    private VideoViewerPlayback? _playback;
    private bool _isProcedureEditMode;
    private bool _addedControls;
    private bool _loadReported;

    /// <summary>A user change (seek from the progress bar, volume release) must be sent to the others.</summary>
    public event Action? OnBroadcastUpdate;

    /// <summary>The controller on this object, set when loading starts.</summary>
    public AbstractVideoController? Controller { get; private set; }

    public bool DidApplyState => _playback?.DidApplyState ?? false;
    public bool IsProcedureEditMode => _isProcedureEditMode;

    /// <summary>The frame's record as a video record; an old picture record is converted (paused) and stored back.</summary>
    public VideoViewerSetup? VideoViewerSetup
    {
        get
        {
            var stored = FrameRecord;
            var record = VideoViewerSetupMigration.Migrate(stored);
            if (record is not null && !ReferenceEquals(record, stored)) FrameRecord = record;
            return record;
        }
        set => FrameRecord = value;
    }

    protected override void Start() => StartRoutine(WaitForHolders());

    private System.Collections.IEnumerator WaitForHolders()
    {
        var user = TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        var space = TalvenStateManager.GetSingletonAsync<ContentSpaceManagerState>(this);
        while (!user.IsCompleted || !space.IsCompleted) yield return null;
        if (!user.IsCompletedSuccessfully || !space.IsCompletedSuccessfully) yield break;
#pragma warning disable RS0030 // the task has completed: reading its result blocks nothing
        _userState = user.Result;
        _csManagerState = space.Result;
#pragma warning restore RS0030
        // Every time the user leaves the loading box with the space loaded, the record is applied again. Nothing
        // moves the user through a loading box yet, so the space reaching Loaded counts as well.
        TalvenStateManager.Subscribe(this, OnLoadingBoxChanged, _userState.UserLoadingBoxState, _csManagerState.LoadState);
    }

    private void OnLoadingBoxChanged()
    {
        if (_userState?.UserLoadingBoxState.Value == TalvenUserState.LoadingBoxState.NotInsideLoadingBox
            && _csManagerState?.LoadState.Value == ContentSpaceManagerState.SpaceLoadState.Loaded)
            ApplyVideoViewerStatesAsync(VideoViewerSetup, true, 3);
    }

    protected override void OnEnable() => _playback?.SetListening(true);

    protected override void OnDisable() => _playback?.SetListening(false);

    public override bool contentShown
    {
        get => base.contentShown;
        set
        {
            base.contentShown = value;
            if (_videoControllerEnvironmentCollider is { } collider) collider.Enabled = value;
            if (value)
            {
                if (!DidApplyState) ApplyVideoViewerStatesAsync(VideoViewerSetup, true, 3);
            }
            else if (_userState is { } user && user.UserLoadingBoxState.Value != TalvenUserState.LoadingBoxState.InsideLoadingBox)
            {
                Pause();
            }
        }
    }

    protected override void LoadContentForType()
    {
        _backPanel?.SetActive(true);
        Controller = GetComponent<AbstractVideoController>();
        if (Controller is not { } controller)
        {
            ReportLoad(new TalvenHttpError(TalvenErrorStatus.FileContentInconsistent, "The video viewer has no video controller."));
            return;
        }
        if (controller.PluginVideoPlayer is { } plugin) plugin.Enabled = true;
        _thumbnailImage?.SceneObject.SetActive(false);
        if (_playback is null || !ReferenceEquals(_playback.Controller, controller)) _playback = NewPlayback(controller);
        controller.IsPrepared = false;
        controller.URL = contentSetup?.CachePath;
        controller.Prepare();
        controller.SetPrepareCompleted(OnPrepared);
    }

    private VideoViewerPlayback NewPlayback(AbstractVideoController controller)
    {
        var playback = new VideoViewerPlayback(controller, () => VideoViewerSetup ?? new VideoViewerSetup())
        {
            CanApplyState = IsReadyForState,
            PlayOnStart = _playOnStart,
            FastForwardSpeed = _fastForwardSpeed,
            PauseOtherViewersOnPlay = _pauseOtherViewersOnPlay,
        };
        playback.OnBroadcastUpdate += () => OnBroadcastUpdate?.Invoke();
        playback.LoadFailed += ReportLoad;
        if (_isProcedureEditMode) playback.SetProcedureMode(true);
        playback.SetListening(IsActiveAndEnabled);
        return playback;
    }

    private bool IsReadyForState() =>
        _csManagerState is { } space && space.LoadState.Value >= ContentSpaceManagerState.SpaceLoadState.Loaded
        && _userState is { } user && user.UserLoadingBoxState.Value != TalvenUserState.LoadingBoxState.InsideLoadingBox;

    private void OnPrepared()
    {
        if (Controller is not { } controller) return;
        var (width, height) = controller.GetSize();
        if (contentParent is not null) ScaleViewerToContent(width, height, contentParent);
        controller.WasPlayingLastFrame = !controller.IsPlaying || controller.IsSeeking;
        controller.IsPrepared = true;
        // A back end may report its first picture again (a reopened file): the panel comes once.
        if (!_addedControls)
        {
            _addedControls = true;
            (contentParent?.SceneObject.GetComponentInParent<ViewerRoot>() ?? viewerRoot)?.AddCustomContentUiObject(_videoControllerUIPrefab);
        }
        if (contentShown && !DidApplyState) ApplyVideoViewerStatesAsync(VideoViewerSetup, true, 3);
        ReportLoad(null);
    }

    /// <summary>Exactly one of the load callbacks, once.</summary>
    private void ReportLoad(TalvenHttpError? error)
    {
        if (_loadReported) return;
        _loadReported = true;
        if (error is null) contentLoadedSuccesfully?.Invoke();
        else contentLoadError?.Invoke(error);
    }

    /// <summary>Positions, sets volume and loop, then plays or pauses; kept as the record until the video can take it.</summary>
    public void ApplyVideoViewerStatesAsync(VideoViewerSetup? state, bool canAutostart = true, int waitFramesBeforeApplyingPlayState = 3)
    {
        if (state is null) return;
        if (_playback is null)
        {
            if (VideoViewerSetup is { } record && !ReferenceEquals(record, state)) VideoViewerSetup = state;
            return;
        }
        _ = ApplyLogged(_playback.ApplyVideoViewerStatesAsync(state, canAutostart, waitFramesBeforeApplyingPlayState));
    }

    private static async Task ApplyLogged(Task applying)
    {
        try
        {
            await applying;
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>The record, read back from the video a few frames after a user action.</summary>
    public async Task<VideoViewerSetup> GetVideoViewerStatesAsync(int waitFrames = 4)
    {
        if (_playback is { } playback) return await playback.GetVideoViewerStatesAsync(waitFrames);
        return VideoViewerSetup ?? new VideoViewerSetup();
    }

    public void UpdateVideoViewerStates() => _playback?.UpdateVideoViewerStates();

    public override void UpdateViewerStates() => UpdateVideoViewerStates();

    public override ContentViewerSetup GetSpecificContentViewerSetup()
    {
        UpdateVideoViewerStates();
        return VideoViewerSetup!;
    }

    /// <summary>Called by the procedure editor: edit mode pauses and keeps the video from starting by itself.</summary>
    public void SetProcedureMode(bool isEditMode)
    {
        _isProcedureEditMode = isEditMode;
        _playback?.SetProcedureMode(isEditMode);
    }

    public void Play() => _playback?.Play();

    public void Pause() => _playback?.Pause();

    public void Mute(bool muted) => _playback?.Mute(muted);

    public void Loop(bool looping) => _playback?.Loop(looping);

    public void SetVolume(float volume, bool broadcastUpdate = false) => _playback?.SetVolume(volume, broadcastUpdate);

    public float GetVolume() => _playback?.GetVolume() ?? 1f;

    public void Replay() => _playback?.Replay();

    public void Stop() => _playback?.Stop();

    public void ToggleFastForward(bool on) => _playback?.ToggleFastForward(on);

    public void UserSetFrame(float seconds) => _playback?.UserSetFrame(seconds);

    public void SetTimeSecs(double seconds) => _playback?.SetTimeSecs(seconds);

    /// <summary>Does nothing: skips go through the controller.</summary>
    public void JumpSeconds(int seconds)
    {
    }

    /// <summary>The content parent's scale for a picture of that size: the longer side one unit.</summary>
    public static void ScaleViewerToContent(int width, int height, Transform parent) =>
        parent.LocalScale = VideoViewerPlayback.ScaleForContent(width, height);

    public override void DestroyViewer()
    {
        if (_thumbnailImage is { Texture: Texture2D texture } thumbnail)
        {
            thumbnail.Texture = null;
            Destroy(texture);
        }
        _playback?.SetListening(false);
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
