using Concentus;
using Concentus.Enums;
using Talven.Engine;

namespace Talven.Platform.Voice;

/// <summary>
/// A talker's 20 ms frames, encoded to Opus in order on a pool thread by one encoder and handed back as packets for
/// the main thread to send. Frames and packets sit in fixed rings, so queueing and taking allocate nothing; when
/// encoding or sending falls a ring behind, the oldest waiting frame or packet gives way (the listener conceals it).
/// </summary>
internal sealed class VoiceEncodeQueue : VoicePoolQueue
{
    private const int Slots = 8;
    /// <summary>The largest Opus packet.</summary>
    public const int MaxPacketBytes = 1275;

    private readonly float[][] _frames = new float[Slots][];
    private readonly byte[][] _packets = new byte[Slots][];
    private readonly int[] _lengths = new int[Slots];
    private readonly byte[] _encoded = new byte[MaxPacketBytes];
    // The frame the pool thread encodes, swapped out of the ring so the main thread can refill its slot meanwhile.
    private float[] _inHand = new float[VoiceRecorder.FrameSamples];
    private IOpusEncoder? _encoder;
    private int _frameHead, _frameCount, _packetHead, _packetCount;
    private bool _warned;
    private long _dropped, _encodedCount;

    /// <summary>Frames or packets dropped because encoding or sending fell a whole ring behind.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Frames encoded so far.</summary>
    public long Encoded => Interlocked.Read(ref _encodedCount);

    /// <summary>Queues one frame of <see cref="VoiceRecorder.FrameSamples"/> samples for encoding.</summary>
    public void Enqueue(ReadOnlySpan<float> frame)
    {
        bool start;
        lock (Gate)
        {
            if (IsClosed) return;
            if (_frameCount == Slots) DropOldest(ref _frameHead, ref _frameCount);
            frame.CopyTo(_frames[(_frameHead + _frameCount++) % Slots] ??= new float[VoiceRecorder.FrameSamples]);
            start = MarkRunning();
        }
        if (start) StartWorker();
    }

    /// <summary>Copies the oldest encoded packet into <paramref name="destination"/>; its length, or 0 when none is ready.</summary>
    public int TryTake(Span<byte> destination)
    {
        lock (Gate)
        {
            if (_packetCount == 0) return 0;
            int n = _lengths[_packetHead];
            _packets[_packetHead].AsSpan(0, n).CopyTo(destination);
            _packetHead = (_packetHead + 1) % Slots;
            _packetCount--;
            return n;
        }
    }

    /// <summary>Drops what waits, to be encoded or sent (the talker stopped); encoding goes on from the next frame.</summary>
    public void Clear()
    {
        lock (Gate) DropWaiting();
    }

    protected override void DropWaiting() => _frameCount = _packetCount = 0;

    protected override bool TakeNext()
    {
        if (_frameCount == 0) return false;
        (_frames[_frameHead], _inHand) = (_inHand, _frames[_frameHead]);
        _frameHead = (_frameHead + 1) % Slots;
        _frameCount--;
        return true;
    }

    protected override void Work()
    {
        int n = Encode();
        if (n <= 0) return;
        lock (Gate)
        {
            if (IsClosed) return;
            if (_packetCount == Slots) DropOldest(ref _packetHead, ref _packetCount);
            int at = (_packetHead + _packetCount++) % Slots;
            _encoded.AsSpan(0, n).CopyTo(_packets[at] ??= new byte[MaxPacketBytes]);
            _lengths[at] = n;
            _encodedCount++;
        }
    }

    protected override void Release()
    {
        _encoder?.Dispose();
        _encoder = null;
    }

    private void DropOldest(ref int head, ref int count)
    {
        head = (head + 1) % Slots;
        count--;
        _dropped++;
    }

    private int Encode()
    {
        try
        {
            _encoder ??= OpusCodecFactory.CreateEncoder(VoiceRecorder.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
            return _encoder.Encode(_inHand, VoiceRecorder.FrameSamples, _encoded, MaxPacketBytes);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or OpusException)
        {
            if (!_warned) Log.Warning("[Voice] A voice frame could not be encoded: " + e.Message);
            _warned = true;
            return 0;
        }
    }
}
