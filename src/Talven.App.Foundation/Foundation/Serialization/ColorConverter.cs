/*
 * Converts both colour types and their optional forms to and from JSON objects. Writing picks the
 * format from the runtime value, while reading picks it from the requested type, because the four
 * keys are the same in both. Components then pass through Unit for floats or Low8 for bytes, which
 * decide what missing and out-of-range numbers become.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Talven.Engine;

namespace Talven.Foundation.Serialization;

/// <summary>Colours as {"r","g","b","a"}: floats for a colour, integers 0 to 255 for a 32-bit colour.</summary>
public class ColorConverter : JsonConverter
{
    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        switch (value)
        {
            case null:
                Log.Error("ColorConverter: Value is null.");
                return;
            case Color c:
                writer.WriteStartObject();
                writer.WritePropertyName("r"); writer.WriteValue(c.R);
                writer.WritePropertyName("g"); writer.WriteValue(c.G);
                writer.WritePropertyName("b"); writer.WriteValue(c.B);
                writer.WritePropertyName("a"); writer.WriteValue(c.A);
                writer.WriteEndObject();
                return;
            case Color32 c:
                writer.WriteStartObject();
                writer.WritePropertyName("r"); writer.WriteValue((int)c.R);
                writer.WritePropertyName("g"); writer.WriteValue((int)c.G);
                writer.WritePropertyName("b"); writer.WriteValue((int)c.B);
                writer.WritePropertyName("a"); writer.WriteValue((int)c.A);
                writer.WriteEndObject();
                return;
            default:
                Log.Error("ColorConverter: Value is neither a Color nor a Color32.");
                return;
        }
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        // Only optional types can yield null, from a JSON null or from an empty object. For a
        // plain Color, {} gives a colour with all four components 0, and a JSON null makes
        // JObject.Load throw.
        bool optional = objectType == typeof(Color?) || objectType == typeof(Color32?);
        if (reader.TokenType == JsonToken.Null && optional) return null;
        var obj = JObject.Load(reader);
        if (optional && !obj.HasValues) return null;
        if (objectType == typeof(Color) || objectType == typeof(Color?))
            return new Color(Unit(obj, "r"), Unit(obj, "g"), Unit(obj, "b"), Unit(obj, "a"));
        return new Color32(Low8(obj, "r"), Low8(obj, "g"), Low8(obj, "b"), Low8(obj, "a"));
    }

    /// <summary>
    /// Limits a component to 0 to 1, so 1.5 reads as 1 and -0.2 as 0. A missing or null key counts
    /// as 0, which makes a colour without "a" fully transparent.
    /// </summary>
    private static float Unit(JObject obj, string key)
    {
        float value = obj.TryGetValue(key, out var t) && t.Type != JTokenType.Null ? t.Value<float>() : 0f;
        // Clamp lets NaN through; a "NaN" component is no colour, so it counts as 0 like a missing one.
        return float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Keeps the lowest 8 bits instead of clamping, so 300 reads as 44 and -1 as 255; a missing or
    /// null key gives 0.
    /// </summary>
    private static byte Low8(JObject obj, string key) =>
        unchecked((byte)(obj.TryGetValue(key, out var t) && t.Type != JTokenType.Null ? t.Value<long>() : 0L));

    public override bool CanConvert(Type objectType) =>
        objectType == typeof(Color) || objectType == typeof(Color32) || objectType == typeof(Color?) || objectType == typeof(Color32?);
}
