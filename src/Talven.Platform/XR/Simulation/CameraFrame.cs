using Talven.Platform.InputToolkit;

namespace Talven.Platform.XR.Simulation;

/// <summary>A produced camera frame: its pixels, the lens pose it was taken from, and who still reads it.</summary>
public sealed class CameraFrame
{
    private int _leases;

    public FrameBuffer Buffer { get; } = new();

    public Pose LensPose { get; internal set; }

    public PinholeLens Lens { get; internal set; }

    /// <summary>Counts up from 1 for each frame a producer finishes.</summary>
    public long Number { get; internal set; }

    internal bool IsLeased => Volatile.Read(ref _leases) > 0;

    /// <summary>Keeps the pixels from being overwritten until <see cref="Release"/>.</summary>
    public void Lease() => Interlocked.Increment(ref _leases);

    public void Release() => Interlocked.Decrement(ref _leases);
}
