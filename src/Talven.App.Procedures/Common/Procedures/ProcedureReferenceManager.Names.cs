namespace Talven.Common.Procedures;

// The free-name rule, which content-instance identifiers share.
public partial class ProcedureReferenceManager
{
    /// <summary>The key itself when free, else the first free key + "_" + a counter of at least four digits from 0000.</summary>
    public static string GetAutoRenamedInstanceNameInDict<TValue>(IDictionary<string, TValue> refs, string key) =>
        GetAutoRenamedInstanceNameInDict(refs, key, null);

    /// <summary>
    /// As above; <paramref name="nextCounters"/> remembers per key the lowest counter that may still be free, so
    /// many instances sharing one alias do not search from 0000 each time. Every counter below it must be taken:
    /// whoever frees a key clears the hints.
    /// </summary>
    public static string GetAutoRenamedInstanceNameInDict<TValue>(IDictionary<string, TValue> refs, string key, IDictionary<string, int>? nextCounters)
    {
        if (!refs.ContainsKey(key)) return key;
        int counter = nextCounters is not null && nextCounters.TryGetValue(key, out int hint) ? hint : 0;
        for (; ; counter++)
        {
            string candidate = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1:0000}", key, counter);
            if (refs.ContainsKey(candidate)) continue;
            if (nextCounters is not null) nextCounters[key] = counter;
            return candidate;
        }
    }
}
