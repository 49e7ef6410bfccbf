/*
 * Adds entries to a dictionary in place, with three ways to treat a key that is already there.
 * AddDictionary runs AddEntry for each pair under the same option.
 */
using System.Globalization;

namespace Talven.Backend.Analytics;

public static class AnalyticsDataHelper
{
    public enum DictionaryCombineOption
    {
        MakeKeysUnique = 0,
        Overwrite = 1,
        KeepInitialValue = 2,
    }

    /// <summary>Stores the value under the key as the option says; gives the key used, or none when nothing was stored.</summary>
    public static string? AddEntry(IDictionary<string, object?>? target, string key, object? value, DictionaryCombineOption option)
    {
        // With a null target the entry goes into a local dictionary: the key is still returned,
        // but the entry is not kept.
        target ??= new Dictionary<string, object?>();
        if (!target.ContainsKey(key))
        {
            target.Add(key, value);
            return key;
        }
        switch (option)
        {
            case DictionaryCombineOption.KeepInitialValue:
                return null;
            case DictionaryCombineOption.Overwrite:
                target[key] = value;
                return key;
            default:
                // Digits accumulate: Name0, Name01, Name012...
                string candidate = key;
                // Needs no upper limit: each pass makes a longer, different key, so a free one is
                // found after at most as many passes as the target has keys.
                for (int counter = 0; ; counter++)
                {
                    candidate += counter.ToString(CultureInfo.InvariantCulture);
                    if (target.ContainsKey(candidate)) continue;
                    target.Add(candidate, value);
                    return candidate;
                }
        }
    }

    public static void AddDictionary(IDictionary<string, object?>? target, IDictionary<string, object?>? toAdd, DictionaryCombineOption option)
    {
        if (toAdd is null || toAdd.Count == 0) return;
        // The two dictionaries must be different objects, since adding keys to the one being
        // enumerated makes the loop throw. The keys actually used are not reported back.
        foreach (var (key, value) in toAdd) AddEntry(target, key, value, option);
    }
}
