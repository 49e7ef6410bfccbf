using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Platform.XR.Simulation;

/// <summary>
/// Produces camera frames from a feed on a worker thread of its own, one at a time, into a few reused
/// buffers; a frame someone still reads (leased) or the newest one is never written over. Starting and
/// collecting a frame allocate nothing once the buffers exist.
/// </summary>
public sealed class CameraFrameProducer : IDisposable
{
    private const int MaxFrames = 4;

    private readonly List<CameraFrame> _frames = [];
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread _worker;
    private volatile bool _stopped;
    // Set by the main thread before waking the worker, read back after it finished (the semaphore and the
    // volatile flag order the two).
    private CameraFeed? _feed;
    private CameraFrame? _working;
    private volatile int _state; // 0 idle, 1 rendering, 2 done
    private bool _rendered;
    private Exception? _failure;
    private long _count;
    private bool _warned;

    public CameraFrameProducer()
    {
        _worker = new Thread(Work) { IsBackground = true, Name = "Camera frames" };
        _worker.Start();
    }

    /// <summary>The newest finished frame, or null.</summary>
    public CameraFrame? Latest { get; private set; }

    public bool IsBusy => _state != 0;

    /// <summary>Starts a frame when none is in flight and a buffer is free; main thread.</summary>
    public bool TryStart(CameraFeed feed, Pose lensPose, PinholeLens lens)
    {
        if (_state != 0 || _stopped) return false;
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
        _feed = feed;
        _working = frame;
        _state = 1;
        _wake.Release();
        return true;
    }

    /// <summary>Takes a finished frame as the newest; true when there is a new one. Main thread.</summary>
    public bool Collect()
    {
        if (_state != 2) return false;
        var frame = _working!;
        bool rendered = _rendered;
        var failure = _failure;
        _working = null;
        _feed = null;
        _failure = null;
        _state = 0;
        if (failure is not null)
        {
            if (!_warned) Log.Warning("[AR] The camera could not produce a frame: " + failure.Message);
            _warned = true;
            return false;
        }
        if (!rendered) return false;
        frame.Number = ++_count;
        Latest = frame;
        return true;
    }

    public void Dispose()
    {
        _stopped = true;
        Latest = null;
        _wake.Release();
    }

    private void Work()
    {
        while (true)
        {
            _wake.Wait();
            if (_stopped) return;
            try
            {
                _rendered = _feed!.Render(_working!.LensPose, _working.Lens, _working.Buffer);
            }
            catch (Exception e)
            {
                _rendered = false;
                _failure = e;
            }
            _state = 2;
        }
    }
}
