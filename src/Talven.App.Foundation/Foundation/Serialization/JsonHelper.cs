using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Talven.Foundation.Serialization;

/// <summary>
/// The one JSON entry point: declared member names, enumerations as integers, "$type" only where needed
/// and bound only through an allow-list, nulls per call, reference loops left out, fixed forms for
/// vectors, bounds and colours.
/// </summary>
public static class JsonHelper
{
    private static JsonSerializerSettings? _serializerSettings;
    private static readonly object _settingsLock = new();
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private static JsonSerializerSettings GetSettings()
    {
        lock (_settingsLock)
        {
            return _serializerSettings ??= new JsonSerializerSettings
            {
                TypeNameHandling = TypeNameHandling.Auto,
                SerializationBinder = StoredModuleBinder.Instance,
                ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
                Culture = CultureInfo.InvariantCulture,
                Converters = EngineConverters.CreateWriterConverters(),
            };
        }
    }

    /// <summary>The contracts the helper writes with: which members of a type its JSON holds.</summary>
    internal static IContractResolver ContractResolver => JsonSerializer.Create(GetSettings()).ContractResolver;

    /// <summary>A serializer that writes as <see cref="ToJson{T}(T, bool, TypeNameHandling, NullValueHandling)"/> does by default, for callers that keep one.</summary>
    internal static JsonSerializer CreateWriter()
    {
        var serializer = JsonSerializer.Create(GetSettings());
        serializer.TypeNameHandling = TypeNameHandling.Auto;
        serializer.NullValueHandling = NullValueHandling.Include;
        serializer.Formatting = Formatting.None;
        return serializer;
    }

    public static string ToJson<T>(T source, bool makePrettyInvalid = false,
        TypeNameHandling typeNameHandling = TypeNameHandling.Auto,
        NullValueHandling nullValueHandling = NullValueHandling.Include)
    {
        var serializer = JsonSerializer.Create(GetSettings());
        serializer.TypeNameHandling = typeNameHandling;
        serializer.NullValueHandling = nullValueHandling;
        serializer.Formatting = makePrettyInvalid ? Formatting.Indented : Formatting.None;
        var buffer = new StringWriter(new StringBuilder(256), CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(buffer))
        {
            writer.Formatting = serializer.Formatting;
            // The declared type lets Auto mode name the root's type when it differs.
            serializer.Serialize(writer, source, typeof(T));
        }
        return buffer.ToString();
    }

    /// <summary>
    /// One line (or indented) with "$type" where a class differs from the declared one, named by the binder; nulls
    /// written. With asciiOnly every character outside 7-bit ASCII is escaped, so an ASCII transport keeps it.
    /// </summary>
    public static string ToJson<T>(T source, ISerializationBinder typeNames, bool asciiOnly, bool indented = false)
    {
        var buffer = new StringWriter(new StringBuilder(256), CultureInfo.InvariantCulture);
        WriteJson(buffer, source, typeNames, asciiOnly, indented);
        return buffer.ToString();
    }

    /// <summary>The same text as <see cref="ToJson{T}(T, ISerializationBinder, bool, bool)"/>, into a writer the caller keeps open.</summary>
    public static void WriteJson<T>(TextWriter target, T source, ISerializationBinder typeNames, bool asciiOnly, bool indented = false)
    {
        var serializer = JsonSerializer.Create(GetSettings());
        serializer.TypeNameHandling = TypeNameHandling.Auto;
        serializer.NullValueHandling = NullValueHandling.Include;
        serializer.SerializationBinder = typeNames;
        serializer.Formatting = indented ? Formatting.Indented : Formatting.None;
        using var writer = new JsonTextWriter(target) { CloseOutput = false };
        writer.Formatting = serializer.Formatting;
        if (asciiOnly) writer.StringEscapeHandling = StringEscapeHandling.EscapeNonAscii;
        serializer.Serialize(writer, source, typeof(T));
    }

    public static byte[] ToJsonBytes<T>(T source) =>
        Utf8NoBom.GetBytes(ToJson(source, false, TypeNameHandling.None, NullValueHandling.Include));

    public static T FromJson<T>(string json, TypeDict? restrictedTypes = null) =>
        (T)FromJson(json, typeof(T), restrictedTypes)!;

    public static object? FromJson(string json, Type type, TypeDict? restrictedTypes = null) =>
        FromJson(json, type, CreateReaderSettings(restrictedTypes));

    public static object? FromJson(string json, Type type, JsonSerializerSettings settings) =>
        JsonConvert.DeserializeObject(json, type, settings);

    public static T FromJsonBytes<T>(byte[]? source, TypeDict? restrictedTypes = null)
    {
        if (source is null) return default!;
        return FromJson<T>(Encoding.UTF8.GetString(source), restrictedTypes);
    }

    internal static JsonSerializerSettings CreateReaderSettings(TypeDict? restrictedTypes) => new()
    {
        TypeNameHandling = TypeNameHandling.Auto,
        SerializationBinder = new CustomSerializationBinder(restrictedTypes),
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        Culture = CultureInfo.InvariantCulture,
    };

    /// <summary>Probes the first tokens of a text for a token kind and value without reading a record.</summary>
    public static bool TestForJsonToken(string json, JsonToken expectedTokenType, string? expectedValue, int maxTokens = -1)
    {
        if (maxTokens == 0) return false;
        using var text = new StringReader(json);
        using var reader = new JsonTextReader(text);
        int count = 0;
        while (reader.Read())
        {
            if (reader.TokenType == expectedTokenType)
            {
                string? value = reader.Value is null ? null : Convert.ToString(reader.Value, CultureInfo.InvariantCulture);
                if (value == expectedValue) return true;
            }
            count++;
            if (maxTokens > 0 && count >= maxTokens) return false;
        }
        return false;
    }
}
