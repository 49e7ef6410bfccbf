namespace Talven.Engine;

/// <summary>
/// A bound that has passed only once its real time and its frames have both passed since it was last renewed. A busy
/// machine gives a program few frames a second, and what comes back on the main thread moves on only in frames; a
/// program running unpaced has many frames in little time. Time alone fails the first, frames alone the second.
/// </summary>
/// <remarks>
/// The caller gives the time on its own clock (the system's, a test's, the engine's) and the frame. Renewing and
/// reading are safe from any thread: a renewal read half-way is at worst one step old.
/// </remarks>
public sealed class FrameTimeBound
{
    private readonly TimeSpan _time;
    private readonly int _frames;
    private long _sinceTicks;
    private int _sinceFrame;

    /// <param name="time">The real time the bound lasts.</param>
    /// <param name="frames">The frames it lasts; 0 makes it a bound in time alone, where the frames are not counted at all.</param>
    public FrameTimeBound(TimeSpan time, int frames, TimeSpan now = default, int frame = 0)
    {
        _time = time;
        _frames = frames;
        Renew(now, frame);
    }

    public void Renew(TimeSpan now, int frame)
    {
        Volatile.Write(ref _sinceFrame, frame);
        Interlocked.Exchange(ref _sinceTicks, now.Ticks);
    }

    /// <summary>True once <paramref name="times"/> the bound's time and frames have both passed since the last renewal.</summary>
    public bool Passed(TimeSpan now, int frame, int times = 1) =>
        now.Ticks - Interlocked.Read(ref _sinceTicks) >= _time.Ticks * times
        && (_frames <= 0 || frame - Volatile.Read(ref _sinceFrame) >= _frames * times);
}
