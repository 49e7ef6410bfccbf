/*
 * Judges one image, either standing alone or as a texture of a model, and returns its report.
 * CreateReport picks the limits and advice by isModelTexture, then has ReportEntries add the rows
 * for download size, resolution and memory. ModelAnalyzer passes true for its textures, while
 * ProcedureAnalyzer and SpaceAnalyzer pass false.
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
        // Both limit sets are fetched, since a texture draws on both; if only the image limits are
        // missing, a texture's download row alone gets the NoValueText warning.
        var image = constants.ImageValidation?.DefaultLimits;
        var model = constants.ModelValidation?.DefaultLimits;
        var report = new ImageContentReport { ContentType = TypesContentType.Image, Metadata = metadata };
        // Matches the three rows added below, so the list need not grow.
        report.Entries.Capacity = 3;
        ReportEntries.Size(report, "Download size", metadata.DownloadSize, image?.FileSizeMb,
            ReportEntries.LargeDownload, isModelTexture ? "Reduce resolution of model." : "Reduce resolution of texture.");
        ReportEntries.Resolution(report, metadata.Width, metadata.Height, isModelTexture ? model?.LargestTextureSide : image?.LargestImageSide,
            isModelTexture ? "Reduce texture resolution to at most {1}x{1}px." : "Reduce image resolution to at most {1}x{1}px.");
        ReportEntries.Size(report, "Memory usage", metadata.MemoryUsage, isModelTexture ? model?.MemoryEstimateMb : image?.MemoryEstimateMb,
            ReportEntries.LargeMemory, isModelTexture ? "Reduce texture resolution." : "Reduce image resolution.");
        return report;
    }
}
