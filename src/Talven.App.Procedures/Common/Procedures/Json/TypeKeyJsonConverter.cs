using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Talven.Common.Procedures;

/// <summary>
/// Reads an element of an abstract document base by its "Type" key. A type that names no class, or
/// a missing key, gives an empty (null) entry that keeps its place in its list; a value that is not
/// an object, or a "Type" that is an object or array, fails the whole read. Reading only.
/// </summary>
public abstract class TypeKeyJsonConverter<TBase, TEnum> : JsonConverter, ITypeKeyReader
    where TBase : class
    where TEnum : struct, Enum
{
    private const string TypeKey = "Type";

    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => objectType == typeof(TBase);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotImplementedException();

    protected abstract Type? GetTargetClass(TEnum member);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) =>
        Read(reader, serializer, null);

    object? ITypeKeyReader.Read(JsonReader reader, JsonSerializer serializer, IElementFiller filler) => Read(reader, serializer, filler);

    // Without a filler the library fills the element from the kept tokens and the rest of the object.
    private object? Read(JsonReader reader, JsonSerializer serializer, IElementFiller? filler)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        if (reader.TokenType != JsonToken.StartObject)
            throw new JsonSerializationException($"Expected an object for {typeof(TBase).Name}, found {reader.TokenType}. Path '{reader.Path}'.");

        // Files written here carry "Type" first (after an operation's "ID"), so the element is read
        // in one pass; keys before it are kept and replayed. A nested value before "Type" means an
        // unusual key order, read through a loaded object instead.
        List<(JsonToken, object?)>? kept = null;
        while (true)
        {
            if (!reader.Read()) throw new JsonSerializationException("Unexpected end of the text inside " + typeof(TBase).Name + ".");
            if (reader.TokenType == JsonToken.EndObject) return null;
            if (reader.TokenType != JsonToken.PropertyName) continue;

            string name = (string)reader.Value!;
            if (!ReadValue(reader)) throw new JsonSerializationException("Unexpected end of the text inside " + typeof(TBase).Name + ".");
            var token = reader.TokenType;
            if (name == TypeKey)
            {
                string? text = TypeText(token, reader);
                return ReadRest(reader, serializer, ResolveClass(text), kept, filler);
            }
            if (token is JsonToken.StartObject or JsonToken.StartArray)
                return ReadLoaded(reader, serializer, kept ?? [], name);
            kept ??= new List<(JsonToken, object?)>(2);
            kept.Add((JsonToken.PropertyName, name));
            kept.Add((token, reader.Value));
        }
    }

    private object? ReadRest(JsonReader reader, JsonSerializer serializer, Type? target, List<(JsonToken, object?)>? kept, IElementFiller? filler)
    {
        if (target is null)
        {
            SkipRestOfObject(reader);
            return null;
        }
        if (filler is not null) return filler.Fill(reader, target, kept) as TBase;
        var instance = CreateInstance(serializer, target);
        serializer.Populate(new ReplayJsonReader(reader, kept ?? []), instance);
        return instance as TBase;
    }

    private object? ReadLoaded(JsonReader reader, JsonSerializer serializer, List<(JsonToken, object?)> kept, string firstNested)
    {
        var loaded = new JObject();
        for (int i = 0; i < kept.Count; i += 2)
            loaded[(string)kept[i].Item2!] = kept[i + 1].Item2 is null ? JValue.CreateNull() : new JValue(kept[i + 1].Item2);
        loaded[firstNested] = JToken.ReadFrom(reader);
        while (reader.Read() && reader.TokenType != JsonToken.EndObject)
        {
            if (reader.TokenType != JsonToken.PropertyName) continue;
            string name = (string)reader.Value!;
            ReadValue(reader);
            loaded[name] = JToken.ReadFrom(reader);
        }

        string? text = null;
        if (loaded.TryGetValue(TypeKey, out var typeToken))
        {
            if (typeToken.Type is JTokenType.Object or JTokenType.Array)
                throw new JsonSerializationException($"The \"Type\" of a {typeof(TBase).Name} must be a text or a number.");
            text = typeToken.Type == JTokenType.Null ? null : Convert.ToString((typeToken as JValue)?.Value, CultureInfo.InvariantCulture);
        }
        var target = ResolveClass(text);
        if (target is null) return null;
        var instance = CreateInstance(serializer, target);
        using (var loadedReader = loaded.CreateReader()) serializer.Populate(loadedReader, instance);
        return instance as TBase;
    }

    // The reader's path is only worked out for the message: it is a new text each time.
    private static string? TypeText(JsonToken token, JsonReader reader) => token switch
    {
        JsonToken.StartObject or JsonToken.StartArray =>
            throw new JsonSerializationException($"The \"Type\" of a {typeof(TBase).Name} must be a text or a number. Path '{reader.Path}'."),
        JsonToken.Null or JsonToken.Undefined => null,
        JsonToken.String => (string?)reader.Value,
        _ => Convert.ToString(reader.Value, CultureInfo.InvariantCulture),
    };

    // Member names only: the enumeration parser would also take comma lists ("Press, LookAt") as flag combinations.
    private static readonly Dictionary<string, TEnum> MembersByName =
        Enum.GetNames<TEnum>().ToDictionary(name => name, Enum.Parse<TEnum>, StringComparer.OrdinalIgnoreCase);

    // The class of each member name (case ignored), worked out once per converter.
    private Dictionary<string, Type?>? _classesByName;

    private Type? ResolveClass(string? text)
    {
        if (text is null) return null;
        var byName = _classesByName ??= MembersByName.ToDictionary(pair => pair.Key, pair => ClassOf(pair.Value), StringComparer.OrdinalIgnoreCase);
        if (byName.TryGetValue(text, out var known)) return known;
        return TryParseMember(text, out var member) ? ClassOf(member) : null;
    }

    private Type? ClassOf(TEnum member)
    {
        var target = GetTargetClass(member);
        return target is not null && typeof(TBase).IsAssignableFrom(target) ? target : null;
    }

    /// <summary>One member name (case ignored) or the decimal text of a value.</summary>
    private static bool TryParseMember(string text, out TEnum member)
    {
        string trimmed = text.Trim();
        if (MembersByName.TryGetValue(trimmed, out member)) return true;
        if (long.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
        {
            member = (TEnum)Enum.ToObject(typeof(TEnum), value);
            return true;
        }
        return false;
    }

    private static object CreateInstance(JsonSerializer serializer, Type target)
    {
        var contract = (JsonObjectContract)serializer.ContractResolver.ResolveContract(target);
        return contract.DefaultCreator!();
    }

    /// <summary>Moves to the value after a property name, past any comments between them.</summary>
    private static bool ReadValue(JsonReader reader)
    {
        while (reader.Read())
            if (reader.TokenType != JsonToken.Comment) return true;
        return false;
    }

    private static void SkipRestOfObject(JsonReader reader)
    {
        while (reader.Read())
        {
            if (reader.TokenType == JsonToken.EndObject) return;
            if (reader.TokenType == JsonToken.PropertyName)
            {
                ReadValue(reader);
                reader.Skip();
            }
        }
    }
}
