namespace Talven.Tests.Server;

/// <summary>A clock of milliseconds that moves only when the test moves it, and counts how often it was read.</summary>
internal sealed class HandClock : TimeProvider
{
    private long _milliseconds;
    private int _reads;

    public int Reads => Volatile.Read(ref _reads);

    public override long TimestampFrequency => 1000;

    // Counted once read, so a test that sees the count knows the reading was taken before its next move.
    public override long GetTimestamp()
    {
        long now = Interlocked.Read(ref _milliseconds);
        Interlocked.Increment(ref _reads);
        return now;
    }

    public void Advance(int milliseconds) => Interlocked.Add(ref _milliseconds, milliseconds);
}
