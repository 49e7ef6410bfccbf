/*
 * Turns the JSON text of a copy record back into a CopyInfo for CopyInfo.UnpackInfo, walking the
 * record's fields by hand instead of letting the serializer fill the object. ReadJson takes the
 * fields in the order written and hands the object list to ReadObjects once the element class is
 * known. ObjectsTyped then tells the caller whether the list is finished or still has to be
 * converted element by element. Malformed input throws, which the caller's one-pass attempt turns
 * into null before it tries the general path.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Talven.Procedures.Files;

/// <summary>
/// Reads a whole record in one pass. Its element class is written before its objects, so each object is read straight
/// as that class instead of first becoming a plain JSON value; every other field is read as the reader reads it.
/// One instance per read. Reading only.
/// </summary>
public sealed class CopyInfoReadConverter : JsonConverter
{
    /// <summary>After a read: whether the objects were read as the record's element class.</summary>
    public bool ObjectsTyped { get; private set; }

    /// <summary>
    /// With this false the serializer writes a CopyInfo in its usual way and does not call
    /// WriteJson.
    /// </summary>
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => objectType == typeof(CopyInfo);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException();

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        ObjectsTyped = false;
        if (reader.TokenType == JsonToken.Null) return null;
        if (reader.TokenType != JsonToken.StartObject)
            throw new JsonSerializationException("A copy record must be an object. Path '" + reader.Path + "'.");
        // Field names, ignored members and member converters come from the serializer's own
        // contract. Calling serializer.Deserialize for CopyInfo here would select this converter
        // again and recurse.
        var contract = (JsonObjectContract)serializer.ContractResolver.ResolveContract(typeof(CopyInfo));
        var record = new CopyInfo();
        // The class the objects were really read as, compared with the record's final class at the
        // end. If the objects come before the class, this stays null and ObjectsTyped is false.
        Type? typedAs = null;
        while (reader.Read())
        {
            if (reader.TokenType == JsonToken.Comment) continue;
            if (reader.TokenType == JsonToken.EndObject)
            {
                ObjectsTyped = typedAs is not null && typedAs == record.ObjectType;
                return record;
            }
            string name = (string)reader.Value!;
            if (!reader.Read()) break;
            var property = contract.Properties.GetClosestMatchProperty(name);
            if (property is null || property.Ignored || !property.Writable || property.ValueProvider is null)
            {
                // Skip passes over a nested object or list as a whole, so the next Read lands on
                // the following field name.
                reader.Skip();
                continue;
            }
            object? value;
            bool objects = property.UnderlyingName == nameof(CopyInfo.Objects);
            // A repeated object list replaces the earlier one, so what was noted about that one no
            // longer counts.
            if (objects) typedAs = null;
            // Strings need no typed read: the plain read already yields them, and UnpackInfo
            // returns such a record without converting it.
            if (objects && record.ObjectType is { } type && type != typeof(string))
            {
                value = ReadObjects(reader, type, serializer);
                typedAs = type;
            }
            else if (property.Converter is { CanRead: true } converter)
                value = converter.ReadJson(reader, property.PropertyType!, property.ValueProvider.GetValue(record), serializer);
            else
                value = serializer.Deserialize(reader, property.PropertyType);
            property.ValueProvider.SetValue(record, value);
        }
        throw new JsonSerializationException("Unexpected end of the copy record.");
    }

    private static List<object?>? ReadObjects(JsonReader reader, Type type, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        if (reader.TokenType != JsonToken.StartArray)
            throw new JsonSerializationException("The copied objects must be a list. Path '" + reader.Path + "'.");
        var objects = new List<object?>();
        while (reader.Read() && reader.TokenType != JsonToken.EndArray)
        {
            // Deserialize leaves the reader on the element's last token, so the loop's next Read
            // moves on to the next element or the closing bracket.
            if (reader.TokenType != JsonToken.Comment) objects.Add(serializer.Deserialize(reader, type));
        }
        // The loop also stops when the text runs out, and a cut-off list must not pass for a
        // complete one.
        if (reader.TokenType != JsonToken.EndArray) throw new JsonSerializationException("Unexpected end of the copied objects.");
        return objects;
    }
}
