/*
 * Runs one sound action of a procedure. Pause, Resume and Stop look up the handler registered
 * under the same key, act on it and complete at once. Play registers this handler, loads the clip,
 * creates a source and starts the Watch routine, which counts the plays. A non-looping action
 * completes when Cleanup releases the sound, a looping one as soon as it is set up. Pause, Stop
 * and progress can all arrive while the clip is loading, so the fields record what PlayAsync must
 * honour once the clip is there.
 */
using System.Collections;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Files;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Plays, pauses, resumes or stops a procedure sound. A playing sound is registered with the player under
/// target + "/" + clip, so later actions of the same key find it; the handler owns the source and its routines.
/// </summary>
public class AudioConfigurationHandler : BaseConfigurationActionHandler
{
    public const float DefaultFadeDuration = 0.25f;
    private const float GuidanceLeadSeconds = 0.25f;
    private const string LogTopic = "[AudioConfigurationHandler] ";

    public new AudioConfigurationAction Configuration;

    private AudioSource? _audioSource;
    private int _playCount;
    private Routine? _fadeRoutine;
    private Routine? _updateRoutine;
    /// <summary>
    /// Set only while a clip loads; UpdateProgress reads it as the sign that a load is under way.
    /// </summary>
    private CancellationTokenSource? _loadingCancellationTokenSource;
    private string _id = "";
    private ProcedurePlayer? _procedurePlayer;
    private bool _progressActionFired;
    private float _volume = 1f;
    /// <summary>
    /// The fire point was passed by instant completion during loading; PlayAsync then starts the
    /// sound itself.
    /// </summary>
    private bool _progressActionFiredInstantly;
    private string? _interruptLockKey;
    // Paused, or resumed, before the clip has loaded: the sound starts only once it is resumed and there.
    private bool _paused;
    /// <summary>
    /// Tells Resume whether to continue a sound that has played or to start one that never did.
    /// </summary>
    private bool _started;
    private readonly StateChangeCallback _onVolumeChanged;

    public AudioConfigurationHandler(AudioConfigurationAction configuration) : base(configuration)
    {
        Configuration = configuration;
        _onVolumeChanged = ApplyVolume;
    }

    /// <summary>The source playing the sound; none until the clip has loaded.</summary>
    public AudioSource? Source => _audioSource;

    /// <summary>Plays still to come of a non-looping sound.</summary>
    public int PlaysLeft => _playCount;

    public bool IsFading => _fadeRoutine is { IsRunning: true };

    protected override async Task InvokeAction(ProcedurePlayer player)
    {
        player.QuickPlayingCompleted += OnQuickPlayingCompleted;
        _procedurePlayer = player;
        // Target "door" and clip "creak" give "door/creak"; without a target the key is "/creak".
        _id = Configuration.Target + "/" + Configuration.ClipName;
        _interruptLockKey = AggregatedLockedStateField.CreateKey();

        var content = player.GetObjectByUID<AudioContentConfiguration>(Configuration.ClipName, IDClass.F_File, out _);
        if (content is null)
        {
            Log.Error(LogTopic + "Could not find audio clip with name: " + Configuration.ClipName);
            Fail();
            return;
        }

        if (player.AudioHandlers.TryGetValue(_id, out var earlier))
        {
            switch (Configuration.Action)
            {
                case AudioConfigurationAction.ActionType.Play:
                    // Stop without a fade cleans up at once: the earlier action completes and
                    // leaves the registry before this one registers under the same key.
                    earlier.Stop();
                    break;
                case AudioConfigurationAction.ActionType.Pause:
                    earlier.Pause();
                    Complete();
                    return;
                case AudioConfigurationAction.ActionType.Resume:
                    earlier.Resume();
                    Complete();
                    return;
                case AudioConfigurationAction.ActionType.Stop:
                    // The fade is this action's own, and is dropped when playing quickly. The
                    // action does not wait for the fade to end.
                    earlier.Stop(Quick() ? null : Configuration.FadeDuration);
                    Complete();
                    return;
                default:
                    // Completed before the throw, so nobody keeps waiting for this action.
                    Complete();
                    throw new ArgumentOutOfRangeException(nameof(Configuration.Action), Configuration.Action, null);
            }
        }
        else if (Configuration.Action != AudioConfigurationAction.ActionType.Play)
        {
            Log.Warning("[AudioConfigurationHandler] No audio " + _id + " found to execute " + Configuration.Action + " on ");
            Fail();
            return;
        }
        await PlayAsync(player, content);
    }

    private async Task PlayAsync(ProcedurePlayer player, AudioContentConfiguration content)
    {
        bool loop = Configuration.Loop == true;
        // While finishing quickly, and in Quick or Simulate auto-play, only looping sounds start.
        if (Quick() && !loop)
        {
            Complete();
            return;
        }

        var loader = player.LocalizedLoader;
        // Generated speech is found by the content's UID without its prefix, other sounds by file
        // name.
        var (found, path) = loader is null ? (false, null)
            : content.GenerateFromText ? loader.GetVoicePath(ProcedureIDSet.RemovePrefix(content.UID)) : loader.GetAudioPath(content.FileName);
        if (!found || path is null)
        {
            Log.Error(LogTopic + "Could not find audio clip with name: " + Configuration.ClipName);
            Fail();
            return;
        }

        // Registered before the load, so that a Pause, Resume or Stop arriving meanwhile finds
        // this handler.
        player.AudioHandlers[_id] = this;
        var loading = _loadingCancellationTokenSource = new CancellationTokenSource();
        var (success, clip) = await LocalizedLoader.LoadAudioClipAtPathAsync(path, loading.Token);
        // Cleared only if it is still this load's source, so a newer load keeps its own.
        if (ReferenceEquals(_loadingCancellationTokenSource, loading)) _loadingCancellationTokenSource = null;
        bool cancelled = loading.IsCancellationRequested;
        loading.Dispose();
        if (!success || clip is null || cancelled)
        {
            // A clip can arrive although the load was cancelled; nothing else holds it yet, so it
            // is destroyed here.
            if (clip is not null) EngineObject.Destroy(clip);
            if (cancelled)
            {
                Log.Info("[AudioConfigurationHandler] Audio clip " + Configuration.ClipName + " cancelled");
                // No result is set here, because Stop, which cancelled the load, goes on to
                // Cleanup, and that unregisters and completes.
                return;
            }
            Log.Error(LogTopic + "Could not load audio clip with name: " + Configuration.ClipName);
            // A failed load must not stay registered: a later Resume would watch a source that never comes.
            Unregister();
            Fail();
            return;
        }

        _audioSource = CreateSource(player);
        _volume = Configuration.Volume ?? 1f;
        _audioSource.Clip = clip;
        _audioSource.Loop = loop;
        // Quick play may have begun during the load; the sound then runs muted until
        // OnQuickPlayingCompleted.
        _audioSource.Mute = player.IsAutoPlaying == ProcedurePlayer.AutoPlayMode.Quick && !loop;
        _audioSource.Volume = GetVolume();
        _audioSource.Pitch = Configuration.Pitch ?? 1f;
        _playCount = Configuration.PlayCount ?? 1;
        // Paused during the load: the source stays silent without a watch, and Resume starts both.
        // A loop still completes, so the procedure is not held up by the pause.
        if (_paused)
        {
            if (loop) Complete();
            TalvenStateManager.Subscribe(this, _onVolumeChanged, player.State.Volume);
            return;
        }

        // Runs after the volume is set, because FadeIn takes the source's volume as its target.
        // Loops fade in even without a given duration, using the default; other sounds need one
        // above 0.
        if (loop || Configuration.FadeDuration > 0f) _fadeRoutine = player.StartRoutine(FadeIn());
        // With progress the sound waits for UpdateProgress, unless the fire point was already
        // passed during the load.
        if (!UseProgress || _progressActionFiredInstantly) await PlayAudioSource();
        _progressActionFiredInstantly = false;
        // The source may have gone while guidance paused.
        if (!_audioSource) return;
        _updateRoutine = player.StartRoutine(Watch());
        // A loop has no end to wait for, so its action completes now; other sounds complete in
        // Cleanup.
        if (loop) Complete();
        TalvenStateManager.Subscribe(this, _onVolumeChanged, player.State.Volume);
    }

    private AudioSource CreateSource(ProcedurePlayer player)
    {
        var holder = new SceneObject("AudioClip_" + Configuration.ClipName);
        var target = string.IsNullOrEmpty(Configuration.Target) ? null : player.ReferenceManager.GetGameObject(Configuration.Target);
        AudioSource source;
        if (target)
        {
            // On a target the sound sits at the object's origin and is fully spatial; without one
            // it hangs under the procedure's elements and keeps the source's own blend.
            holder.Transform.SetParent(target!.Transform, false);
            holder.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            holder.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            source = holder.AddComponent<AudioSource>();
            source.SpatialBlend = 1f;
        }
        else
        {
            holder.Transform.SetParent(player.ProcedureElementsParent, true);
            source = holder.AddComponent<AudioSource>();
        }
        source.PlayOnAwake = false;
        return source;
    }

    private void ApplyVolume()
    {
        if (_audioSource) _audioSource!.Volume = GetVolume();
    }

    /// <summary>
    /// The action's volume times the player's: 0.5 and 0.8 give 0.4. Without a player the factor is
    /// 1.
    /// </summary>
    public float GetVolume() => _volume * (_procedurePlayer?.State.Volume.Value ?? 1f);

    public bool Quick() => FinishQuickly.IsCancellationRequested
        || _procedurePlayer?.IsAutoPlaying is ProcedurePlayer.AutoPlayMode.Quick or ProcedurePlayer.AutoPlayMode.Simulate;

    /// <summary>
    /// A non-looping sound on an inactive object counts as over, so Watch ends it; a loop is left
    /// alone.
    /// </summary>
    public bool IsObjectDisabledAndShouldStopAction() =>
        _audioSource && !_audioSource!.SceneObject.ActiveInHierarchy && Configuration.Loop != true;

    public void OnQuickPlayingCompleted()
    {
        if (_audioSource) _audioSource!.Mute = false;
    }

    /// <summary>Guidance pauses first, then the sound starts.</summary>
    private async Task PlayAudioSource()
    {
        if (Configuration.InterruptGuidance == true && _procedurePlayer is { } player)
        {
            // The lock stays until Cleanup, so guidance is held back for as long as the sound
            // lasts.
            player.State.GuidanceInterrupted.LockForKey(_interruptLockKey!);
            // Waits a quarter of a second between the lock and the sound, and gives up early if
            // the source goes.
            double end = Time.TimeAsDouble + GuidanceLeadSeconds;
            while (Time.TimeAsDouble < end && _audioSource) await Task.Yield();
        }
        if (!_audioSource) return;
        StartSound();
    }

    // The one place the sound first starts; Resume and the watch's repeats go on from here.
    private void StartSound()
    {
        _started = true;
        _audioSource!.Play();
    }

    private IEnumerator FadeIn()
    {
        float target = _audioSource ? _audioSource!.Volume : 0f;
        float fadeTime = Configuration.FadeDuration ?? DefaultFadeDuration;
        float t = 0f;
        while (true)
        {
            if (!_audioSource) yield break;
            // Tested before the division below, so a fade time of 0 goes straight to the target.
            // Finishing quickly does the same.
            if (t >= fadeTime || FinishQuickly.IsCancellationRequested)
            {
                _audioSource!.Volume = target;
                _fadeRoutine = null;
                yield break;
            }
            t += Time.DeltaTime;
            // With target 0.8 and a fade of 0.25 s, the volume after 0.1 s is 0.8 * 0.4 = 0.32.
            _audioSource!.Volume = target * Math.Clamp(t / fadeTime, 0f, 1f);
            yield return null;
        }
    }

    // The stopping action's duration, not this sound's own.
    private IEnumerator FadeOut(float fadeTime)
    {
        // Starts from the present volume, which may be partway through a fade-in that Stop has
        // just cut off.
        float start = _audioSource ? _audioSource!.Volume : 0f;
        float t = 0f;
        while (true)
        {
            if (t >= fadeTime || FinishQuickly.IsCancellationRequested || !_audioSource)
            {
                // Cleared first, since Cleanup would otherwise stop the very routine it is called
                // from.
                _fadeRoutine = null;
                Cleanup();
                yield break;
            }
            t += Time.DeltaTime;
            _audioSource!.Volume = start * (1f - Math.Clamp(t / fadeTime, 0f, 1f));
            yield return null;
        }
    }

    private bool Playing() => _audioSource && _audioSource!.IsPlaying;

    /// <summary>
    /// Follows the sound in two stages: it waits until the source plays, then counts each end of
    /// play and repeats or cleans up.
    /// </summary>
    private IEnumerator Watch()
    {
        // The sound may start much later, when progress reaches the fire value, so silence at this
        // stage does not mean it is over.
        while (!Playing() && !FinishQuickly.IsCancellationRequested && !IsObjectDisabledAndShouldStopAction())
        {
            if (!_audioSource) break;
            yield return null;
        }
        if (!_audioSource || IsObjectDisabledAndShouldStopAction())
        {
            EndWatch();
            yield break;
        }
        bool loop = Configuration.Loop == true;
        while (true)
        {
            while (Playing() && !FinishQuickly.IsCancellationRequested && !IsObjectDisabledAndShouldStopAction()) yield return null;
            // A count of 3 drops to 2 and 1, replaying each time, and ends at 0 after three plays.
            // Counts of 1 and 0 both give one play.
            _playCount--;
            if (_playCount <= 0 || FinishQuickly.IsCancellationRequested || !_audioSource)
            {
                if (!loop) EndWatch();
                else _updateRoutine = null;
                yield break;
            }
            if (_audioSource) _audioSource!.Play();
            if (IsObjectDisabledAndShouldStopAction())
            {
                EndWatch();
                yield break;
            }
        }
    }

    // The watch routine cleans up from inside itself: it must not stop itself first.
    private void EndWatch()
    {
        _updateRoutine = null;
        Cleanup();
    }

    public void Pause()
    {
        _paused = true;
        // The watch stops before the source pauses, because it would take the silence for the end
        // of a play and count it.
        _updateRoutine?.Stop();
        _updateRoutine = null;
        if (_audioSource) _audioSource!.Pause();
    }

    public void Resume()
    {
        _paused = false;
        _updateRoutine?.Stop();
        _updateRoutine = null;
        // Still loading: the play path starts the sound and its watch once the clip is there. A watch without a
        // source would clean the sound up before it ever played.
        if (!_audioSource) return;
        // The order is not critical: the new watch first waits until the source plays.
        if (_procedurePlayer) _updateRoutine = _procedurePlayer!.StartRoutine(Watch());
        // UnPause goes on from where the sound was; a sound that never started needs Play instead.
        if (_started) _audioSource!.UnPause();
        else StartSound();
    }

    /// <summary>Ends the sound, fading it out over that many seconds when it plays; at once otherwise.</summary>
    public void Stop(float? fadeDuration = null)
    {
        // Makes a running load discard its clip when it returns, instead of creating a source
        // after the stop.
        _loadingCancellationTokenSource?.Cancel();
        _fadeRoutine?.Stop();
        _fadeRoutine = null;
        // A fade needs a source to turn down and a player to run the routine. Until FadeOut
        // reaches Cleanup, the handler stays registered and a non-looping action stays open.
        if (fadeDuration is { } seconds && seconds > 0f && _audioSource && _procedurePlayer)
        {
            _fadeRoutine = _procedurePlayer!.StartRoutine(FadeOut(seconds));
            return;
        }
        Cleanup();
    }

    /// <summary>Stops what the action plays; a reset drops every running audio action.</summary>
    public virtual void Cleanup()
    {
        if (_interruptLockKey is not null) _procedurePlayer?.State.GuidanceInterrupted.UnlockForKey(_interruptLockKey);
        _fadeRoutine?.Stop();
        _fadeRoutine = null;
        _updateRoutine?.Stop();
        _updateRoutine = null;
        if (_audioSource)
        {
            var source = _audioSource!;
            source.Stop();
            // The clip was loaded for this play, so it is destroyed along with the object that
            // holds the source.
            if (source.Clip is { } clip) EngineObject.Destroy(clip);
            EngineObject.Destroy(source.SceneObject);
        }
        // The routines and waiting methods test this field to learn that the sound is gone.
        _audioSource = null;
        if (_procedurePlayer is { } player) player.QuickPlayingCompleted -= OnQuickPlayingCompleted;
        Unregister();
        TalvenStateManager.ClearAllSubscriptions(this);
        // Comes last, so whoever waits for the action finds the key free and the guidance lock
        // released. For a loop, already completed, it changes nothing.
        Complete();
    }

    private void Unregister()
    {
        // Removes only its own entry: another handler may have registered under the same key
        // since.
        if (_procedurePlayer is { } player && player.AudioHandlers.TryGetValue(_id, out var registered) && ReferenceEquals(registered, this))
            player.AudioHandlers.Remove(_id);
    }

    public override void UpdateProgress(float progress, bool completeInstantly)
    {
        if (Configuration.OnProgressFireValue is not { } fire || _progressActionFired || progress < fire) return;
        // The flag is set only once there is a source to start, so a call during loading leaves
        // later calls free to try again. With instant completion no later call can be counted on,
        // so the wish is kept for PlayAsync.
        if (_audioSource)
        {
            StartSound();
            _progressActionFired = true;
        }
        else if (completeInstantly && _loadingCancellationTokenSource is not null)
        {
            _progressActionFiredInstantly = true;
        }
    }

    /// <summary>A sound has no silent effect.</summary>
    public override string? SilentExecute(ProcedurePlayer player, RevertRecord record, float progress) => null;

    /// <summary>
    /// The first result wins: completing or failing a settled action has no effect, which lets the
    /// paths above overlap.
    /// </summary>
    private void Complete() => TaskCompletionSource.TrySetResult(true);

    private void Fail() => TaskCompletionSource.TrySetResult(false);
}
