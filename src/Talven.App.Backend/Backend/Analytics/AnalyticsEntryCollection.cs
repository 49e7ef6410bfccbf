/*
 * Gathers analytics entries and turns them into a dictionary of keys and values. ToDictionary
 * reads the virtual Collection, so it also serves the generic subclass, which backs Collection
 * with a serialized array of one entry type. The closed subclasses only fix that type.
 */
using Talven.Engine;

namespace Talven.Backend.Analytics;

[Serializable]
public class AnalyticsEntryCollection
{
    public virtual BaseAnalyticsEntry[] Collection { get; set; } = Array.Empty<BaseAnalyticsEntry>();

    /// <summary>Key to current value; entries without a key are skipped and the first of a key wins.</summary>
    public Dictionary<string, object?> ToDictionary
    {
        // Builds a new dictionary on each read, so keep the result when using it more than once;
        // later value changes do not reach it.
        get
        {
            var result = new Dictionary<string, object?>();
            foreach (var entry in Collection)
            {
                if (entry is null) continue;
                var key = entry.Key;
                if (string.IsNullOrEmpty(key) || result.ContainsKey(key)) continue;
                result.Add(key, entry.Value);
            }
            return result;
        }
    }
}

[Serializable]
public class AnalyticsExposedEntryCollection<T> : AnalyticsEntryCollection where T : BaseAnalyticsEntry
{
    [SerializeField] internal T[] _collection = Array.Empty<T>();

    public override BaseAnalyticsEntry[] Collection
    {
        // Returns the array itself under its base type; storing an entry of another type in it
        // throws ArrayTypeMismatchException.
        get => _collection;
        // Drops nulls and entries of other types without notice: two text entries and one toggle
        // leave two in a text collection. A null array throws.
        set => _collection = value.OfType<T>().ToArray();
    }
}

[Serializable]
public class StringAnalyticsEntryCollection : AnalyticsExposedEntryCollection<StringAnalyticsEntry>
{
}

[Serializable]
public class TextAnalyticsEntryCollection : AnalyticsExposedEntryCollection<TextAnalyticsEntry>
{
}

[Serializable]
public class ToggleAnalyticsEntryCollection : AnalyticsExposedEntryCollection<ToggleAnalyticsEntry>
{
}
