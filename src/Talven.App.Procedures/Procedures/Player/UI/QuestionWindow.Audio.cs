using Talven.Foundation.Runtime;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Runtime;

namespace Talven.Procedures.Player;

// The window's voice: the question after the guidance, the rows' clips, and the correct or wrong sound, which
// plays to its end after the window has closed.
public partial class QuestionWindow
{
    private CancellationTokenSource? _playAudioCTS;
    private AudioSource? _audioSource;
    private bool _audioClipCancelable;
    private bool _audioClipDestroyable;

    /// <summary>The source the window speaks through; made on first use.</summary>
    public AudioSource? AudioSource => _audioSource;

    private async Task PlayQuestionAfterGuidance(QuizState state)
    {
        var guidance = _player ? _player!.VoiceGuidancePlayer : null;
        if (guidance && guidance!.IsPlayingOrLoading)
        {
            while (!_isDestroyed && guidance && guidance!.IsPlayingOrLoading) await StartRoutine(Wait(0.01f));
            if (!_isDestroyed) await StartRoutine(Wait(0.2f));
        }
        if (_isDestroyed || state.Phase > QuizPhase.Asking) return;
        await PlayAudioWithId(_quiz?.QuestionID, new CancellationTokenSource());
        if (!_isDestroyed) SetAnswersShown(true, true);
    }

    /// <summary>Plays a language key's voice clip; completes when it ends or is stopped.</summary>
    public async Task PlayAudioWithId(string? key, CancellationTokenSource source)
    {
        if (string.IsNullOrWhiteSpace(key))
        {
            CancelAndDispose(source);
            return;
        }
        StopAudio();
        string? name = ProcedureIDSet.RemovePrefix(key);
        if (_localizedLoader is null || !_localizedLoader.GetVoicePath(name).Found)
        {
            CancelAndDispose(source);
            return;
        }
        _playAudioCTS = source;
        var token = source.Token;
        AudioClip? clip;
        try
        {
            clip = await _localizedLoader.LoadAudioClipAsync(name, token);
        }
        catch (OperationCanceledException)
        {
            clip = null;
        }
        if (token.IsCancellationRequested)
        {
            if (clip is not null) EngineObject.Destroy(clip);
            return;
        }
        if (clip is not null) await DoPlayAudioClip(clip, token, true);
    }

    public async Task PlayAudioClip(AudioClip? clip, bool destroyable)
    {
        if (clip is null) return;
        StopAudio();
        var source = new CancellationTokenSource();
        _playAudioCTS = source;
        await DoPlayAudioClip(clip, source.Token, destroyable);
    }

    private async Task DoPlayAudioClip(AudioClip clip, CancellationToken token, bool destroyable)
    {
        if (_isDestroyed || !this) return;
        if (!_audioSource)
        {
            _audioSource = new SceneObject("TempAudioSource").AddComponent<AudioSource>();
            _audioSource.PlayOnAwake = false;
            _audioSource.SpatialBlend = 0f;
        }
        var source = _audioSource!;
        source.Stop();
        _audioClipCancelable = _audioClipDestroyable = destroyable;
        source.Volume = _player ? _player!.State.Volume.Value : 1f;
        source.Transform.Position = Transform.Position;
        source.Transform.Rotation = Transform.Rotation;
        source.Clip = clip;
        source.Play();
        var runner = source;
        while (!token.IsCancellationRequested && runner && runner.IsPlaying) await runner.StartRoutine(Wait(0.01f));
        if (!token.IsCancellationRequested && !_isDestroyed) StopAudio();
    }

    public void StopAudio()
    {
        if (!_audioSource) return;
        _audioSource!.Stop();
        var cts = _playAudioCTS;
        _playAudioCTS = null;
        if (cts is not null) CancelAndDispose(cts);
        if (!_audioClipDestroyable) return;
        var clip = _audioSource.Clip;
        _audioSource.Clip = null;
        if (clip is not null) EngineObject.Destroy(clip);
    }

    private void OnDestroyAudio()
    {
        if (_audioClipCancelable && _playAudioCTS is not null) StopAudio();
        if (_audioSource) DestroySourceWhenSilent(_audioSource!).Forget("[Quiz]", "Freeing the window's audio source");
    }

    // The source lives on its own object, so it can finish a sound the closed window started.
    private static async Task DestroySourceWhenSilent(AudioSource source)
    {
        while (source && source.IsPlaying) await source.StartRoutine(Wait(0.01f));
        if (!source) return;
        await source.StartRoutine(Wait(0.02f));
        if (source) EngineObject.Destroy(source.SceneObject);
    }

    private static void CancelAndDispose(CancellationTokenSource source)
    {
        try
        {
            source.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        source.Dispose();
    }
}
