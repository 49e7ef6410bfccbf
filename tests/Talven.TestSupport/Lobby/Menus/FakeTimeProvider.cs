/*
 * Time stands still until Advance moves it, and due timers then run on the calling thread before
 * Advance returns. Timers fire once per Change, because the period is ignored.
 */
namespace Talven.Tests.Lobby.Menus;

/// <summary>A clock a test moves by hand, whose timers fire as it passes their due time.</summary>
public sealed class FakeTimeProvider : TimeProvider
{
    private sealed class Timer(FakeTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            // At 08:00 a due time of five minutes gives 08:05; an infinite one disarms the timer.
            Due = dueTime == Timeout.InfiniteTimeSpan ? null : owner.Now + dueTime;
            return true;
        }

        public void Fire()
        {
            // Cleared before the callback, which may call Change to rearm; clearing afterwards
            // would wipe the new due time.
            Due = null;
            callback(state);
        }

        public void Dispose() => Due = null;
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }

    private readonly List<Timer> _timers = new();

    public DateTimeOffset Now { get; private set; } = new(2030, 3, 1, 8, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        lock (_timers) _timers.Add(timer);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        Now += by;
        List<Timer> due;
        // Picked under the lock but fired outside it, in creation order. A timer rearmed by a
        // callback waits for the next Advance.
        lock (_timers) due = _timers.Where(t => t.Due is { } d && d <= Now).ToList();
        foreach (var timer in due) timer.Fire();
    }
}
