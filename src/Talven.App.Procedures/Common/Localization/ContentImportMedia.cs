/*
 * Forwards each import step to the static gate or media service behind it, so callers can depend
 * on the interface alone; only the audio test adds work of its own.
 */
using Talven.Common.PerformanceReport.UI;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.Engine;
using Talven.Procedures.Editor;

namespace Talven.Common.Localization;

/// <summary>The builder's imports through the import gate and the sound and video services.</summary>
public sealed class ContentImportMedia : IContentImportMedia
{
    public Task<bool> ValidateFile(string filePath, TypesContentType kind) => ContentGatekeeper.ValidateFile(filePath, kind);

    public Task<bool> ValidateMetadata(Metadata? metadata, TypesContentType kind) => ContentGatekeeper.ValidateMetadata(metadata, kind);

    public void ShowValidationError(List<string>? errors) => ContentGatekeeper.ShowValidationError(errors);

    public async Task<string?> TestLoadAudio(string path)
    {
        // Loading is the test itself: the clip is not kept, so it is destroyed at once and only
        // the error text, if there is one, goes back.
        var (clip, error) = await AudioService.ImportAudioClip(path, null);
        if (clip is not null) EngineObject.Destroy(clip);
        return error;
    }

    /// <summary>
    /// The rate is passed along but does not affect the result, as the arguments for ffmpeg are
    /// built from the two paths only.
    /// </summary>
    public Task<string?> ConvertAudioToOgg(string inputPath, string outputPath, int sampleRate) =>
        AudioService.ConvertGenericAudioToOgg(inputPath, outputPath, sampleRate);

    public Task<string?> ConvertVideoToMp4(string inputPath, string outputPath) => VideoService.ConvertGenericVideoToMp4(inputPath, outputPath);

    public Task<string?> GenerateVideoThumbnail(string inputPath, string outputPath) => VideoService.GenerateThumbnail(inputPath, outputPath);
}
