using Talven.ContentProcessingModule.Types;
using Talven.Engine;

namespace Talven.ContentProcessingModule.ContentMetadata;

/// <summary>Measures one content file on desktop and returns its metadata record.</summary>
public class MetadataGenerator
{
    /// <summary>Full path of the content-processing tool; set with the validation constants.</summary>
    public static string? NodeContentProcessingExecutablePath;

    /// <summary>Full path of ffprobe; set with the validation constants.</summary>
    public static string? FfprobeExecutablePath;

    public const int ToolTimeoutMs = 30000;

    static MetadataGenerator() => StaticResets.Register("ContentProcessing.ToolPaths", () =>
    {
        NodeContentProcessingExecutablePath = null;
        FfprobeExecutablePath = null;
    });

    public virtual Task<Metadata> Generate(string contentPath, string? contentName) =>
        throw new NotImplementedException("Override this class");

    /// <summary>Every failure, also of a kind without generator or of a generator that measures at once, fails the task.</summary>
    public static async Task<Metadata> Generate(string contentPath, TypesContentType kind)
    {
        MetadataGenerator generator = kind switch
        {
            TypesContentType.Model => new ModelMetadataGenerator(),
            TypesContentType.Image => new ImageMetadataGenerator(),
            TypesContentType.Document => new DocumentMetadataGenerator(),
            TypesContentType.Video => new VideoMetadataGenerator(),
            TypesContentType.Audio => new AudioMetadataGenerator(),
            _ => throw new NotSupportedException("No metadata generator for type: " + kind),
        };
        return await generator.Generate(contentPath, null);
    }

    internal static string NameOf(string contentPath, string? contentName) => contentName ?? Path.GetFileName(contentPath);

    internal static string ExtensionOf(string fileName) => Path.GetExtension(fileName).TrimStart('.').ToLowerInvariant();
}
