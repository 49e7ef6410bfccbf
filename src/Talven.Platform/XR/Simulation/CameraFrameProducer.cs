using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Platform.XR.Simulation;

/// <summary>
/// Produces camera frames from a feed on the pool, one at a time, into a few reused buffers; a frame
/// someone still reads (leased) or the newest one is never written over.
/// </summary>
public sealed class CameraFrameProducer : IDisposable
{
    private const int MaxFrames = 4;

    private readonly List<CameraFrame> _frames = [];
    private readonly CancellationTokenSource _stop = new();
    private Task<bool>? _job;
    private CameraFrame? _working;
    private long _count;
    private bool _warned;

    /// <summary>The newest finished frame, or null.</summary>
    public CameraFrame? Latest { get; private set; }

    public bool IsBusy => _job is not null;

    /// <summary>Starts a frame when none is in flight and a buffer is free; main thread.</summary>
    public bool TryStart(CameraFeed feed, Pose lensPose, PinholeLens lens)
    {
        if (_job is not null || _stop.IsCancellationRequested) return false;
        CameraFrame? frame = null;
        foreach (var f in _frames)
            if (!f.IsLeased && !ReferenceEquals(f, Latest)) { frame = f; break; }
        if (frame is null)
        {
            if (_frames.Count >= MaxFrames) return false;
            _frames.Add(frame = new CameraFrame());
        }
        feed.Prepare(lensPose, lens);
        frame.LensPose = lensPose;
        frame.Lens = lens;
        _working = frame;
        var token = _stop.Token;
        _job = Task.Run(() => !token.IsCancellationRequested && feed.Render(lensPose, lens, frame.Buffer), token);
        return true;
    }

    /// <summary>Takes a finished frame as the newest; true when there is a new one. Main thread.</summary>
    public bool Collect()
    {
        if (_job is not { IsCompleted: true } job) return false;
        _job = null;
        var frame = _working!;
        _working = null;
        if (job.IsFaulted)
        {
            if (!_warned) Log.Warning("[AR] The camera could not produce a frame: " + job.Exception!.GetBaseException().Message);
            _warned = true;
            return false;
        }
        if (job.IsCanceled || !job.Result) return false;
        frame.Number = ++_count;
        Latest = frame;
        return true;
    }

    public void Dispose()
    {
        _stop.Cancel();
        Latest = null;
    }
}
