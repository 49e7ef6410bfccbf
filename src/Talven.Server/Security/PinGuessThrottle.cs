namespace Talven.Server.Security;

/// <summary>
/// Bounds wrong training-PIN guesses per user, per organisation and per client address within a window. A guess is
/// claimed before the PIN is compared, so parallel guesses cannot pass the limit; a right one gives its claim back.
/// The user and the organisation are the bounds that stop guessing; the address bound only stops one machine
/// inventing accounts, so it is set far above what the honest users of one computer or one room spend.
/// </summary>
public sealed class PinGuessThrottle(TimeProvider time)
{
    /// <summary>The refusal, saying when the next guess is taken (whole minutes, seconds under one).</summary>
    public static string TooManyText(TimeSpan wait)
    {
        int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        string when = seconds < 60 ? seconds + (seconds == 1 ? " second" : " seconds")
            : (seconds + 59) / 60 + ((seconds + 59) / 60 == 1 ? " minute" : " minutes");
        return "Too many PIN attempts - try again in " + when + ".";
    }

    // Far more keys than users means someone is inventing them: expired entries are swept first.
    private const int SweepAbove = 10_000;

    private readonly Dictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>The keys one guess counts against, each with its bound.</summary>
    public readonly record struct Guesser(string UserId, string OrganizationId, string Address);

    /// <summary>The bounds of one window.</summary>
    public readonly record struct Limits(int PerUser, int PerOrganization, int PerAddress, TimeSpan Window);

    /// <summary>
    /// Claims one guess for every key; when one of them has used up its guesses nothing is claimed and the answer is
    /// how long until the last of the full windows ends.
    /// </summary>
    public TimeSpan? TryClaim(Guesser guesser, Limits limits)
    {
        var now = time.GetUtcNow();
        lock (_gate)
        {
            if (_windows.Count > SweepAbove) Sweep(now);
            var windows = new[]
            {
                (Current("user:" + guesser.UserId, now, limits.Window), limits.PerUser),
                (Current("org:" + guesser.OrganizationId, now, limits.Window), limits.PerOrganization),
                (Current("addr:" + guesser.Address, now, limits.Window), limits.PerAddress),
            };
            var full = windows.Where(w => w.Item1.Guesses >= w.Item2).Select(w => w.Item1.Ends - now).DefaultIfEmpty(TimeSpan.Zero).Max();
            if (full > TimeSpan.Zero) return full;
            foreach (var (w, _) in windows) w.Guesses++;
            return null;
        }
    }

    /// <summary>A right PIN does not count against the user, the organisation or the address.</summary>
    public void Release(Guesser guesser)
    {
        lock (_gate)
        {
            Give("user:" + guesser.UserId);
            Give("org:" + guesser.OrganizationId);
            Give("addr:" + guesser.Address);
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
