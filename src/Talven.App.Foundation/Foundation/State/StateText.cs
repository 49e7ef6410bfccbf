/*
 * Formats values independently of the current culture, so configured match texts compare reliably.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Talven.Foundation.State;

/// <summary>The text form of state values, shared by fields, conditions and the state log.</summary>
public static class StateText
{
    public static string Format(object? value)
    {
        switch (value)
        {
            case null: return "";
            case string s: return s;
            case bool b: return b ? "True" : "False";
            case Enum e: return e.ToString();
            // Elements are formatted recursively: (1.5, true) gives "(1.5, True)" and a null
            // element gives empty text. Longer value tuples fall through to their own ToString.
            case ITuple t when value.GetType().IsValueType && t.Length == 2:
                return "(" + Format(t[0]) + ", " + Format(t[1]) + ")";
            case IFormattable f: return f.ToString(null, CultureInfo.InvariantCulture);
            default: return value.ToString() ?? "";
        }
    }
}
