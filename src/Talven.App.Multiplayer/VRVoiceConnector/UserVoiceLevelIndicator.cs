using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.Platform.Voice;

namespace Talven.VRVoiceConnector;

/// <summary>
/// How loudly a participant speaks, as one of four pictures: every 0.2 s the mean level of the next
/// 1024 samples of their voice playback picks low, medium or high, or hides the indicator; muted wins.
/// </summary>
public abstract class UserVoiceLevelIndicator : Component
{
    public const int SampleDataLenght = 1024;
    public const float UpdateStep = 0.2f;

    [SerializeField] internal SceneObject? _voiceLevel;
    [SerializeField] internal float _minAudioLevel = 0.0006f;
    [SerializeField] internal float _midAudioLevel = 0.002f;
    [SerializeField] internal float _maxAudioLevel = 0.005f;
    [SerializeField] internal Sprite? _lowAudio;
    [SerializeField] internal Sprite? _mediumAudio;
    [SerializeField] internal Sprite? _highAudio;
    [SerializeField] internal Sprite? _muteAudio;

    private readonly float[] _clipData = new float[SampleDataLenght];
    private float _currentUpdateTime;
    protected AudioSource? _audioSource;
    protected VoiceSpeaker? _speaker;

    public float clipLoudness { get; private set; }

    /// <summary>The picture shown last, or null while the indicator is hidden.</summary>
    public Sprite? ShownPicture { get; private set; }

    /// <summary>Finds the participant's voice speaker and its playback under their networked player.</summary>
    protected void FindVoice(NetworkedPlayer? player)
    {
        _speaker = player ? player!.SceneObject.GetComponentInChildren<VoiceSpeaker>(true) : null;
        _audioSource = _speaker is null ? null : _speaker.Source ?? _speaker.SceneObject.GetComponent<AudioSource>();
    }

    protected abstract bool IsMuted { get; }

    /// <summary>The participant's voice object can arrive after the indicator: looked for again at each step until found.</summary>
    protected virtual void FindMissingVoice() { }

    protected abstract void SetPicture(Sprite? picture);

    protected override void Update()
    {
        _currentUpdateTime += Time.DeltaTime;
        if (_currentUpdateTime < UpdateStep) return;
        if (_speaker is null) FindMissingVoice();
        clipLoudness = ReadLoudness();
        Sprite? picture = IsMuted ? _muteAudio
            : clipLoudness > _maxAudioLevel ? _highAudio
            : clipLoudness > _midAudioLevel ? _mediumAudio
            : clipLoudness > _minAudioLevel ? _lowAudio
            : null;
        bool shown = IsMuted || clipLoudness > _minAudioLevel;
        ShownPicture = shown ? picture : null;
        if (_voiceLevel) _voiceLevel!.SetActive(shown);
        if (shown) SetPicture(picture);
        _currentUpdateTime -= UpdateStep;
    }

    private float ReadLoudness()
    {
        if (_audioSource is null || !_audioSource || _audioSource.Clip is not { } clip) return 0f;
        // Near the clip's end fewer samples are read: what is not filled must not be the last read's.
        Array.Clear(_clipData);
        if (!clip.GetData(_clipData, _audioSource.TimeSamples)) return 0f;
        double sum = 0;
        for (int i = 0; i < _clipData.Length; i++) sum += MathF.Abs(_clipData[i]);
        return (float)(sum / SampleDataLenght);
    }
}
