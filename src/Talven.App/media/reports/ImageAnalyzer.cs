/*
 * Builds the content report of one image from its metadata and the validation constants.
 * CreateReport makes the report, then hands it in turn to the ReportEntries helpers for download
 * size, resolution and memory use, each with its measured value, limit and advice text. The
 * isModelTexture flag picks the limits and the wording.
 */
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Validation;

namespace Talven.ContentProcessingModule.Analyzer;

public static class ImageAnalyzer
{
    /// <summary>A model's textures are judged by the model's side and memory limits, but the image download limit.</summary>
    public static ImageContentReport CreateReport(ImageMetadata metadata, ValidationConstants constants, bool isModelTexture)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        ArgumentNullException.ThrowIfNull(constants);
        // A missing validation group or missing limits don't throw here: the limit becomes null
        // and is passed on as such.
        var image = constants.ImageValidation?.DefaultLimits;
        var model = constants.ModelValidation?.DefaultLimits;
        string subject = isModelTexture ? "texture" : "image";
        var report = new ImageContentReport { ContentType = TypesContentType.Image, Metadata = metadata };
        ReportEntries.Size(report, "Download size", metadata.DownloadSize, image?.FileSizeMb,
            ReportEntries.LargeDownload, "Reduce resolution of " + (isModelTexture ? "model" : "texture") + ".");
        // The text isn't interpolated, so {1} reaches ReportEntries.Resolution as a literal
        // placeholder.
        ReportEntries.Resolution(report, metadata.Width, metadata.Height, isModelTexture ? model?.LargestTextureSide : image?.LargestImageSide,
            "Reduce " + subject + " resolution to at most {1}x{1}px.");
        ReportEntries.Size(report, "Memory usage", metadata.MemoryUsage, isModelTexture ? model?.MemoryEstimateMb : image?.MemoryEstimateMb,
            ReportEntries.LargeMemory, "Reduce " + subject + " resolution.");
        return report;
    }
}
