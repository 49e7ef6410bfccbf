namespace Talven.Foundation.Util;

/// <summary>A lock held by a set of keys: active while at least one key is held.</summary>
public sealed class ObjectBasedLock
{
    private readonly HashSet<object> _keys = new(ReferenceEqualityComparer.Instance);

    public bool active => _keys.Count > 0;

    /// <summary>Raised with the new state when the first key arrives or the last one leaves.</summary>
    public event Action<bool>? OnActiveStateChanged;

    public void AddKey(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_keys.Add(key) && _keys.Count == 1) OnActiveStateChanged?.Invoke(true);
    }

    public void RemoveKey(object key)
    {
        if (key is not null && _keys.Remove(key) && _keys.Count == 0) OnActiveStateChanged?.Invoke(false);
    }
}
