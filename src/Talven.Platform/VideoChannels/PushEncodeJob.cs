using System.Collections.Concurrent;

namespace Talven.Platform.VideoChannels;

/// <summary>
/// One pushed frame's encode on the thread pool. Jobs are kept and reused, so a push from the main thread allocates
/// nothing (a queued lambda would make its closure and delegate every push).
/// </summary>
internal sealed class PushEncodeJob : IThreadPoolWorkItem
{
    private static readonly ConcurrentQueue<PushEncodeJob> Free = new();

    private ChannelConnection? _channel;
    private byte[]? _rgba;
    private int _width, _height, _rotation;
    private long _timestamp;
    private VideoEncoderConfiguration _encoder = null!;

    /// <summary>Queues the encode of a pooled copy, which goes back to its pool once encoded.</summary>
    public static void Queue(ChannelConnection channel, byte[] rgba, int width, int height, VideoEncoderConfiguration encoder, int rotation, long timestamp)
    {
        if (!Free.TryDequeue(out var job)) job = new PushEncodeJob();
        job._channel = channel;
        job._rgba = rgba;
        job._width = width;
        job._height = height;
        job._encoder = encoder;
        job._rotation = rotation;
        job._timestamp = timestamp;
        ThreadPool.UnsafeQueueUserWorkItem(job, preferLocal: false);
    }

    public void Execute()
    {
        var channel = _channel!;
        var rgba = _rgba!;
        var encoder = _encoder;
        int width = _width, height = _height, rotation = _rotation;
        long timestamp = _timestamp;
        _channel = null;
        _rgba = null;
        _encoder = null!;
        Free.Enqueue(this);
        VideoEngine.EncodeAndQueue(channel, rgba, width, width, height, encoder, rotation, timestamp, pooled: true);
    }
}
