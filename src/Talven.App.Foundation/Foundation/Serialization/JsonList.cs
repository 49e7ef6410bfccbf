/*
 * Wraps a list in an object for JSON, since the stored form has an object at its root, and unwraps
 * it again on reading. Both directions go through the static ToJson and FromJson, which turn a
 * missing list into an empty one.
 */
using Newtonsoft.Json;

namespace Talven.Foundation.Serialization;

/// <summary>A wrapper that stores a plain list as {"List": [...]}.</summary>
[Serializable]
public class JsonList<T>
{
    /// <summary>
    /// The field name is the JSON key, so renaming it would make stored texts read as empty lists.
    /// </summary>
    public List<T> List;

    public JsonList() => List = new List<T>();

    /// <summary>
    /// Keeps the caller's list itself, not a copy.
    /// </summary>
    public JsonList(List<T>? list) => List = list ?? new List<T>();

    public static string ToJson(List<T>? list, bool prettyPrint = false) =>
        JsonConvert.SerializeObject(new JsonList<T>(list), prettyPrint ? Formatting.Indented : Formatting.None,
            PlainSettings);

    public static List<T> FromJson(string? text)
    {
        if (string.IsNullOrEmpty(text)) return new List<T>();
        var wrapper = JsonConvert.DeserializeObject<JsonList<T>>(text, PlainReadSettings);
        // Covers the text "null" and an explicit null for List.
        return wrapper?.List ?? new List<T>();
    }

    public static implicit operator List<T>(JsonList<T> wrapper) => wrapper.List;

    public static explicit operator JsonList<T>(List<T> list) => new(list);

    public string ToString(bool prettyPrint) => ToJson(List, prettyPrint);

    public override string ToString() => ToString(false);

    // Plain data only: no type names in either direction.
    private static readonly JsonSerializerSettings PlainSettings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        Converters = EngineConverters.CreateWriterConverters(),
    };

    private static readonly JsonSerializerSettings PlainReadSettings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
    };
}

public static class JsonListExtenstions
{
    public static string ToJson<T>(this List<T>? list, bool prettyPrint = false) => JsonList<T>.ToJson(list, prettyPrint);
}
