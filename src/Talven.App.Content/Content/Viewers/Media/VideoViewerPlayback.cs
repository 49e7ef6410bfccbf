using System.Collections;
using System.Globalization;
using System.Numerics;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Content.Viewers.Media;

/// <summary>
/// The playback side of a video viewer, owned by it: holds the stored state back until the media is
/// prepared, the space is loaded and the user is outside the loading box; queues seeks asked for during a
/// seek; pauses the other videos when one starts; and reads the state back into the viewer's record.
/// </summary>
public sealed class VideoViewerPlayback
{
    private static event Action<VideoViewerPlayback>? _onPlayEvent;

    private readonly Func<VideoViewerSetup> _record;
    private bool _didApplyVideoPlayerState;
    private bool _isProcedureEditMode;
    private bool _listening;
    // Counts applied states and play or pause calls: a state's last step waits a few frames, and whatever came
    // meanwhile decides over it.
    private int _applying;

    public VideoViewerPlayback(AbstractVideoController controller, Func<VideoViewerSetup> record)
    {
        Controller = controller;
        _record = record;
        controller.SetSeekCompleted(OnSeekCompleted);
        controller.OnError += OnControllerError;
    }

    public AbstractVideoController Controller { get; }

    /// <summary>Whether the space is loaded and the user outside the loading box; the viewer reads its holders.</summary>
    public Func<bool> CanApplyState { get; set; } = () => true;

    public bool PlayOnStart { get; set; }
    public float FastForwardSpeed { get; set; } = 2f;
    public bool PauseOtherViewersOnPlay { get; set; } = true;
    public bool DidApplyState => _didApplyVideoPlayerState;
    public bool IsProcedureEditMode => _isProcedureEditMode;

    /// <summary>A user change (seek from the bar, volume release) must be sent to the others.</summary>
    public event Action? OnBroadcastUpdate;

    /// <summary>The media failed: the viewer ends its load with this error instead of waiting for ever.</summary>
    public event Action<TalvenHttpError>? LoadFailed;

    /// <summary>Follows the shared play event while the viewer is enabled.</summary>
    public void SetListening(bool listening)
    {
        if (_listening == listening) return;
        _listening = listening;
        if (listening) _onPlayEvent += OnOtherPlays;
        else _onPlayEvent -= OnOtherPlays;
    }

    public async Task ApplyVideoViewerStatesAsync(VideoViewerSetup? state, bool canAutostart = true, int waitFramesBeforeApplyingPlayState = 3)
    {
        if (state is null) return;
        if (!Controller.IsPrepared || !CanApplyState())
        {
            // Kept as the record, to be applied once everything is ready.
            var record = _record();
            if (!ReferenceEquals(record, state)) CopyState(state, record);
            return;
        }
        _didApplyVideoPlayerState = true;
        int applying = ++_applying;
        // Muting travels as volume 0; the player's own mute is cleared below.
        float volume = state.MuteState ? 0f : state.Volume;
        bool play = state.PlayState && canAutostart && !_isProcedureEditMode;
        // A paused record rests where it says: paused first, the frames waited below cannot play it on past there.
        if (!play) Controller.Pause();
        SetTimeSecs(state.Progress / 1000.0);
        SetVolume(volume);
        Loop(state.LoopState);
        Mute(false);
        await WaitFramesAsync(waitFramesBeforeApplyingPlayState);
        // A state, a play or a pause that came during the wait decides: this older state must not undo it.
        if (applying != _applying) return;
        if (play) StartPlaying();
        else Controller.Pause();
    }

    /// <summary>The record as the video shows it now.</summary>
    public void UpdateVideoViewerStates()
    {
        if (_isProcedureEditMode || Controller.IsDestroyed) return;
        var record = _record();
        record.Progress = (float)Math.Truncate(Controller.CurrentTimeInSeconds * 1000.0);
        record.Volume = Controller.Volume;
        record.LoopState = Controller.LoopState;
        record.MuteState = Controller.IsMuted;
        record.PlayState = Controller.IsPlaying;
    }

    public async Task<VideoViewerSetup> GetVideoViewerStatesAsync(int waitFrames = 4)
    {
        await WaitFramesAsync(waitFrames);
        UpdateVideoViewerStates();
        return _record();
    }

    public void SetProcedureMode(bool isEditMode)
    {
        _isProcedureEditMode = isEditMode;
        if (isEditMode) Pause();
    }

    public void SetTimeSecs(double seconds)
    {
        Log.Info("[VideoViewerPlayback] Viewer SetTimeSecs");
        if (Controller.IsSeeking)
        {
            Controller.ReSeekTo = seconds;
            Controller.ReSeek = true;
            return;
        }
        Controller.SetTime(Math.Min(seconds, Controller.LengthInSeconds));
    }

    public void Play()
    {
        _applying++;
        StartPlaying();
    }

    public void Pause()
    {
        _applying++;
        Controller.Pause();
    }

    public void Mute(bool muted) => Controller.Mute(muted);

    public void Loop(bool looping) => Controller.LoopState = looping;

    public void SetVolume(float volume, bool broadcastUpdate = false)
    {
        Controller.Volume = volume;
        if (broadcastUpdate) OnBroadcastUpdate?.Invoke();
    }

    public float GetVolume() => Controller.Volume;

    public void Replay()
    {
        Controller.Restart();
        SetTimeSecs(0);
        if (!Controller.IsPlaying) Play();
    }

    /// <summary>Back to the start, paused once there.</summary>
    public void Stop()
    {
        // A seek to where the video already is never completes, so waiting for it would pause some later seek instead.
        if (Controller.CurrentTimeInSeconds == 0 && !Controller.IsSeeking)
        {
            Controller.Stopping = false;
            Pause();
            return;
        }
        SetTimeSecs(0);
        if (!Controller.IsPlaying) Play();
        Controller.Stopping = true;
    }

    public void ToggleFastForward(bool on)
    {
        Controller.PlaybackSpeed = on ? FastForwardSpeed : 1f;
        Controller.IsFastForwarding = on;
        if (!Controller.IsPlaying) Play();
    }

    public void UserSetFrame(float seconds)
    {
        SetTimeSecs(seconds);
        OnBroadcastUpdate?.Invoke();
    }

    /// <summary>Does nothing: skips go through the controller.</summary>
    public void JumpSeconds(int seconds)
    {
    }

    /// <summary>The content parent's scale for a picture of that size: the longer side 1.</summary>
    public static Vector3 ScaleForContent(int width, int height)
    {
        if (width <= 0 || height <= 0) return Vector3.One;
        float r = (float)width / height;
        return r > 1f ? new Vector3(1f, 1f / r, 1f) : new Vector3(r, 1f, 1f);
    }

    /// <summary>Minutes without leading zeros and two-digit seconds: 65.9 s reads 1:05.</summary>
    public static string ConvertTimeToString(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) seconds = 0;
        long whole = (long)Math.Floor(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }

    /// <summary>Which volume icon the slider's value shows.</summary>
    public static VolumeIcon IconFor(float volume) => volume <= 0f ? VolumeIcon.Muted : volume < 0.5f ? VolumeIcon.Low : VolumeIcon.Full;

    /// <summary>The regular layout above the threshold width, the miniature one up to it.</summary>
    public static bool UsesRegularLayout(float uiWidth, float miniatureWidth = 350f) => uiWidth > miniatureWidth;

    private void OnSeekCompleted()
    {
        if (Controller.Stopping)
        {
            Controller.ReSeek = false;
            Controller.Stopping = false;
            Pause();
            return;
        }
        if (Controller.ReSeek)
        {
            Controller.ReSeek = false;
            SetTimeSecs(Controller.ReSeekTo);
        }
    }

    private void OnOtherPlays(VideoViewerPlayback other)
    {
        if (ReferenceEquals(other, this) || !PauseOtherViewersOnPlay || Controller.IsDestroyed) return;
        Pause();
    }

    private void StartPlaying()
    {
        if (Controller.GetComponent<AudioSource>() is { } audio) audio.Mute = Controller.IsSeeking && !PlayOnStart;
        _onPlayEvent?.Invoke(this);
        Controller.Play();
    }

    private void OnControllerError(string message) =>
        LoadFailed?.Invoke(new TalvenHttpError(TalvenErrorStatus.CouldNotReadFile, "Could not play the video: " + message, true));

    private static void CopyState(VideoViewerSetup from, VideoViewerSetup to)
    {
        to.PlayState = from.PlayState;
        to.Progress = from.Progress;
        to.MuteState = from.MuteState;
        to.Volume = from.Volume;
        to.LoopState = from.LoopState;
    }

    private Task WaitFramesAsync(int frames)
    {
        var done = new TaskCompletionSource();
        if (frames <= 0 || Controller.IsDestroyed) done.TrySetResult();
        else Controller.StartRoutine(Frames(frames, done));
        return done.Task;
    }

    private static IEnumerator Frames(int frames, TaskCompletionSource done)
    {
        for (int i = 0; i < frames; i++) yield return null;
        done.TrySetResult();
    }
}
