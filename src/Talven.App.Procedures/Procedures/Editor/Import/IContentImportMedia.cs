using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;

namespace Talven.Procedures.Editor;

/// <summary>
/// What an import needs of the media tools and the import gate, which sit above the editor: the builder sets the
/// implementation on its edit session.
/// </summary>
public interface IContentImportMedia
{
    /// <summary>False when the file may not become content; the gate has told the user why.</summary>
    Task<bool> ValidateFile(string filePath, TypesContentType kind);

    Task<bool> ValidateMetadata(Metadata? metadata, TypesContentType kind);

    /// <summary>The gate's popup with the errors, or its generic one without any.</summary>
    void ShowValidationError(List<string>? errors);

    /// <summary>Null when the sound file loads as a clip, else the loader's error.</summary>
    Task<string?> TestLoadAudio(string path);

    Task<string?> ConvertAudioToOgg(string inputPath, string outputPath, int sampleRate);

    Task<string?> ConvertVideoToMp4(string inputPath, string outputPath);

    Task<string?> GenerateVideoThumbnail(string inputPath, string outputPath);
}
