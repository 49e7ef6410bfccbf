namespace Talven.Foundation.Util;

/// <summary>A lock held by a set of keys: active while at least one key is held.</summary>
public sealed class ObjectBasedLock
{
    /// <summary>A key of its own for a holder that has no natural object to lock with.</summary>
    public sealed class Key
    {
        private static int _nextInt = int.MinValue;

        public readonly int value = Interlocked.Increment(ref _nextInt) - 1;

        public override bool Equals(object? obj) => obj is Key other && other.value == value;

        public override int GetHashCode() => value;

        public override string ToString() => $"Key value: {value}";
    }

    private readonly HashSet<object> _lockKeys = new();

    /// <summary>Whether the lock is held; setting it changes the state without raising the event.</summary>
    public bool active { get; set; }

    /// <summary>Raised with the new state on each change made by the operations.</summary>
    public event Action<bool>? OnActiveStateChanged;

    public void AddKey(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_lockKeys.Add(key) || active) return;
        active = true;
        OnActiveStateChanged?.Invoke(true);
    }

    public Key CreateAndAddKey()
    {
        var key = new Key();
        AddKey(key);
        return key;
    }

    public void RemoveKey(object key)
    {
        if (key is null || !_lockKeys.Remove(key) || _lockKeys.Count > 0 || !active) return;
        active = false;
        OnActiveStateChanged?.Invoke(false);
    }

    /// <summary>Forces the state until the next key change; the keys stay as they are.</summary>
    public void SetActiveState(bool locked)
    {
        if (locked == active) return;
        active = locked;
        OnActiveStateChanged?.Invoke(locked);
    }
}
