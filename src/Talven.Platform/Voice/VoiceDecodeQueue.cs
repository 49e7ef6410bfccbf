using Concentus;
using Talven.Engine;

namespace Talven.Platform.Voice;

/// <summary>
/// One speaker's voice packets, decoded in arrival order on a pool thread by a decoder kept for the speaker and fed
/// into its clip: the managed decoder allocates on every packet, which the main thread must not pay. Packets are
/// copied into a fixed ring, so queueing allocates nothing; when decoding falls a ring behind, the oldest waiting
/// packets are dropped (the decoder conceals the gap as for a lost packet).
/// </summary>
internal sealed class VoiceDecodeQueue : VoicePoolQueue
{
    private const int Slots = 16;
    // The largest Opus packet, with room for the sequence number in front.
    private const int SlotBytes = 1277;

    private struct Pending
    {
        public int Length;
        public int Concealed;
    }

    private readonly byte[][] _packets = new byte[Slots][];
    private readonly Pending[] _pending = new Pending[Slots];
    private readonly float[] _pcm = new float[VoiceRecorder.FrameSamples];
    private readonly AudioClip _clip;
    // The packet the pool thread decodes, swapped out of the ring so the main thread can refill its slot meanwhile.
    private byte[] _inHand = new byte[SlotBytes];
    private Pending _inHandPending;
    private IOpusDecoder? _decoder;
    private int _head, _count;
    private bool _warned;
    private long _decoded, _concealed, _dropped;

    public VoiceDecodeQueue(AudioClip clip) => _clip = clip;

    /// <summary>Packets decoded into the clip so far.</summary>
    public long FramesDecoded => Interlocked.Read(ref _decoded);

    /// <summary>Lost packets the decoder filled in.</summary>
    public long FramesConcealed => Interlocked.Read(ref _concealed);

    /// <summary>Packets dropped because decoding fell a whole ring behind.</summary>
    public long FramesDropped => Interlocked.Read(ref _dropped);

    /// <summary>Queues a packet (without its sequence number) after <paramref name="concealBefore"/> lost ones.</summary>
    public void Enqueue(ReadOnlySpan<byte> packet, int concealBefore)
    {
        if (packet.Length > SlotBytes) packet = packet[..SlotBytes];
        bool start;
        lock (Gate)
        {
            if (IsClosed) return;
            if (_count == Slots)
            {
                // The oldest waiting packet gives way; the decoder conceals it.
                _head = (_head + 1) % Slots;
                _count--;
                _dropped++;
                concealBefore++;
            }
            int at = (_head + _count) % Slots;
            var slot = _packets[at] ??= new byte[SlotBytes];
            packet.CopyTo(slot);
            _pending[at] = new Pending { Length = packet.Length, Concealed = concealBefore };
            _count++;
            start = MarkRunning();
        }
        if (start) StartWorker();
    }

    protected override void DropWaiting() => _count = 0;

    protected override bool TakeNext()
    {
        if (_count == 0) return false;
        _inHandPending = _pending[_head];
        (_packets[_head], _inHand) = (_inHand, _packets[_head]);
        _head = (_head + 1) % Slots;
        _count--;
        return true;
    }

    protected override void Work()
    {
        _decoder ??= OpusCodecFactory.CreateDecoder(VoiceRecorder.SampleRate, 1);
        for (int i = 0; i < _inHandPending.Concealed; i++)
            if (Decode(ReadOnlySpan<byte>.Empty)) Interlocked.Increment(ref _concealed);
        if (Decode(_inHand.AsSpan(0, _inHandPending.Length))) Interlocked.Increment(ref _decoded);
    }

    protected override void Release()
    {
        _decoder?.Dispose();
        _decoder = null;
    }

    private bool Decode(ReadOnlySpan<byte> packet)
    {
        try
        {
            int n = _decoder!.Decode(packet, _pcm, VoiceRecorder.FrameSamples);
            if (n > 0) _clip.Feed(_pcm.AsSpan(0, n));
            return n > 0;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or OpusException)
        {
            if (!_warned) Log.Warning("[Voice] Dropped an undecodable voice frame: " + e.Message);
            _warned = true;
            return false;
        }
    }
}
