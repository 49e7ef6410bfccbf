namespace Talven.Server.Identity;

/// <summary>
/// Failed-login counts for names that are no account, kept in memory, so an unknown name locks after as many
/// failures as a known one and the lockout answer does not tell which accounts exist.
/// </summary>
public sealed class UnknownLoginThrottle
{
    private const int MaxTrackedNames = 10_000;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public int Attempts;
        public DateTime? LockoutEndUtc;
    }

    /// <summary>Counts an attempt before its password is checked; false when the name is locked or its attempts are used up.</summary>
    public bool TryClaim(string name, DateTime now, int maxAttempts)
    {
        lock (_entries)
        {
            if (!_entries.TryGetValue(name, out var entry))
            {
                if (_entries.Count >= MaxTrackedNames)
                    Prune(now);
                _entries[name] = entry = new Entry();
            }
            if (entry.LockoutEndUtc > now || entry.Attempts >= maxAttempts)
                return false;
            if (entry.LockoutEndUtc != null)
                entry.LockoutEndUtc = null;
            entry.Attempts++;
            return true;
        }
    }

    /// <summary>After a failed attempt: true when it was the last one allowed, which starts the lockout.</summary>
    public bool Failed(string name, DateTime now, int maxAttempts, TimeSpan lockout)
    {
        lock (_entries)
        {
            if (!_entries.TryGetValue(name, out var entry) || entry.Attempts < maxAttempts)
                return false;
            entry.Attempts = 0;
            entry.LockoutEndUtc = now + lockout;
            return true;
        }
    }

    // Names that are not locked are the ones an attacker can make up without end; they go first.
    private void Prune(DateTime now)
    {
        foreach (var (key, entry) in _entries.ToList())
            if (!(entry.LockoutEndUtc > now))
                _entries.Remove(key);
        if (_entries.Count >= MaxTrackedNames)
            _entries.Clear();
    }
}
