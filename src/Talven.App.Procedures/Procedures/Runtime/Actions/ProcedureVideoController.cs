/*
 * Begin finishes the previous run, registers the seek and prepare callbacks and prepares the
 * video. OnPrepared works out the stretch and calls StartVideo, or leaves that to the handler when
 * the action follows an operation's progress. StartVideo seeks if needed, and PlayVideo starts the
 * video together with the CheckProgress routine, which watches for the end. Finished, skipped and
 * stopped runs all go through End, which detaches the callbacks, pauses, moves to the end of the
 * stretch and completes the action. A controller can serve several actions in turn, so Begin
 * resets the state of the run.
 */
using System.Collections;
using Talven.Common.Procedures;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Plays a stretch of a procedure video through the content system's video player: prepares, seeks to the start,
/// plays, watches the position each frame and ends at the stretch's end, or loops it until another video action.
/// </summary>
public class ProcedureVideoController : ReuseableController
{
    /// <summary>
    /// In seconds. With a start of 2.0, a video at 2.003 plays straight away and one at 2.01 seeks
    /// first.
    /// </summary>
    public const double StartTolerance = 0.005;
    /// <summary>
    /// How many frames a video that is not playing gets before CheckProgress gives up on it.
    /// </summary>
    public const int FramesToStart = 10;
    private const int ProgressLogInterval = 100;

    private PlayVideoConfigurationAction? _configuration;
    /// <summary>
    /// Set by Begin to mark that a run exists; End does little more than note its argument while it
    /// is null.
    /// </summary>
    private ProcedureVideoController? _videoController;
    private AbstractVideoController? _abstractVideoController;
    private Action? _complete;
    /// <summary>
    /// Moves the video to the end of the stretch. It is null until the video is prepared, so ending
    /// earlier leaves the position alone.
    /// </summary>
    private Action? _endingAction;
    private bool _loop;
    private CancellationToken _finishQuickly;
    /// <summary>
    /// Tells the seek that StartVideo asks for from other seeks, so that just this one leads to
    /// playing.
    /// </summary>
    private bool _playAfterSeek;
    private Image? _thumbnail;
    private bool _hasPrepared;
    private double _startTime;
    private double _endTime;
    private bool _ended;
    private bool _useProgress;
    private bool _forJoiner;
    private float _volumeFactor = 1f;
    private ProcedurePlayer? _player;
    private readonly StateChangeCallback _onVolumeChanged;

    public ProcedureVideoController() => _onVolumeChanged = ApplyVolume;

    public double StartTime => _startTime;
    public double EndTime => _endTime;
    public bool Ended => _ended;

    public static ProcedureVideoController Setup(SceneObject target, AbstractVideoController video, PlayVideoConfigurationAction action,
        ProcedurePlayer player, CancellationToken finishQuickly, bool useProgress, Action complete)
    {
        var controller = EnsureNonDisabledComponent<ProcedureVideoController>(target);
        Log.Info("[ProcedureVideoController] Setting up new ProcedureVideoController " + controller.InstanceId + " abstract " + video.InstanceId + " " + action);
        controller.Begin(action, video, player, finishQuickly, useProgress, complete);
        return controller;
    }

    public void Begin(PlayVideoConfigurationAction action, AbstractVideoController video, ProcedurePlayer player, CancellationToken finishQuickly,
        bool useProgress, Action complete)
    {
        Log.Info("[ProcedureVideoController] Begin Video on " + action + " ID " + InstanceId);
        _videoController = this;
        _abstractVideoController = video;
        // Comes after the two fields above, which End needs, and before the rest. The old run
        // thereby gets its own ending and callback, and the new callback is not invoked early.
        End(false);

        _configuration = action;
        _complete = complete;
        _finishQuickly = finishQuickly;
        _player = player;
        _useProgress = useProgress;
        _loop = action.HasLoop();
        _thumbnail = video.ThumbnailImage;
        _hasPrepared = false;
        _playAfterSeek = false;
        _volumeFactor = action.Volume ?? 1f;

        // Nothing is prepared for a Stop. The video is paused where it stands and the action
        // completes at once.
        if (action.Action == PlayVideoConfigurationAction.ActionType.Stop)
        {
            video.Pause();
            End(true);
            return;
        }
        _forJoiner = player.JoinerAtEndStep && !finishQuickly.IsCancellationRequested;
        // In quick play, a loop or the step at which a joiner arrives still plays, while other
        // videos are skipped. In normal play, a video is skipped if finishing quickly was already
        // requested, unless it loops.
        bool play = _loop || _forJoiner;
        if (player.IsAutoPlaying != ProcedurePlayer.AutoPlayMode.Quick) play = !finishQuickly.IsCancellationRequested || _loop;
        if (!play)
        {
            video.Pause();
            End(true);
            return;
        }
        Log.Info("[ProcedureVideoController] Set Seek on " + action + " ID " + InstanceId);
        // Captured now, so the log shows which action registered the callback even if another has
        // begun since.
        string setter = action.ToString();
        // Both callbacks must be in place before Prepare, and must be set after End(false), which
        // clears them.
        video.SetSeekCompleted(() => OnSeekCompleted(setter), OnSeekRunning);
        video.SetPrepareCompleted(OnPrepared);
        video.Prepare();
    }

    // A joiner's catch-up is quick, but the step it arrives at plays as the others' does.
    private bool Quick => _player?.IsAutoPlaying == ProcedurePlayer.AutoPlayMode.Quick && !_forJoiner;

    private void OnSeekCompleted(string setter)
    {
        Log.Info("[ProcedureVideoController] SeekCompleted on " + _configuration + " seeking " + _playAfterSeek + " setter " + setter);
        // The loop restart in CheckProgress also seeks. Without this test its completion would
        // start a second watching routine.
        if (!_playAfterSeek) return;
        _playAfterSeek = false;
        PlayVideo();
    }

    private void OnSeekRunning()
    {
        // A request to finish quickly also takes effect during a seek, when CheckProgress may not
        // be running yet.
        if (_finishQuickly.IsCancellationRequested && !_loop) End(true);
    }

    private void OnPrepared()
    {
        var video = _abstractVideoController;
        Log.Info("[ProcedureVideoController] Prepare Completed hasPrepared " + _hasPrepared + " IsPrepared " + (video ? video!.IsPrepared : false));
        if (!video || _configuration is null) return;
        // The prepare signal can arrive again; volume, mute and times are set up once for each
        // Begin.
        if (!_hasPrepared)
        {
            _hasPrepared = true;
            ApplyVolume();
            video!.Mute(_configuration.Mute == true);
            string? error = GetValidStartAndEndTime(video, _configuration, out _startTime, out _endTime);
            if (error is not null) Log.Error(error);
            // A local copy, so that the ending keeps the end time of this run whatever the field
            // holds later.
            double end = _endTime;
            _endingAction = () => { if (_abstractVideoController) _abstractVideoController!.SetTime(end); };
        }
        if ((Quick || _finishQuickly.IsCancellationRequested) && !_loop)
        {
            // Ended here: a video skipped while it prepared must not start after all.
            End(true);
            return;
        }
        // The video waits, prepared, until the handler calls StartVideo at the fire value.
        if (_useProgress) return;
        StartVideo();
        if (_player) TalvenStateManager.Subscribe(this, _onVolumeChanged, _player!.State.Volume);
    }

    /// <summary>The platform's factor (1 without one) times the player's volume times the action's.</summary>
    public float CurrentVolume()
    {
        // The three factors multiply: a platform factor of 0.5, a player volume of 0.8 and an
        // action volume of 0.5 give 0.2. A missing factor counts as 1.
        var platform = _abstractVideoController ? _abstractVideoController!.GetComponent<PlatformVideoVolumeChanger>() : null;
        float platformVolume = platform ? platform!.GetPlatformVolume() : 1f;
        return platformVolume * (_player?.State.Volume.Value ?? 1f) * _volumeFactor;
    }

    private void ApplyVolume()
    {
        if (_abstractVideoController) _abstractVideoController!.Volume = CurrentVolume();
    }

    public void StartVideo()
    {
        var video = _abstractVideoController;
        if (!video) return;
        Log.Info(_configuration + " StartVideo play " + InstanceId + " " + video!.IsPlaying + " start " + _startTime + " end " + _endTime + " loop " + _loop);
        // On an inactive object the action completes instead of waiting for playback.
        if (!SceneObject.ActiveInHierarchy)
        {
            End(true);
            return;
        }
        if (Math.Abs(video.CurrentTimeInSeconds - _startTime) <= StartTolerance)
        {
            PlayVideo();
            return;
        }
        Log.Info(_configuration?.Target + " StartVideo triggerseek play " + video.IsPlaying + " start " + _startTime + " end " + _endTime + " loop " + _loop
            + " current " + video.CurrentTimeInSeconds);
        // Set before SetTime, so that a seek that completes within the call is still recognised.
        _playAfterSeek = true;
        video.SetTime(_startTime);
    }

    public void PlayVideo()
    {
        var video = _abstractVideoController;
        if (!video || _configuration is null) return;
        Log.Info(_configuration.Target + " PlayVideo " + InstanceId + " " + video!.IsPlaying + " start " + _startTime + " end " + _endTime + " loop " + _loop);
        // The thumbnail may have been destroyed since Begin stored it, so that is checked before
        // it is hidden.
        if (_thumbnail is { IsDestroyed: false }) _thumbnail.Enabled = false;
        video.Play();
        StartRoutine(CheckProgress(_configuration));
    }

    private IEnumerator CheckProgress(PlayVideoConfigurationAction action)
    {
        var video = _abstractVideoController!;
        // Below any valid end time, so the loop body runs and reads the real position at least
        // once.
        double position = -1;
        // A quick finish stops a single run here, but a loop goes on until another action or a
        // stop ends it.
        while (position < _endTime && (!_finishQuickly.IsCancellationRequested || _loop))
        {
            if (Time.FrameCount % ProgressLogInterval == 0)
                Log.Info(action + " progress " + position + " play " + video.IsPlaying + " start " + _startTime + " end " + _endTime + " loop " + _loop);
            position = video.CurrentTimeInSeconds;
            if (position >= _endTime && _loop)
            {
                Log.Info("[ProcedureVideoController] Resetting progress to start " + action + " progress " + position + " play " + video.IsPlaying + " start " + _startTime
                    + " end " + _endTime + " loop " + _loop);
                video.SetTime(_startTime);
                // Without this reset the loop condition would see a position past the end and
                // leave the loop.
                position = -1;
            }
            yield return null;
            // Set on each frame, so the player's own loop state follows the action's.
            video.LoopState = _loop;
            // Playback may need some frames to start. If it begins after 3, watching goes on; if
            // it is still stopped after 10, the loop is left and the action completes, so the
            // procedure does not wait for a video that does not play.
            if (!video.IsPlaying)
            {
                int waited = 0;
                while (!video.IsPlaying && waited < FramesToStart)
                {
                    waited++;
                    yield return null;
                }
                if (!video.IsPlaying)
                {
                    Log.Info("[ProcedureVideoController] Stayed stopped " + action);
                    break;
                }
                Log.Info("[ProcedureVideoController] Started playing after " + waited + " frames " + action);
            }
        }
        Log.Info("[ProcedureVideoController] original conf " + action);
        Log.Info("[ProcedureVideoController] Loop exited" + action + " progress " + position + " play " + video.IsPlaying + " start " + _startTime + " end " + _endTime
            + " loop " + _loop + " cancel " + _finishQuickly.IsCancellationRequested);
        video.Pause();
        End(true);
    }

    /// <summary>Ends the stretch: paused, at its end when it was prepared, completed once; with clean-up the controller goes.</summary>
    public void End(bool cleanup)
    {
        // Set before the guard, so the log lines on disabling and destroying show whether a final
        // end was requested.
        _ended = cleanup;
        if (_videoController is null || IsDestroyed) return;
        Log.Info("[ProcedureVideoController] End Video on " + _configuration + " destroy " + cleanup + " id " + InstanceId);
        StopAllRoutines();
        var video = _abstractVideoController;
        if (video)
        {
            // Detached before the ending action seeks, so that neither this seek nor a late
            // prepare signal can start the video again.
            video!.SetPrepareCompleted(null);
            Log.Info("[ProcedureVideoController] Clearing Seek ID " + InstanceId);
            video.SetSeekCompleted(null);
        }
        var complete = _complete;
        var ending = _endingAction;
        // Both are cleared before they are invoked, so an End or Begin reached from the callback
        // cannot run them a second time.
        _complete = null;
        _endingAction = null;
        if (video) video!.Pause();
        if (ending is not null)
        {
            Log.Info("[ProcedureVideoController] Endingaction executed on " + _configuration?.Target);
            // Runs before the completion callback, so the video already has its end position
            // requested when the procedure moves on.
            ending();
        }
        if (complete is not null)
        {
            Log.Info("[ProcedureVideoController] complete executed on " + _configuration?.Target);
            complete();
        }
        TalvenStateManager.ClearAllSubscriptions(this);
        if (cleanup) MarkAndDestroy();
    }

    /// <summary>The stretch within the video; an error text when the start lies after the end (the times stay as given).</summary>
    public static string? GetValidStartAndEndTime(AbstractVideoController video, PlayVideoConfigurationAction action, out double start, out double end)
    {
        // Missing times mean the whole video. For a length of 10, a start of -1 and an end of 12
        // become 0 and 10. A start of 8 with an end of 5 gives the error text and leaves both as
        // they are.
        double length = video.LengthInSeconds;
        start = action.StartTime ?? 0f;
        end = action.EndTime ?? length;
        if (start < 0) start = 0;
        if (end > length) end = length;
        return start > end ? "PlayVideoConfigurationAction] Video system expects start time to be lower than end time." : null;
    }

    protected override void OnDisable() => Log.Info("[ProcedureVideoController] Disable of " + InstanceId + " ended " + _ended);

    protected override void OnDestroy()
    {
        Log.Info("[ProcedureVideoController] Destroy ID " + InstanceId + " ended " + _ended);
        StopAllRoutines();
        // Repeated from End because the object can be destroyed without it, and the volume
        // subscription must not outlive the controller.
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
