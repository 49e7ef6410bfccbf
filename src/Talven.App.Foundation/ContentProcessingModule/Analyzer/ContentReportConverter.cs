using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;

namespace Talven.ContentProcessingModule.Analyzer;

/// <summary>Reads a report as the class its "ContentType" (else "contentType") names; writes nothing itself.</summary>
public sealed class ContentReportConverter : JsonConverter
{
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => typeof(ContentReport).IsAssignableFrom(objectType);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotImplementedException("Reports are written member by member.");

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        var json = JObject.Load(reader);
        ContentReport report = ContentMetadataConverter.ReadKind(json) switch
        {
            TypesContentType.Model => new ModelContentReport(),
            TypesContentType.Image => new ImageContentReport(),
            TypesContentType.Document => new DocumentContentReport(),
            TypesContentType.Video => new VideoContentReport(),
            TypesContentType.Audio => new AudioContentReport(),
            TypesContentType.Animation => new AnimationReport(),
            TypesContentType.Environment => new EnvironmentReport(),
            TypesContentType.Procedure => new ProcedureContentReport(),
            TypesContentType.Space => new SpaceReport(),
            _ => new ContentReport(),
        };
        // The lists the constructor made are filled in place, also under settings that would replace them.
        var creation = serializer.ObjectCreationHandling;
        serializer.ObjectCreationHandling = ObjectCreationHandling.Auto;
        try
        {
            using var members = json.CreateReader();
            serializer.Populate(members, report);
        }
        finally
        {
            serializer.ObjectCreationHandling = creation;
        }
        return report;
    }
}
