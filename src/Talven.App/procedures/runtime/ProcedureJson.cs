using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Procedures.Runtime;

/// <summary>
/// The procedure's network JSON: one line, nulls written, type names only where a value's class differs from its
/// declared one. Texts come from other participants, so they are read naming no types, and a text that does not
/// read is logged and dropped.
/// </summary>
public static class ProcedureJson
{
    private static readonly TypeDict NoTypeNames = new(Array.Empty<Type>());

    public static string Write<T>(T value) => JsonHelper.ToJson(value);

    public static bool TryRead<T>(string? text, string what, out T? value)
    {
        value = default;
        if (text is null) return false;
        try
        {
            value = JsonHelper.FromJson<T>(text, NoTypeNames);
            return true;
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidCastException or ArgumentException or FormatException)
        {
            Log.Warning("[ProcedureNetwork] dropped a " + what + " that does not read: " + e.Message);
            return false;
        }
    }
}
