/*
 * Writes bounds as two nested vectors by way of Vector3Converter, while reading throws.
 */
using Newtonsoft.Json;
using Talven.Engine;

namespace Talven.Foundation.Serialization;

/// <summary>Writes bounds (or optional bounds) as {"center": {...}, "extents": {...}}; writing only.</summary>
public class BoundsConverter : JsonConverter
{
    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        // An optional value arrives boxed, as a plain Bounds or as null, so this one test serves
        // both types that CanConvert accepts; anything that is not a Bounds becomes JSON null.
        if (value is not Bounds b) { writer.WriteNull(); return; }
        writer.WriteStartObject();
        writer.WritePropertyName("center");
        Vector3Converter.WriteVector3(writer, b.Center);
        writer.WritePropertyName("extents");
        Vector3Converter.WriteVector3(writer, b.Extents);
        writer.WriteEndObject();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) =>
        throw new NotSupportedException("Not supposed to reach BoundsConverter.ReadJson");

    public override bool CanConvert(Type objectType) => objectType == typeof(Bounds) || objectType == typeof(Bounds?);
}
