using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Platform.Voice;

/// <summary>
/// Plays the voice frames that arrive on its object's view through the object's <see cref="AudioSource"/>:
/// decoded from Opus into a fed clip off the main thread, with missing frames concealed by the decoder. Playing while
/// frames keep coming.
/// </summary>
public sealed class VoiceSpeaker : Component, IRoomVoiceReceiver
{
    private const int MaxConcealed = 5;
    private const double SilenceSeconds = 0.3;
    /// <summary>How far playback trails the newest frame, to ride out uneven arrival.</summary>
    private const int JitterFrames = VoiceRecorder.FrameSamples * 3;

    private AudioClip? _clip;
    private VoiceDecodeQueue? _decoding;
    private int _lastSequence = -1;
    private double _lastFrameTime = double.NegativeInfinity;
    // While the source is stopped: what the clip had been fed before the newest frame came, so playback starts once that
    // frame is decoded rather than on the sound that ended the last talk.
    private long _startPast;

    public AudioSource? Source { get; private set; }

    /// <summary>True while frames arrive (until a short silence).</summary>
    public bool IsPlaying => Time.RealtimeSinceStartupAsDouble - _lastFrameTime < SilenceSeconds;

    /// <summary>Frames decoded and fed so far (decoding runs on a pool thread, so this trails arrival a little).</summary>
    public long FramesReceived => _decoding?.FramesDecoded ?? 0;

    /// <summary>Lost frames the decoder filled in.</summary>
    public long FramesConcealed => _decoding?.FramesConcealed ?? 0;

    /// <summary>The participant whose voice this is, from the last frame.</summary>
    public RoomPlayer? Speaker { get; private set; }

    protected override void Awake()
    {
        Source = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        Source.PlayOnAwake = false;
        Source.Loop = true;
        _clip = AudioClip.CreateStream("voice", VoiceRecorder.SampleRate, 1, VoiceRecorder.SampleRate);
        Source.Clip = _clip;
        _decoding = new VoiceDecodeQueue(_clip);
    }

    public void OnVoiceFrame(byte[] frame, RoomPlayer sender)
    {
        if (frame.Length < 3 || _decoding is null) return;
        Speaker = sender;
        int sequence = frame[0] | frame[1] << 8;
        int conceal = 0;
        if (_lastSequence >= 0)
        {
            int gap = (ushort)(sequence - _lastSequence - 1);
            if (gap >= 0x8000) return; // late or repeated
            conceal = Math.Min(gap, MaxConcealed);
        }
        _lastSequence = sequence;
        if (Source is { } source && source && !source.IsPlaying && !IsPlaying) _startPast = _clip!.FramesFed;
        _decoding.Enqueue(frame.AsSpan(2), conceal);
        _lastFrameTime = Time.RealtimeSinceStartupAsDouble;
        StartPlaying();
    }

    // Starts the source once decoded sound is in the clip, trailing the newest frame by the jitter allowance.
    private void StartPlaying()
    {
        if (_clip is null || Source is not { } source || !source || source.IsPlaying || !source.Enabled || !IsPlaying) return;
        long fed = _clip.FramesFed;
        if (fed <= _startPast) return;
        source.Play();
        source.Time = (float)(Math.Max(0, fed - JitterFrames) % _clip.Samples) / _clip.Frequency;
    }

    protected override void Update()
    {
        if (Source is { } source && source.IsPlaying && !IsPlaying) source.Stop();
        else StartPlaying();
    }

    protected override void OnDestroy() => _decoding?.Close();
}
