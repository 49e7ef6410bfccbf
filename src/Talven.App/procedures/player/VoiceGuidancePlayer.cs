using Talven.Engine;
using Talven.Common.Procedures;
using Talven.Procedures.Files;

namespace Talven.Procedures.Player;

/// <summary>
/// The voice guidance of a procedure player: shows the text of a step's key and plays its clip when the bundles
/// have one. A step that must complete its voice waits for the clip through a <see cref="VoiceCompleter"/>.
/// </summary>
public class VoiceGuidancePlayer : Component
{
    private LocalizedLoader? _loader;
    private AudioSource? _source;
    private string? _currentKey;
    private int _loading;
    private bool _watchingClip;

    /// <summary>The text now shown; empty when there is none.</summary>
    public string CurrentText { get; private set; } = "";

    public event Action<string>? TextChanged;

    public bool IsPlaying => _source && _source!.IsPlaying;

    /// <summary>True while a clip plays or is being loaded to play.</summary>
    public bool IsPlayingOrLoading => _loading > 0 || IsPlaying;

    /// <summary>Raised when a guidance clip has played to its end (not when it was stopped).</summary>
    public event Action? ClipFinished;

    public void Init(LocalizedLoader loader, ProcedurePlayer player) => _loader = loader;

    /// <summary>Shows and, unless told only to show, speaks the key's guidance; the same key again only when forced.</summary>
    public async Task UpdateVoiceGuidanceForID(string? prefixedKey, bool force, CancellationToken token, bool speak = true)
    {
        if (!force && prefixedKey == _currentKey) return;
        _currentKey = prefixedKey;
        SetText(_loader?.GetTextForPrefixedID(prefixedKey) ?? "");
        Stop();
        string? name = ProcedureIDSet.RemovePrefix(prefixedKey);
        if (_loader is null || string.IsNullOrEmpty(name) || !speak) return;
        AudioClip? clip;
        _loading++;
        try { clip = await _loader.LoadAudioClipAsync(name, token); }
        finally { _loading--; }
        if (clip is null || token.IsCancellationRequested || _currentKey != prefixedKey) return;
        PlayClip(clip);
    }

    public void PlayClip(AudioClip clip)
    {
        _source ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        _source!.PlayOnAwake = false;
        _source.Clip = clip;
        _source.Play();
        _watchingClip = true;
    }

    /// <summary>Shows the current key's text again, as the loaded bundles give it now.</summary>
    public void RefreshText() => SetText(_loader?.GetTextForPrefixedID(_currentKey) ?? "");

    public void Stop()
    {
        _watchingClip = false;
        if (_source) _source!.Stop();
    }

    protected override void Update()
    {
        if (!_watchingClip || IsPlaying) return;
        _watchingClip = false;
        ClipFinished?.Invoke();
    }

    public Task Reset()
    {
        Stop();
        _currentKey = null;
        SetText("");
        return Task.CompletedTask;
    }

    private void SetText(string text)
    {
        if (text == CurrentText) return;
        CurrentText = text;
        TextChanged?.Invoke(text);
    }

    /// <summary>A wait for the clip now playing, or none when the voice need not complete or nothing plays.</summary>
    public VoiceCompleter? PrepareWaitIfPlaying(bool mustComplete) => mustComplete && IsPlaying ? new VoiceCompleter(this) : null;

    /// <summary>Completes when the clip it was made for ends, or when cancelled.</summary>
    public sealed class VoiceCompleter
    {
        private readonly VoiceGuidancePlayer _player;

        public VoiceCompleter(VoiceGuidancePlayer player) => _player = player;

        public async Task Wait(CancellationToken token)
        {
            while (_player && _player.IsPlaying && !token.IsCancellationRequested) await Task.Yield();
        }
    }
}
