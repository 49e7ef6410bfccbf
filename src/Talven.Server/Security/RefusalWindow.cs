namespace Talven.Server.Security;

/// <summary>
/// Counts one connection's refused requests in windows of a second: each refusal costs a log line and an answer, so
/// only the first few of a second get them, the rest are only counted, and past the allowance the connection goes.
/// </summary>
internal sealed class RefusalWindow
{
    private long _start;
    private int _count;

    /// <summary>
    /// Counts a refusal at <paramref name="now"/> (in ticks of <paramref name="frequency"/> a second): whether it is answered
    /// and logged, how many of the window that just ended went unanswered, and whether the connection is past its allowance.
    /// </summary>
    public (bool Answer, int Suppressed, bool TooMany) Count(long now, long frequency, int answeredPerSecond, int maxPerSecond)
    {
        lock (this)
        {
            int suppressed = 0;
            if (now - _start >= frequency)
            {
                suppressed = Math.Max(0, _count - answeredPerSecond);
                _start = now;
                _count = 0;
            }
            _count++;
            return (_count <= answeredPerSecond, suppressed, _count > maxPerSecond);
        }
    }
}
