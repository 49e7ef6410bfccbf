using System.Collections.Concurrent;
using System.Globalization;
using Talven.Engine;
using Talven.Platform.Processes;

namespace Talven.Platform.Video;

/// <summary>
/// One ffmpeg decoding pictures from a start time at a fixed rate and size; a pool thread reads them
/// into a small queue, so ffmpeg waits while the player is ahead.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private const int QueueLength = 4;

    private readonly RunningProcess _process;
    private readonly BlockingCollection<VideoFrame> _queue = new(QueueLength);
    private readonly ConcurrentBag<VideoFrame> _free;
    private readonly CancellationTokenSource _stop = new();
    private readonly int _frameBytes;

    public VideoDecoder(MediaSource source, int width, int height, double frameRate, int? threads, double start, ConcurrentBag<VideoFrame> free)
    {
        Start = start;
        FrameRate = frameRate;
        _free = free;
        _frameBytes = width * height * 4;
        var inv = CultureInfo.InvariantCulture;
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error" };
        if (start > 0) { args.Add("-ss"); args.Add(start.ToString("0.######", inv)); }
        // Before the input, so it bounds the decoder's threads and with them the frames it holds.
        if (threads is { } count) { args.Add("-threads"); args.Add(count.ToString(inv)); }
        args.AddRange(source.InputArguments());
        args.AddRange([
            "-an", "-sn", "-dn",
            "-vf", $"fps={frameRate.ToString("0.######", inv)},scale={width}:{height}:flags=bilinear,vflip",
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        ]);
        _process = ProcessRunner.Start(new ProcessRequest(ExternalProgram.Ffmpeg, args));
        Task.Run(ReadLoop);
    }

    public double Start { get; }

    public double FrameRate { get; }

    /// <summary>Set once ffmpeg has given its last picture.</summary>
    public bool Ended => _queue.IsAddingCompleted;

    /// <summary>The reason decoding ended early, if it failed.</summary>
    public string? Error { get; private set; }

    /// <summary>The next picture, waiting at most the given time for it.</summary>
    public bool TryTake(out VideoFrame frame, int timeoutMs)
    {
        try { return _queue.TryTake(out frame!, timeoutMs); }
        catch (ObjectDisposedException) { frame = null!; return false; }
    }

    public bool IsDrained => _queue.IsCompleted;

    public void Release(VideoFrame frame)
    {
        if (frame.Pixels.Length == _frameBytes) _free.Add(frame);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _process.Dispose();
    }

    private async Task ReadLoop()
    {
        var stream = _process.Stdout;
        long index = 0;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var frame = _free.TryTake(out var f) && f.Pixels.Length == _frameBytes ? f : new VideoFrame(new byte[_frameBytes]);
                int got = await ReadFull(stream, frame.Pixels, _stop.Token).ConfigureAwait(false);
                if (got < _frameBytes) break;
                frame.Time = Start + index / FrameRate;
                index++;
                _queue.Add(frame, _stop.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        if (!_stop.IsCancellationRequested)
        {
            int code = await _process.Exited.ConfigureAwait(false);
            if (code != 0 && index == 0)
            {
                Error = MediaProbe.FirstLine(_process.Stderr);
                Log.Warning($"[Video] decoding stopped: {Error}");
            }
        }
        try { _queue.CompleteAdding(); } catch (ObjectDisposedException) { }
    }

    internal static async Task<int> ReadFull(Stream stream, byte[] buffer, CancellationToken token)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
        }
        return total;
    }
}
