using Talven.Platform.InputToolkit;

namespace Talven.Platform.XR.Simulation;

/// <summary>Where a simulated camera's pictures come from: the simulated room, an image file or a video.</summary>
public abstract class CameraFeed : IDisposable
{
    /// <summary>
    /// Fills <paramref name="target"/> (top row first) with what a lens at <paramref name="lensPose"/> sees;
    /// false when there is no picture yet. Runs on a pool thread, one call at a time.
    /// </summary>
    public abstract bool Render(Pose lensPose, PinholeLens lens, FrameBuffer target);

    /// <summary>Main-thread work before a frame is rendered for this lens pose (a GPU feed draws it here).</summary>
    public virtual void Prepare(Pose lensPose, PinholeLens lens)
    {
    }

    /// <summary>Main-thread work once a frame (a video takes its newest picture here).</summary>
    public virtual void Tick()
    {
    }

    /// <summary>Why the feed cannot give pictures, once it knows; null while it can.</summary>
    public virtual string? Error => null;

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
