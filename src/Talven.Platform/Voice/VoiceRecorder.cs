using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Platform.Voice;

/// <summary>
/// Takes 48 kHz mono from the microphone, measures each 20 ms frame's level, and sends the frames at or
/// above the detection threshold as Opus on its object's network view (encoded on a pool thread, sent from the main
/// thread as each packet is ready). Muting raises the threshold so nothing passes; the stream itself stays open.
/// </summary>
public sealed class VoiceRecorder : Component
{
    public const int SampleRate = 48000;
    public const int FrameSamples = SampleRate / 50;

    private readonly float[] _pending = new float[FrameSamples * 8];
    private readonly byte[] _packet = new byte[VoiceEncodeQueue.MaxPacketBytes];
    private readonly VoiceEncodeQueue _encoding = new();
    private int _pendingCount;
    private IMicrophone? _microphone;
    private bool _ownsMicrophone;
    private ushort _sequence;
    private bool _recordingEnabled = true;

    /// <summary>Whether the microphone is open.</summary>
    public bool RecordingEnabled
    {
        get => _recordingEnabled;
        set
        {
            if (_recordingEnabled == value) return;
            _recordingEnabled = value;
            if (!value) StopMicrophone();
        }
    }

    /// <summary>Whether frames are sent at all.</summary>
    public bool TransmitEnabled { get; set; } = true;

    public bool VoiceDetection { get; set; } = true;

    /// <summary>Frames whose mean absolute level is below this are not sent (with detection on).</summary>
    public float VoiceDetectionThreshold { get; set; } = 0.01f;

    /// <summary>Mean absolute level of the last frame, 0 to 1.</summary>
    public float CurrentLevel { get; private set; }

    /// <summary>The level meter: the largest absolute sample of the last frame, 0 to 1.</summary>
    public float CurrentPeakAmplitude { get; private set; }

    /// <summary>Whether the last frame was passed on to be sent.</summary>
    public bool IsCurrentlyTransmitting { get; private set; }

    /// <summary>Frames passed on to be encoded and sent.</summary>
    public long FramesSent { get; private set; }

    /// <summary>The microphone; the machine's own when none is given.</summary>
    public IMicrophone? Microphone
    {
        get => _microphone;
        set
        {
            StopMicrophone();
            _microphone = value;
            _ownsMicrophone = false;
        }
    }

    protected override void OnDisable() => StopMicrophone();

    protected override void OnDestroy()
    {
        _encoding.Close();
        StopMicrophone();
        if (_ownsMicrophone) _microphone?.Dispose();
    }

    protected override void Update()
    {
        SendEncoded();
        if (!RecordingEnabled || !EnsureMicrophone()) return;
        var mic = _microphone!;
        int read;
        while ((read = mic.Read(_pending.AsSpan(_pendingCount))) > 0)
        {
            _pendingCount += read;
            while (_pendingCount >= FrameSamples) TakeFrame();
        }
    }

    private bool EnsureMicrophone()
    {
        if (_microphone == null)
        {
            _microphone = Microphones.OpenDefault();
            _ownsMicrophone = _microphone != null;
            if (_microphone == null) { RecordingEnabled = false; return false; }
        }
        return _microphone.IsRecording || _microphone.Start();
    }

    private void TakeFrame()
    {
        var frame = _pending.AsSpan(0, FrameSamples);
        float sum = 0, peak = 0;
        foreach (var s in frame)
        {
            float a = MathF.Abs(s);
            sum += a;
            if (a > peak) peak = a;
        }
        CurrentLevel = sum / FrameSamples;
        CurrentPeakAmplitude = MathF.Min(peak, 1f);
        IsCurrentlyTransmitting = TransmitEnabled && (!VoiceDetection || CurrentLevel >= VoiceDetectionThreshold) && Send(frame);
        _pending.AsSpan(FrameSamples, _pendingCount - FrameSamples).CopyTo(_pending);
        _pendingCount -= FrameSamples;
    }

    private bool Send(ReadOnlySpan<float> frame)
    {
        if (Room() is null) return false;
        _encoding.Enqueue(frame);
        FramesSent++;
        return true;
    }

    // The packets the pool thread has encoded since the last frame, each with its sequence number in front.
    private void SendEncoded()
    {
        int n;
        while ((n = _encoding.TryTake(_packet)) > 0)
        {
            if (Room() is not { } view) continue;
            var packet = new byte[n + 2];
            packet[0] = (byte)_sequence;
            packet[1] = (byte)(_sequence >> 8);
            _packet.AsSpan(0, n).CopyTo(packet.AsSpan(2));
            _sequence++;
            view.Client.SendVoice(view, packet);
        }
    }

    private NetworkView? Room()
    {
        var view = SceneObject.GetComponent<NetworkView>();
        return view is null || !view || !view.Client.InRoom ? null : view;
    }

    private void StopMicrophone()
    {
        _encoding.Clear();
        _microphone?.Stop();
        _pendingCount = 0;
        CurrentLevel = 0;
        IsCurrentlyTransmitting = false;
    }
}
