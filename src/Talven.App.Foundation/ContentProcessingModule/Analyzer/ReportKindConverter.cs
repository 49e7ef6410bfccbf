using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;

namespace Talven.ContentProcessingModule.Analyzer;

/// <summary>
/// A report's kind: written as the member's name; read from a name (any case) or a number. A kind that
/// names no member keeps the report's value, so such a report still reads, as a plain report.
/// </summary>
public sealed class ReportKindConverter : JsonConverter<TypesContentType>
{
    public override void WriteJson(JsonWriter writer, TypesContentType value, JsonSerializer serializer) => writer.WriteValue(value.ToString());

    public override TypesContentType ReadJson(JsonReader reader, Type objectType, TypesContentType existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        var token = JToken.Load(reader);
        return ContentMetadataConverter.ReadKind(new JObject { ["ContentType"] = token }) ?? existingValue;
    }
}
