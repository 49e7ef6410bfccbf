/*
 * Keeps the buffer sets of finished downloads in a locked queue for reuse; a download owns its set
 * from GetBufferSet until FreeBufferSet.
 */
namespace Talven.Backend.Queue;

/// <summary>One buffer of a download's ring; sets of three are pooled and never freed.</summary>
public class DownloadBuffer
{
    public const int DOWNLOAD_BUFFER_SIZE = 524288;
    public const int DOWNLOAD_BUFFER_ROUNDROBIN_SIZE = 3;

    private static readonly Queue<DownloadBuffer[]> _downloadBuffers = new();

    public readonly byte[] Buffer = new byte[DOWNLOAD_BUFFER_SIZE];
    /// <summary>
    /// Bytes of Buffer in use; 0 tells the ring's writer that the body has ended.
    /// </summary>
    public int Count;

    public static DownloadBuffer[] GetBufferSet()
    {
        lock (_downloadBuffers)
        {
            if (_downloadBuffers.Count > 0) return _downloadBuffers.Dequeue();
        }
        var set = new DownloadBuffer[DOWNLOAD_BUFFER_ROUNDROBIN_SIZE];
        for (int i = 0; i < set.Length; i++) set[i] = new DownloadBuffer();
        return set;
    }

    /// <summary>
    /// The set may go to another download at once, so the caller must have stopped using it.
    /// </summary>
    public static void FreeBufferSet(DownloadBuffer[] set)
    {
        lock (_downloadBuffers) _downloadBuffers.Enqueue(set);
    }

    internal static int PooledSetCount
    {
        get { lock (_downloadBuffers) return _downloadBuffers.Count; }
    }
}
