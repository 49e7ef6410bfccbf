namespace Talven.Server.Rooms;

/// <summary>
/// How long a room's operations waited for its gate of late. A room whose work waits longer than the bound is past
/// what this instance can relay for it: its voice frames are dropped at the door, before the gate, so what must
/// arrive is not held up behind them. A frame still goes in once the last wait is older than the bound, to measure
/// the room again. A busy time ends once the room kept up for a second with nothing dropped.
/// </summary>
internal sealed class RoomLoad
{
    private static readonly TimeSpan Calm = TimeSpan.FromSeconds(1);

    private long _waitTicks;
    private long _measuredAt;
    private long _droppedAt;
    private int _busy;

    public TimeSpan LastWait => new(Volatile.Read(ref _waitTicks));

    /// <summary>Records an operation's wait for the gate; true when it ends a busy time.</summary>
    public bool Waited(TimeSpan wait, TimeSpan bound, TimeProvider clock)
    {
        Volatile.Write(ref _waitTicks, wait.Ticks);
        Volatile.Write(ref _measuredAt, clock.GetTimestamp());
        return wait <= bound && Volatile.Read(ref _busy) == 1 && clock.GetElapsedTime(Volatile.Read(ref _droppedAt)) > Calm
            && Interlocked.Exchange(ref _busy, 0) == 1;
    }

    /// <summary>Whether a voice frame is dropped at the door (never with no bound); <paramref name="first"/> for the first of a busy time.</summary>
    public bool Busy(TimeSpan bound, TimeProvider clock, out bool first)
    {
        first = false;
        if (bound <= TimeSpan.Zero || LastWait <= bound || clock.GetElapsedTime(Volatile.Read(ref _measuredAt)) > bound) return false;
        Volatile.Write(ref _droppedAt, clock.GetTimestamp());
        first = Interlocked.Exchange(ref _busy, 1) == 0;
        return true;
    }
}
