using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Talven.ContentProcessingModule.Util;

/// <summary>
/// A record's analytics form below the top level: names and values in property order. A report holds tens
/// of thousands of these, so it is two arrays rather than a hash table; records have a few dozen members at
/// most, and looking a name up is a short scan.
/// </summary>
public sealed class AnalyticsMap : IDictionary<string, object?>, IReadOnlyDictionary<string, object?>
{
    private const int Owned = -1;

    private string[] _keys;
    private object?[] _values;
    private int _count;

    // While the names are the walk's own list for the record's type, one slot per property, the values are a
    // window of a block the walk shares among its maps (a report makes tens of thousands, and an array each
    // doubled the objects a collection has to copy), starting here; a null slot is one the record left out
    // (the walk stores no nulls). The map copies both out before it changes a name or stores a null; then
    // this is Owned.
    private int _start = Owned;

    public AnalyticsMap(int capacity)
    {
        _keys = capacity == 0 ? Array.Empty<string>() : new string[capacity];
        _values = capacity == 0 ? Array.Empty<object?>() : new object?[capacity];
    }

    /// <summary>
    /// A map over one slot per name, its values at <paramref name="start"/> in <paramref name="block"/>; every
    /// slot starts left out and is filled with <see cref="SetSlot"/>.
    /// </summary>
    internal AnalyticsMap(string[] sharedKeys, object?[] block, int start)
    {
        _keys = sharedKeys;
        _values = block;
        _start = start;
    }

    public int Count => _count;

    public bool IsReadOnly => false;

    private bool SharedKeys => _start != Owned;

    private int Length => SharedKeys ? _keys.Length : _count;

    // Where slot 0 is in the value array.
    private int Base => SharedKeys ? _start : 0;

    public object? this[string key]
    {
        get => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"The name '{key}' is not in the map.");
        set
        {
            if (value is null) OwnKeys();
            int at = IndexOf(key);
            if (at >= 0) _values[Base + at] = value;
            else Append(key, value);
        }
    }

    public ICollection<string> Keys
    {
        get
        {
            var keys = new string[_count];
            int n = 0;
            for (int i = 0; i < Length; i++)
                if (Present(i)) keys[n++] = _keys[i];
            return keys;
        }
    }

    public ICollection<object?> Values
    {
        get
        {
            var values = new object?[_count];
            int n = 0;
            for (int i = 0; i < Length; i++)
                if (Present(i)) values[n++] = _values[Base + i];
            return values;
        }
    }

    IEnumerable<string> IReadOnlyDictionary<string, object?>.Keys => Keys;

    IEnumerable<object?> IReadOnlyDictionary<string, object?>.Values => Values;

    public void Add(string key, object? value)
    {
        if (IndexOf(key) >= 0) throw new ArgumentException($"The name '{key}' is already in the map.", nameof(key));
        Append(key, value);
    }

    /// <summary>Fills the slot of a shared name with a value (not null); the walk fills each slot at most once.</summary>
    internal void SetSlot(int slot, object value)
    {
        _values[_start + slot] = value;
        _count++;
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
    {
        int at = IndexOf(key);
        value = at >= 0 ? _values[Base + at] : null;
        return at >= 0;
    }

    public bool Remove(string key)
    {
        int at = IndexOf(key);
        if (at < 0) return false;
        OwnKeys();
        at = IndexOf(key);
        Array.Copy(_keys, at + 1, _keys, at, _count - at - 1);
        Array.Copy(_values, at + 1, _values, at, _count - at - 1);
        _count--;
        _keys[_count] = null!;
        _values[_count] = null;
        return true;
    }

    public void Clear()
    {
        _keys = Array.Empty<string>();
        _values = Array.Empty<object?>();
        _count = 0;
        _start = Owned;
    }

    public void Add(KeyValuePair<string, object?> item) => Add(item.Key, item.Value);

    public bool Contains(KeyValuePair<string, object?> item) =>
        TryGetValue(item.Key, out var value) && EqualityComparer<object?>.Default.Equals(value, item.Value);

    public bool Remove(KeyValuePair<string, object?> item) => Contains(item) && Remove(item.Key);

    public void CopyTo(KeyValuePair<string, object?>[] array, int arrayIndex)
    {
        foreach (var item in this) array[arrayIndex++] = item;
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        for (int i = 0; i < Length; i++)
            if (Present(i)) yield return new(_keys[i], _values[Base + i]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private bool Present(int slot) => !SharedKeys || _values[_start + slot] is not null;

    private int IndexOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        for (int i = 0; i < Length; i++)
            if (string.Equals(_keys[i], key, StringComparison.Ordinal) && Present(i)) return i;
        return -1;
    }

    private void Append(string key, object? value)
    {
        OwnKeys();
        if (_count == _keys.Length)
        {
            int size = Math.Max(4, _keys.Length * 2);
            Array.Resize(ref _keys, size);
            Array.Resize(ref _values, size);
        }
        _keys[_count] = key;
        _values[_count++] = value;
    }

    // Before a name changes, the left-out slots go and the names and values become the map's own.
    private void OwnKeys()
    {
        if (!SharedKeys) return;
        var keys = new string[_count];
        var values = new object?[_count];
        int n = 0;
        for (int i = 0; i < _keys.Length; i++)
        {
            if (!Present(i)) continue;
            keys[n] = _keys[i];
            values[n++] = _values[_start + i];
        }
        _keys = keys;
        _values = values;
        _start = Owned;
    }
}
