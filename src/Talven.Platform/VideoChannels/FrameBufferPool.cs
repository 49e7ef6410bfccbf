using System.Collections.Concurrent;

namespace Talven.Platform.VideoChannels;

/// <summary>
/// The pushed frames' copies, handed from the main thread to the encoder and back. The shared array pool keeps a
/// returned array on the returning thread first, so a copy rented on the main thread and returned on a pool thread
/// was never found again: every push made a new multi-megabyte array.
/// </summary>
internal sealed class FrameBufferPool
{
    // A push every few frames and an encode under a frame: two in flight at most, one spare.
    private const int MaxKept = 3;
    private readonly ConcurrentQueue<byte[]> _free = new();

    public static FrameBufferPool Shared { get; } = new();

    /// <summary>A buffer of at least this length; its contents are left as they were.</summary>
    public byte[] Rent(int length)
    {
        // Smaller buffers (a smaller picture earlier) are let go.
        while (_free.TryDequeue(out var buffer))
            if (buffer.Length >= length) return buffer;
        return GC.AllocateUninitializedArray<byte>(length);
    }

    public void Return(byte[] buffer)
    {
        if (_free.Count < MaxKept) _free.Enqueue(buffer);
    }
}
