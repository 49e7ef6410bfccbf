using Concentus;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Platform.Voice;

/// <summary>
/// Plays the voice frames that arrive on its object's view through the object's <see cref="AudioSource"/>:
/// decoded from Opus into a fed clip, with missing frames concealed by the decoder. Playing while frames keep coming.
/// </summary>
public sealed class VoiceSpeaker : Component, IRoomVoiceReceiver
{
    private const int MaxConcealed = 5;
    private const double SilenceSeconds = 0.3;
    /// <summary>How far playback trails the newest frame, to ride out uneven arrival.</summary>
    private const int JitterFrames = VoiceRecorder.FrameSamples * 3;

    private readonly float[] _pcm = new float[VoiceRecorder.FrameSamples];
    private IOpusDecoder? _decoder;
    private AudioClip? _clip;
    private int _lastSequence = -1;
    private double _lastFrameTime = double.NegativeInfinity;
    private bool _warned;

    public AudioSource? Source { get; private set; }

    /// <summary>True while frames arrive (until a short silence).</summary>
    public bool IsPlaying => Time.RealtimeSinceStartupAsDouble - _lastFrameTime < SilenceSeconds;

    public long FramesReceived { get; private set; }
    public long FramesConcealed { get; private set; }

    /// <summary>The participant whose voice this is, from the last frame.</summary>
    public RoomPlayer? Speaker { get; private set; }

    protected override void Awake()
    {
        Source = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        Source.PlayOnAwake = false;
        Source.Loop = true;
        _clip = AudioClip.CreateStream("voice", VoiceRecorder.SampleRate, 1, VoiceRecorder.SampleRate);
        Source.Clip = _clip;
    }

    public void OnVoiceFrame(byte[] frame, RoomPlayer sender)
    {
        if (frame.Length < 3 || _clip == null) return;
        Speaker = sender;
        int sequence = frame[0] | frame[1] << 8;
        _decoder ??= OpusCodecFactory.CreateDecoder(VoiceRecorder.SampleRate, 1);
        if (_lastSequence >= 0)
        {
            int gap = (ushort)(sequence - _lastSequence - 1);
            if (gap >= 0x8000) return; // late or repeated
            for (int i = 0; i < Math.Min(gap, MaxConcealed); i++)
            {
                Decode(ReadOnlySpan<byte>.Empty);
                FramesConcealed++;
            }
        }
        _lastSequence = sequence;
        if (!Decode(frame.AsSpan(2))) return;
        FramesReceived++;
        _lastFrameTime = Time.RealtimeSinceStartupAsDouble;
        if (Source is { } source && source && !source.IsPlaying && source.Enabled)
        {
            source.Play();
            source.Time = (float)(Math.Max(0, _clip.FramesFed - JitterFrames) % _clip.Samples) / _clip.Frequency;
        }
    }

    private bool Decode(ReadOnlySpan<byte> packet)
    {
        try
        {
            int n = _decoder!.Decode(packet, _pcm, VoiceRecorder.FrameSamples);
            if (n > 0) _clip!.Feed(_pcm.AsSpan(0, n));
            return n > 0;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or OpusException)
        {
            if (!_warned) Log.Warning("[Voice] Dropped an undecodable voice frame: " + e.Message);
            _warned = true;
            return false;
        }
    }

    protected override void Update()
    {
        if (Source is { } source && source.IsPlaying && !IsPlaying) source.Stop();
    }
}
