namespace Talven.Common.Procedures;

/// <summary>The reference registry of a running procedure; here only its free-name rule, which identifiers share.</summary>
public partial class ProcedureReferenceManager
{
    /// <summary>The key itself when free, else the first free key + "_" + a counter of at least four digits from 0000.</summary>
    public static string GetAutoRenamedInstanceNameInDict<TValue>(IDictionary<string, TValue> refs, string key)
    {
        if (!refs.ContainsKey(key)) return key;
        for (int counter = 0; ; counter++)
        {
            string candidate = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1:0000}", key, counter);
            if (!refs.ContainsKey(candidate)) return candidate;
        }
    }
}
