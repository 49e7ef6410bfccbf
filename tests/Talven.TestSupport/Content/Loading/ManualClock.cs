/*
 * Gives tests a time provider whose time starts at a fixed UTC moment and changes only through
 * Advance. Running timers sit in one list, which also serves as the lock; stopped, disposed or
 * spent ones leave it. Advance moves the time, picks the timers now due and fires them on the
 * calling thread.
 */
namespace Talven.Tests.Content.Loading;

/// <summary>A clock that moves only when told; its timers fire as it passes their due times.</summary>
public sealed class ManualClock : TimeProvider
{
    private readonly List<Timer> _timers = new();
    private DateTimeOffset _now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    /// <summary>When the timers now running fire, in the order they were set.</summary>
    public IReadOnlyList<DateTimeOffset> DueTimes
    {
        get
        {
            lock (_timers) return _timers.Select(t => t.Due).ToList();
        }
    }

    public void Advance(TimeSpan by)
    {
        _now += by;
        List<Timer> due;
        lock (_timers) due = _timers.Where(t => t.Due <= _now).ToList();
        // Fires outside the lock from a list taken once, in the order the timers were set, not by
        // due time. A timer that a callback creates waits for a later Advance, even with a zero
        // due time.
        foreach (var timer in due) timer.Fire();
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class Timer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due { get; private set; }
        private TimeSpan _period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._timers)
            {
                // Removing first keeps one entry per timer; an infinite due time then leaves it
                // stopped.
                clock._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = clock._now + dueTime;
                _period = period;
                clock._timers.Add(this);
            }
            return true;
        }

        public void Fire()
        {
            lock (clock._timers)
            {
                clock._timers.Remove(this);
                if (_period > TimeSpan.Zero && _period != Timeout.InfiniteTimeSpan)
                {
                    // Counts from the old due time: due at 12:00:10 with a 10-second period, it is
                    // next due at 12:00:20. Rearming before the callback lets the callback change
                    // or dispose its own timer.
                    Due += _period;
                    clock._timers.Add(this);
                }
            }
            callback(state);
        }

        public void Dispose()
        {
            lock (clock._timers) clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
