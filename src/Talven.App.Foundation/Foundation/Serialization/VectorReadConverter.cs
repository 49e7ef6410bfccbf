using System.Numerics;
using Newtonsoft.Json;

namespace Talven.Foundation.Serialization;

/// <summary>
/// Reads 2-, 3- and 4-component vectors (and optional ones) straight from the tokens, giving what the
/// library's own member-by-member reading gives: keys matched ignoring case, a missing component 0,
/// other keys skipped, a number, a number text or NaN/Infinity as a component. It saves the boxed
/// struct and its member look-ups, the larger part of reading a vector. Reading only.
/// </summary>
public sealed class VectorReadConverter : JsonConverter
{
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) =>
        objectType == typeof(Vector3) || objectType == typeof(Vector3?)
        || objectType == typeof(Vector2) || objectType == typeof(Vector2?)
        || objectType == typeof(Vector4) || objectType == typeof(Vector4?);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("VectorReadConverter only reads.");

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var underlying = Nullable.GetUnderlyingType(objectType);
        if (reader.TokenType == JsonToken.Null)
        {
            if (underlying is not null) return null;
            throw Fail(reader, "Cannot convert null to " + objectType.Name + ".");
        }
        if (reader.TokenType != JsonToken.StartObject)
            throw Fail(reader, "Expected an object for " + (underlying ?? objectType).Name + ", found " + reader.TokenType + ".");

        var type = underlying ?? objectType;
        int size = type == typeof(Vector3) ? 3 : type == typeof(Vector2) ? 2 : 4;
        var v = ReadComponents(reader, size, type);
        return size switch
        {
            3 => new Vector3(v.X, v.Y, v.Z),
            2 => new Vector2(v.X, v.Y),
            _ => v,
        };
    }

    /// <summary>
    /// The components of a vector of <paramref name="size"/> (2 to 4) from the reader on the object's start,
    /// leaving it on the object's end; the components a smaller vector lacks stay 0.
    /// </summary>
    public static Vector4 ReadComponents(JsonReader reader, int size, Type type)
    {
        Vector4 v = default;
        while (true)
        {
            if (!reader.Read()) throw Fail(reader, "Unexpected end of the text inside " + type.Name + ".");
            if (reader.TokenType == JsonToken.EndObject) return v;
            if (reader.TokenType == JsonToken.Comment) continue;
            int index = reader.TokenType == JsonToken.PropertyName ? ComponentIndex((string)reader.Value!, size) : -1;
            if (index < 0)
            {
                // An unknown key: its value, whatever it holds, is passed over.
                if (!reader.Read()) throw Fail(reader, "Unexpected end of the text inside " + type.Name + ".");
                while (reader.TokenType == JsonToken.Comment && reader.Read()) { }
                reader.Skip();
                continue;
            }
            double component = reader.ReadAsDouble() ?? throw Fail(reader, "Cannot convert null to a vector component.");
            switch (index)
            {
                case 0: v.X = (float)component; break;
                case 1: v.Y = (float)component; break;
                case 2: v.Z = (float)component; break;
                default: v.W = (float)component; break;
            }
        }
    }

    private static int ComponentIndex(string name, int size)
    {
        if (name.Length != 1) return -1;
        int index = (name[0] | 0x20) switch { 'x' => 0, 'y' => 1, 'z' => 2, 'w' => 3, _ => -1 };
        return index < size ? index : -1;
    }

    private static JsonSerializationException Fail(JsonReader reader, string message) =>
        new(message + " Path '" + reader.Path + "'.");
}
