namespace Talven.Tests.Server;

/// <summary>A clock whose timestamps move only when a test steps them; the wall-clock time stays the system's, so sign-ins still work.</summary>
public sealed class SteppedTimestamps : TimeProvider
{
    private long _ticks = 1;

    public override long TimestampFrequency => 1000;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, (long)by.TotalMilliseconds);
}
