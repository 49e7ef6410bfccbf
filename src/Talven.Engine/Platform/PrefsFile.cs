using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Talven.Engine;

/// <summary>
/// The preference file's JSON: one object whose members are the keys, each holding
/// {"type": "string" | "int" | "float", "value": ...}. Non-finite floats are written as text.
/// </summary>
internal static class PrefsFile
{
    public static string Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PrefKind.String:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", value.Text);
                        break;
                    case PrefKind.Int:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", value.Int);
                        break;
                    case PrefKind.Float:
                        writer.WriteString("type", "float");
                        if (float.IsFinite(value.Float)) writer.WriteNumber("value", value.Float);
                        else writer.WriteString("value", value.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads the file's text. Throws <see cref="JsonException"/> when it is not a JSON object; entries
    /// that do not have the expected shape are skipped and named in <paramref name="skipped"/>.
    /// </summary>
    public static Dictionary<string, PrefValue> Parse(string json, List<string> skipped)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"the top level is {document.RootElement.ValueKind}, not an object");

        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        foreach (var property in document.RootElement.EnumerateObject())
        {
            if (TryReadEntry(property.Value, out var value)) values[property.Name] = value;
            else skipped.Add(property.Name);
        }
        return values;
    }

    private static bool TryReadEntry(JsonElement entry, out PrefValue value)
    {
        value = default;
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("value", out var v))
            return false;

        switch (type.GetString())
        {
            case "string" when v.ValueKind == JsonValueKind.String:
                value = PrefValue.Of(v.GetString()!);
                return true;
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                value = PrefValue.Of(i);
                return true;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f):
                value = PrefValue.Of(f);
                return true;
            case "float" when v.ValueKind == JsonValueKind.String
                              && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g):
                value = PrefValue.Of(g);
                return true;
            default:
                return false;
        }
    }
}
