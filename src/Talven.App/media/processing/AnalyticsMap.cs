/*
 * Keeps text-keyed values in insertion order, in a growing array whose first _count slots are
 * live. Lookups, replacements and removals find their slot through IndexOf, an ordinal scan that
 * throws on a null key, and new entries go in through Append. AnalyticsUtil.Convert fills one map
 * per record with AddNew, and GetAnalyticsObject copies the outermost into a plain dictionary.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Talven.ContentProcessingModule.Util;

/// <summary>
/// A record's analytics form below the top level: names and values in property order. A report holds tens
/// of thousands of these, so it is one array rather than a hash table; records have a few dozen members at
/// most, and looking a name up is a short scan.
/// </summary>
public sealed class AnalyticsMap : IDictionary<string, object?>, IReadOnlyDictionary<string, object?>
{
    private KeyValuePair<string, object?>[] _items;
    private int _count;

    public AnalyticsMap(int capacity) => _items = capacity == 0 ? Array.Empty<KeyValuePair<string, object?>>() : new KeyValuePair<string, object?>[capacity];

    public int Count => _count;

    public bool IsReadOnly => false;

    public object? this[string key]
    {
        get => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"The name '{key}' is not in the map.");
        set
        {
            // Replacing a value keeps the entry's position; an unknown name goes to the end.
            int at = IndexOf(key);
            if (at >= 0) _items[at] = new(key, value);
            else Append(key, value);
        }
    }

    /// <summary>
    /// A snapshot: the range copies the live slots and ConvertAll builds a second array, so later
    /// changes to the map don't show in it.
    /// </summary>
    public ICollection<string> Keys => Array.ConvertAll(_items[.._count], item => item.Key);

    public ICollection<object?> Values => Array.ConvertAll(_items[.._count], item => item.Value);

    IEnumerable<string> IReadOnlyDictionary<string, object?>.Keys => Keys;

    IEnumerable<object?> IReadOnlyDictionary<string, object?>.Values => Values;

    public void Add(string key, object? value)
    {
        if (IndexOf(key) >= 0) throw new ArgumentException($"The name '{key}' is already in the map.", nameof(key));
        Append(key, value);
    }

    /// <summary>Appends without looking for the name: the walk adds each name once.</summary>
    internal void AddNew(string key, object? value) => Append(key, value);

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
    {
        int at = IndexOf(key);
        value = at >= 0 ? _items[at].Value : null;
        return at >= 0;
    }

    public bool Remove(string key)
    {
        int at = IndexOf(key);
        if (at < 0) return false;
        // Closes the gap so that order is kept. With five entries and at = 1, three entries move
        // down by one and the freed slot 4 is cleared, which lets go of its value.
        Array.Copy(_items, at + 1, _items, at, _count - at - 1);
        _items[--_count] = default;
        return true;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    public void Add(KeyValuePair<string, object?> item) => Add(item.Key, item.Value);

    public bool Contains(KeyValuePair<string, object?> item) =>
        TryGetValue(item.Key, out var value) && EqualityComparer<object?>.Default.Equals(value, item.Value);

    public bool Remove(KeyValuePair<string, object?> item) => Contains(item) && Remove(item.Key);

    public void CopyTo(KeyValuePair<string, object?>[] array, int arrayIndex) => Array.Copy(_items, 0, array, arrayIndex, _count);

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        // Reads the live array as it goes, with no check for changes: removing an entry during a
        // loop shifts the next one into a slot already passed, and it is skipped.
        for (int i = 0; i < _count; i++) yield return _items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        for (int i = 0; i < _count; i++)
            if (string.Equals(_items[i].Key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>
    /// Relies on the caller for uniqueness: a name appended twice would be counted and enumerated
    /// twice, while look-ups would find only the first.
    /// </summary>
    private void Append(string key, object? value)
    {
        // Max covers the empty array of capacity 0, which doubling would leave at 0; from there
        // the length goes 4, 8, 16.
        if (_count == _items.Length) Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        _items[_count++] = new(key, value);
    }
}
