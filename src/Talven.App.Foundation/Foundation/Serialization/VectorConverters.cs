/*
 * Writes vectors to JSON as objects with one lowercase key per component. Each converter claims
 * both the plain and the optional form of its vector in CanConvert, so the serializer hands it
 * either one. None of them overrides CanRead, which stays true, so reading a vector through one of
 * them ends in the exception from its ReadJson. VectorReadConverter covers the reading side.
 */
using System.Numerics;
using Newtonsoft.Json;

namespace Talven.Foundation.Serialization;

/// <summary>Writes a 2-component vector (or an optional one) as {"x","y"}; writing only.</summary>
public class Vector2Converter : JsonConverter
{
    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        // A boxed optional holds either null or the bare Vector2, so this one test covers both
        // forms.
        if (value is not Vector2 v) { writer.WriteNull(); return; }
        writer.WriteStartObject();
        writer.WritePropertyName("x"); writer.WriteValue(v.X);
        writer.WritePropertyName("y"); writer.WriteValue(v.Y);
        writer.WriteEndObject();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) =>
        throw new NotSupportedException("Not supposed to reach Vector2Converter.ReadJson");

    public override bool CanConvert(Type objectType) => objectType == typeof(Vector2) || objectType == typeof(Vector2?);
}

/// <summary>Writes a 3-component vector (or an optional one) as {"x","y","z"}; writing only.</summary>
public class Vector3Converter : JsonConverter
{
    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is not Vector3 v) { writer.WriteNull(); return; }
        WriteVector3(writer, v);
    }

    /// <summary>
    /// Static, so code in this assembly can write a vector without a converter instance. It writes
    /// a whole object, start to end, so the writer must stand where a value is allowed, such as
    /// after a property name.
    /// </summary>
    internal static void WriteVector3(JsonWriter writer, Vector3 v)
    {
        writer.WriteStartObject();
        writer.WritePropertyName("x"); writer.WriteValue(v.X);
        writer.WritePropertyName("y"); writer.WriteValue(v.Y);
        writer.WritePropertyName("z"); writer.WriteValue(v.Z);
        writer.WriteEndObject();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) =>
        throw new NotSupportedException("Not supposed to reach Vector3Converter.ReadJson");

    public override bool CanConvert(Type objectType) => objectType == typeof(Vector3) || objectType == typeof(Vector3?);
}

/// <summary>Writes a 4-component vector (or an optional one) as {"x","y","z","w"}; writing only.</summary>
public class Vector4Converter : JsonConverter
{
    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        // The null case returns before WriteStartObject, so an absent vector comes out as a JSON
        // null and not as an object of zeros.
        if (value is not Vector4 v) { writer.WriteNull(); return; }
        writer.WriteStartObject();
        writer.WritePropertyName("x"); writer.WriteValue(v.X);
        writer.WritePropertyName("y"); writer.WriteValue(v.Y);
        writer.WritePropertyName("z"); writer.WriteValue(v.Z);
        writer.WritePropertyName("w"); writer.WriteValue(v.W);
        writer.WriteEndObject();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) =>
        throw new NotSupportedException("Not supposed to reach Vector4Converter.ReadJson");

    public override bool CanConvert(Type objectType) => objectType == typeof(Vector4) || objectType == typeof(Vector4?);
}
