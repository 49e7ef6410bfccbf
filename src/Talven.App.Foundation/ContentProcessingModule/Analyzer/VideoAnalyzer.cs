/*
 * Judges one video and returns its report with three rows: download size, resolution and memory.
 * The first is added directly with its formatted size, while ReportEntries adds the other two and
 * checks them against the video limits. ProcedureAnalyzer and SpaceAnalyzer call it once per
 * video.
 */
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Util;
using Talven.ContentProcessingModule.Validation;

namespace Talven.ContentProcessingModule.Analyzer;

public static class VideoAnalyzer
{
    public static VideoContentReport CreateReport(VideoMetadata metadata, ValidationConstants constants)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        ArgumentNullException.ThrowIfNull(constants);
        // Null when no video limits are configured; the two checked rows then carry the
        // NoValueText warning.
        var limits = constants.VideoValidation?.DefaultLimits;
        var report = new VideoContentReport { ContentType = TypesContentType.Video, Metadata = metadata };
        // Shown, never flagged.
        report.AddEntry("Download size", FormatUtil.GetFormattedSizeBytes(metadata.DownloadSize));
        ReportEntries.Resolution(report, metadata.Width, metadata.Height, limits?.LargestResolution, "Reduce resolution to at most {1}x{1}px.");
        ReportEntries.Size(report, "Memory usage", metadata.MemoryUsage, limits?.MemoryEstimateMb, ReportEntries.LargeMemory, "Reduce resolution or bitrate.");
        return report;
    }
}
