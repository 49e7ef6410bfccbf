using System.Collections;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Procedures.Files;
using Talven.Procedures.Runtime;

namespace Talven.Procedures.Player;

/// <summary>
/// The spoken guidance of a procedure player: shows a key's text, loads its voice file from the language bundles
/// and plays it through one source; follows the procedure's volume, the guidance switch and the interruption flag,
/// and fades out when guidance is interrupted. Steps and wait operations wait for the clip through it.
/// </summary>
public class VoiceGuidancePlayer : Component, IGuidanceVoice
{
    public enum VoiceGuidanceState { Idle = 0, Loading = 1, PreparingToPlay = 2, Playing = 3 }

    public const float FadeSeconds = 0.2f;
    // Polls on the engine's clock, frame by frame, so a clip's end and a stop are seen in the frame time that plays the clip.
    private const float PollSeconds = 10 / 1000f;

    [SerializeField] internal int _waitAmount = 100;
    [SerializeField] internal AudioSource? _audioSource;
    private TaskCompletionSource<bool>? _completionSource;
    private CancellationTokenSource? _stopPlaySource;
    private bool _hasClipLoaded;
    private string _lastGuidanceSpeech = "";
    private LocalizedLoader? _localizedLoader;
    private ProcedurePlayerState? _playerState;
    private VoiceGuidanceState _voiceGuidanceState;
    private bool _stopping;

    /// <summary>One-shot: raised when the current clip finishes, then emptied.</summary>
    public event Action? ClipFinished;

    /// <summary>The text that guidance displays should show.</summary>
    public event Action<string>? VoiceGuidanceSpeechUpdated;

    /// <summary>The text last shown; empty while guidance is off.</summary>
    public string CurrentText { get; private set; } = "";

    public VoiceGuidanceState State => _voiceGuidanceState;

    public bool IsPlayingOrLoading => _voiceGuidanceState != VoiceGuidanceState.Idle;

    private AudioSource Source => _audioSource ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();

    public void Init(LocalizedLoader? localizedLoader, ProcedurePlayer procedurePlayer)
    {
        _localizedLoader = localizedLoader;
        TalvenStateManager.ClearAllSubscriptions(this);
        _playerState = procedurePlayer.State;
        Source.PlayOnAwake = false;
        TalvenStateManager.Subscribe(this, OnProcedureVolumeChanged, _playerState.Volume);
        TalvenStateManager.Subscribe(this, OnGuidanceInterruptedChanged, _playerState.GuidanceInterrupted);
    }

    private bool GuidanceEnabled => _playerState?.GuidanceEnabled.Value ?? true;

    private bool Interrupted => _playerState?.GuidanceInterrupted.Value ?? false;

    private void SetSpeakPlaying(bool playing) => _playerState?.GuidanceSpeakPlaying.Set(playing);

    private void ShowVoiceGuidanceText()
    {
        CurrentText = GuidanceEnabled ? _lastGuidanceSpeech : "";
        VoiceGuidanceSpeechUpdated?.Invoke(CurrentText);
    }

    // Disabled guidance still plays its clips, silently, so a wait on one lasts as long as with sound.
    private void ResetVolume() => Source.Volume = GuidanceEnabled ? _playerState?.Volume.Value ?? 1f : 0f;

    // The volume change does not make disabled guidance audible.
    private void OnProcedureVolumeChanged() => ResetVolume();

    /// <summary>Prepares a new key: shows its text and stops the previous clip; gives the voice file to play, or null or empty for none.</summary>
    public async Task<string?> StopPreviousSpeak(string? newGuidanceName, ProcedurePlayer.AutoPlayMode isAutoPlaying, CancellationToken finishQuickly, bool forceSilentLoad)
    {
        Log.Info("[VoiceGuidance] VoiceGuidance stop previous speak. " + (finishQuickly.IsCancellationRequested ? "True" : "False"));
        if (string.IsNullOrEmpty(newGuidanceName) || _localizedLoader is null) return null;
        if (!_localizedLoader.GetSpeechInDictionaries(newGuidanceName, out var text) || string.IsNullOrEmpty(text)) return null;
        _lastGuidanceSpeech = text;
        ShowVoiceGuidanceText();
        var (found, path) = _localizedLoader.GetVoicePath(newGuidanceName);
        await Stop(false);
        if (!found || (!forceSilentLoad && isAutoPlaying == ProcedurePlayer.AutoPlayMode.Quick) || finishQuickly.IsCancellationRequested)
        {
            Log.Info("[VoiceGuidance] VoiceGuidance quick return. " + (finishQuickly.IsCancellationRequested ? "True" : "False"));
            return "";
        }
        return path;
    }

    /// <summary>Loads the file as a clip named after the key, waits the initial wait and plays it; a silent load only loads it.</summary>
    public async Task Play(string filePath, string guidanceName, CancellationToken finishQuickly, bool forceSilentLoad)
    {
        _completionSource = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _stopPlaySource = CancellationTokenSource.CreateLinkedTokenSource(finishQuickly);
        _voiceGuidanceState = VoiceGuidanceState.Loading;
        var stop = _stopPlaySource.Token;
        SetSpeakPlaying(true);
        Log.Info("[VoiceGuidance] Voiceguidance loading clip " + filePath);
        var (success, clip) = await LocalizedLoader.LoadAudioClipAtPathAsync(filePath, stop);
        if (!success || clip is null || stop.IsCancellationRequested)
        {
            Log.Warning("[VoiceGuidance] Failed to load audio clip for ID: " + guidanceName);
            TriggerFinishedEvent(false);
            return;
        }
        clip.Name = guidanceName;
        Source.Clip = clip;
        _hasClipLoaded = true;
        Log.Info("[VoiceGuidance] Set voice clip " + guidanceName);
        try
        {
            await Task.Delay(_waitAmount, stop);
        }
        catch (OperationCanceledException)
        {
            Log.Warning("[VoiceGuidance] Initial delay was cancelled.");
            TriggerFinishedEvent(false);
            return;
        }
        if (forceSilentLoad)
        {
            TriggerFinishedEvent(true);
            return;
        }
        await DoPlayAsync();
    }

    /// <summary>Plays a clip already in memory, as a loaded clip plays.</summary>
    public Task PlayClip(AudioClip clip)
    {
        Source.Clip = clip;
        _hasClipLoaded = true;
        _completionSource = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _stopPlaySource = new CancellationTokenSource();
        return DoPlayAsync();
    }

    /// <summary>Plays the attached clip; completes when it ends or is stopped.</summary>
    public async Task DoPlayAsync()
    {
        _voiceGuidanceState = VoiceGuidanceState.PreparingToPlay;
        SetSpeakPlaying(true);
        if (_stopPlaySource is not { IsCancellationRequested: false } stopSource)
        {
            TriggerFinishedEvent(false);
            return;
        }
        var token = stopSource.Token;
        // The polls are written out in this method: a poll method of its own would allocate its state on each call.
        while (Interrupted && !token.IsCancellationRequested)
        {
            float start = Time.UnscaledTime;
            do await Task.Yield();
            while (Time.UnscaledTime - start < PollSeconds);
        }
        if (token.IsCancellationRequested)
        {
            TriggerFinishedEvent(false);
            return;
        }
        ResetVolume();
        Source.Play();
        _voiceGuidanceState = VoiceGuidanceState.Playing;
        Log.Info("[VoiceGuidance] Started playback.");
        // An interruption holds the clip open: it has finished only when neither playing nor interrupted.
        while ((Source.IsPlaying || Interrupted) && !token.IsCancellationRequested)
        {
            float start = Time.UnscaledTime;
            do await Task.Yield();
            while (Time.UnscaledTime - start < PollSeconds);
        }
        if (Source.IsPlaying)
        {
            Log.Info("[VoiceGuidance] Playback didn't stop normally. Forcing stop.");
            Source.Stop();
            TriggerFinishedEvent(false);
        }
        else TriggerFinishedEvent(true);
    }

    private void TriggerFinishedEvent(bool success)
    {
        _voiceGuidanceState = VoiceGuidanceState.Idle;
        SetSpeakPlaying(false);
        var finished = ClipFinished;
        ClipFinished = null;
        finished?.Invoke();
        if (_completionSource is { } source) source.TrySetResult(success);
        else Log.Warning("[VoiceGuidance] CompletionSource is null. This should not happen.");
    }

    /// <summary>Stops whatever is current; a second stop while one runs returns at once.</summary>
    public async Task Stop(bool keepClip)
    {
        if (_stopping) return;
        _stopping = true;
        try
        {
            if (_completionSource is { } source)
            {
                _stopPlaySource?.Cancel();
                await source.Task;
            }
            _stopPlaySource?.Dispose();
            _stopPlaySource = null;
            _voiceGuidanceState = VoiceGuidanceState.Idle;
            SetSpeakPlaying(false);
            _completionSource = null;
            if (!keepClip && _hasClipLoaded)
            {
                Source.Stop();
                _hasClipLoaded = false;
                if (Source.Clip is { } clip)
                {
                    Destroy(clip);
                    Source.Clip = null;
                }
            }
        }
        finally
        {
            _stopping = false;
        }
    }

    public async Task Reset()
    {
        _lastGuidanceSpeech = "";
        ShowVoiceGuidanceText();
        await Stop(false);
    }

    /// <summary>Plays the last loaded clip again; nothing while one plays or loads.</summary>
    public void RepeatLast() => RepeatLastAsync().Forget("[VoiceGuidance]", "Repeating the guidance", userStarted: true);

    private async Task RepeatLastAsync()
    {
        if (!_hasClipLoaded || _voiceGuidanceState != VoiceGuidanceState.Idle) return;
        await Stop(true);
        if (_completionSource is { Task.IsCompleted: false } || _voiceGuidanceState != VoiceGuidanceState.Idle) return;
        _completionSource = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _stopPlaySource = new CancellationTokenSource();
        await DoPlayAsync();
    }

    /// <summary>Shows the text again and applies the volume; for a change of the guidance switch.</summary>
    public void UpdateGuidance()
    {
        ShowVoiceGuidanceText();
        ResetVolume();
    }

    /// <summary>The editor's stepping: shows the key's text, guidance on or off, and plays nothing.</summary>
    public void ApplyFromEdit(string? id)
    {
        string? key = ProcedureIDSet.HasPrefix(id) ? ProcedureIDSet.RemovePrefix(id) : id;
        _lastGuidanceSpeech = !string.IsNullOrEmpty(key) && _localizedLoader is not null && _localizedLoader.GetSpeechInDictionaries(key, out var text) ? text : "";
        CurrentText = _lastGuidanceSpeech;
        VoiceGuidanceSpeechUpdated?.Invoke(_lastGuidanceSpeech);
    }

    public VoiceCompleter? PrepareWaitIfPlaying(bool? mustComplete) => mustComplete == true ? new VoiceCompleter(this) : null;

    private void OnGuidanceInterruptedChanged()
    {
        bool interrupted = Interrupted;
        Log.Info("[VoiceGuidance] Guidance interrupted: " + (interrupted ? "True" : "False"));
        if (_voiceGuidanceState != VoiceGuidanceState.Playing || !_audioSource) return;
        if (interrupted) StartRoutine(FadeOut());
        else
        {
            ResetVolume();
            Source.Time = 0f;
            Source.Play();
        }
    }

    private IEnumerator FadeOut()
    {
        float start = Time.CurrentTime;
        while (Time.CurrentTime - start <= FadeSeconds)
        {
            if (!GuidanceEnabled || _voiceGuidanceState != VoiceGuidanceState.Playing) yield break;
            Source.Volume = MathF.Max(0f, Source.Volume * (1f - (Time.CurrentTime - start) / FadeSeconds));
            yield return null;
        }
        Source.Pause();
        ResetVolume();
    }

    protected override void OnEnable() => AudioSystem.AudioConfigurationChanged += OnAudioConfigChanged;

    protected override void OnDisable() => AudioSystem.AudioConfigurationChanged -= OnAudioConfigChanged;

    // A new output device drops the source's voice: the clip is attached afresh and a playing clip starts over.
    private void OnAudioConfigChanged(bool deviceWasChanged)
    {
        if (!deviceWasChanged) return;
        Log.Info("[VoiceGuidance] Audio device was changed. Resetting AudioSource.");
        if (_audioSource is not { } source || !source) return;
        bool wasPlaying = source.IsPlaying;
        var clip = source.Clip;
        source.Stop();
        source.Clip = null;
        source.Clip = clip;
        ResetVolume();
        if (wasPlaying && _voiceGuidanceState == VoiceGuidanceState.Playing)
        {
            Log.Info("[VoiceGuidance] Restarting playback after device change.");
            source.Play();
        }
    }

    protected override void OnDestroy()
    {
        if (!PlatformState.IsQuitting) TalvenStateManager.ClearAllSubscriptions(this);
    }

    /// <summary>Lets a caller await the end of the clip that is current when it is made.</summary>
    public sealed class VoiceCompleter
    {
        private readonly TaskCompletionSource<bool>? _source;
        private readonly VoiceGuidancePlayer _player;

        public VoiceCompleter(VoiceGuidancePlayer player)
        {
            _player = player;
            if (player._voiceGuidanceState == VoiceGuidanceState.Idle) return;
            _source = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            player.ClipFinished += OnVoiceClipFinished;
        }

        private void OnVoiceClipFinished()
        {
            _player.ClipFinished -= OnVoiceClipFinished;
            _source?.TrySetResult(true);
        }

        public async Task DoWaitAsync(CancellationToken cancelToken)
        {
            if (_source is null) return;
            if (cancelToken.IsCancellationRequested)
            {
                _source.TrySetResult(false);
                return;
            }
            using (cancelToken.Register(() =>
            {
                _player.ClipFinished -= OnVoiceClipFinished;
                _source.TrySetResult(false);
            }))
                await _source.Task;
        }
    }
}
