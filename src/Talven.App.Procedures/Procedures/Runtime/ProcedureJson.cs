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
    // One reader for every message: the allow-list of no types is fixed, so its settings are made once.
    private static readonly Newtonsoft.Json.JsonSerializerSettings ReaderSettings = JsonHelper.CreateReaderSettings(new TypeDict(Array.Empty<Type>()));

    // Messages are written many times a second: each thread keeps its writer.
    [ThreadStatic] private static Newtonsoft.Json.JsonSerializer? _writer;

    public static string Write<T>(T value)
    {
        var serializer = _writer ??= JsonHelper.CreateWriter();
        var buffer = new StringWriter(new System.Text.StringBuilder(256), System.Globalization.CultureInfo.InvariantCulture);
        using (var writer = new Newtonsoft.Json.JsonTextWriter(buffer) { Formatting = Newtonsoft.Json.Formatting.None })
            serializer.Serialize(writer, value, typeof(T));
        return buffer.ToString();
    }

    public static bool TryRead<T>(string? text, string what, out T? value)
    {
        value = default;
        if (text is null) return false;
        try
        {
            value = (T?)JsonHelper.FromJson(text, typeof(T), ReaderSettings);
            return true;
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidCastException or ArgumentException or FormatException)
        {
            Log.Warning("[ProcedureNetwork] dropped a " + what + " that does not read: " + e.Message);
            return false;
        }
    }
}
