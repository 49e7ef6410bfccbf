using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Talven.ContentProcessingModule.Types;

namespace Talven.ContentProcessingModule.ContentMetadata;

/// <summary>
/// Reads a metadata record as the class its own "ContentType" (else "contentType") names; the class the
/// caller asked for plays no part. Writing uses the plain member-by-member form.
/// </summary>
public sealed class ContentMetadataConverter : JsonConverter
{
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => typeof(Metadata).IsAssignableFrom(objectType);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotImplementedException("Metadata records are written member by member.");

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType is JsonToken.Null or JsonToken.String) return null;
        var json = JObject.Load(reader);
        var record = Create(ReadKind(json));
        using var members = json.CreateReader();
        serializer.Populate(members, record);
        return record;
    }

    /// <summary>The kind named by "ContentType", else "contentType", as a member name (any case) or a number.</summary>
    internal static TypesContentType? ReadKind(JObject json)
    {
        var token = json["ContentType"] ?? json["contentType"];
        if (token is not JValue value) return null;
        string? text = Convert.ToString(value.Value, CultureInfo.InvariantCulture);
        if (string.IsNullOrWhiteSpace(text)) return null;
        text = text.Trim();
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
            return Enum.IsDefined(typeof(TypesContentType), number) ? (TypesContentType)number : null;
        // Only a single member name counts: no flag lists, no other spellings.
        foreach (var name in Enum.GetNames<TypesContentType>())
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<TypesContentType>(name);
        return null;
    }

    private static Metadata Create(TypesContentType? kind) => kind switch
    {
        TypesContentType.Model => new ModelMetadata(),
        TypesContentType.Image => new ImageMetadata(),
        TypesContentType.Document => new DocumentMetadata(),
        TypesContentType.Video => new VideoMetadata(),
        TypesContentType.Audio => new AudioMetadata(),
        TypesContentType.Animation => new AnimationMetadata(),
        TypesContentType.Environment => new EnvironmentMetadata(),
        TypesContentType.Procedure => new ProcedureMetadata(),
        _ => new Metadata(),
    };
}
