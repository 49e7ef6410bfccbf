using System.Diagnostics;

namespace Talven.Engine;

/// <summary>
/// A quit asked for from another thread (a signal) that must not wait for a long step of the main thread (a scene
/// built in one go) to end: once the patience has passed, the main thread runs the host's quit at the next point
/// where a step may stop, a component waking, instead of after the frame.
/// </summary>
public static class LongStepQuit
{
    private static Action? _quit;
    private static long _due;

    static LongStepQuit() => StaticResets.Register("Loop.LongStepQuit", Disarm);

    /// <summary>From any thread: <paramref name="quit"/> runs on the main thread once <paramref name="patience"/> has passed, unless disarmed first.</summary>
    public static void Arm(Action quit, TimeSpan patience)
    {
        ArgumentNullException.ThrowIfNull(quit);
        Volatile.Write(ref _quit, quit);
        Volatile.Write(ref _due, Stopwatch.GetTimestamp() + (long)(patience.TotalSeconds * Stopwatch.Frequency));
    }

    /// <summary>The frame ended in time and the host quits its usual way.</summary>
    public static void Disarm()
    {
        Volatile.Write(ref _due, 0);
        Volatile.Write(ref _quit, null);
    }

    // Main thread only; called as each component wakes, so it costs one read while nothing is armed.
    internal static void AtStopPoint()
    {
        long due = Volatile.Read(ref _due);
        if (due == 0 || Stopwatch.GetTimestamp() < due) return;
        Volatile.Write(ref _due, 0);
        Interlocked.Exchange(ref _quit, null)?.Invoke();
    }
}
