using Newtonsoft.Json;
using Talven.ContentProcessingModule.Types;

namespace Talven.ContentProcessingModule.ContentMetadata;

/// <summary>Reads a metadata text with a default JSON reader as the record of a given kind.</summary>
public static class ContentMetadataParser
{
    public static Metadata ParseMetadata(string json, TypesContentType kind)
    {
        var type = RecordClass(kind);
        return Expect(type, JsonConvert.DeserializeObject(json, type));
    }

    /// <summary>The record read, when it is of the class asked for; another class is a type mismatch.</summary>
    internal static Metadata Expect(Type type, object? read)
    {
        if (read is null) throw new JsonSerializationException("The metadata text holds no record.");
        if (!type.IsInstanceOfType(read))
            throw new InvalidCastException($"The metadata holds a {read.GetType().Name}, not a {type.Name}.");
        return (Metadata)read;
    }

    /// <summary>The record class of a kind; kinds without a record raise "Unknown metadata type: {0}".</summary>
    public static Type RecordClass(TypesContentType kind) => kind switch
    {
        TypesContentType.Model => typeof(ModelMetadata),
        TypesContentType.Image => typeof(ImageMetadata),
        TypesContentType.Document => typeof(DocumentMetadata),
        TypesContentType.Video => typeof(VideoMetadata),
        TypesContentType.Audio => typeof(AudioMetadata),
        TypesContentType.Animation => typeof(AnimationMetadata),
        TypesContentType.Environment => typeof(EnvironmentMetadata),
        TypesContentType.Procedure => typeof(ProcedureMetadata),
        _ => throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unknown metadata type: {0}", kind)),
    };
}
