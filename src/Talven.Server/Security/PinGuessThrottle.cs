namespace Talven.Server.Security;

/// <summary>
/// Bounds wrong training-PIN guesses per user and per client address within a window. A guess is claimed before the
/// PIN is compared, so parallel guesses cannot pass the limit; a right one gives its claim back.
/// </summary>
public sealed class PinGuessThrottle(TimeProvider time)
{
    public const string TooManyText = "Too many PIN attempts - try again later.";

    // Far more keys than users means someone is inventing them: expired entries are swept first.
    private const int SweepAbove = 10_000;

    private readonly Dictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>Claims one guess for both keys; false (nothing claimed) when either has used up its guesses.</summary>
    public bool TryClaim(string userId, string address, int maxPerUser, int maxPerAddress, TimeSpan window)
    {
        var now = time.GetUtcNow();
        lock (_gate)
        {
            if (_windows.Count > SweepAbove) Sweep(now);
            var user = Current("user:" + userId, now, window);
            var from = Current("addr:" + address, now, window);
            if (user.Guesses >= maxPerUser || from.Guesses >= maxPerAddress) return false;
            user.Guesses++;
            from.Guesses++;
            return true;
        }
    }

    /// <summary>A right PIN does not count against the user or the address.</summary>
    public void Release(string userId, string address)
    {
        lock (_gate)
        {
            Give("user:" + userId);
            Give("addr:" + address);
        }
    }

    private void Give(string key)
    {
        if (_windows.TryGetValue(key, out var w) && w.Guesses > 0) w.Guesses--;
    }

    private Window Current(string key, DateTimeOffset now, TimeSpan window)
    {
        if (!_windows.TryGetValue(key, out var w) || w.Ends <= now) _windows[key] = w = new Window { Ends = now + window };
        return w;
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var key in _windows.Where(p => p.Value.Ends <= now).Select(p => p.Key).ToList()) _windows.Remove(key);
    }

    private sealed class Window
    {
        public DateTimeOffset Ends;
        public int Guesses;
    }
}
