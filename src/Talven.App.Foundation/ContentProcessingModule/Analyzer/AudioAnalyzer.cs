using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Validation;

namespace Talven.ContentProcessingModule.Analyzer;

public static class AudioAnalyzer
{
    public static AudioContentReport CreateReport(AudioMetadata metadata, ValidationConstants constants)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        ArgumentNullException.ThrowIfNull(constants);
        var limits = constants.AudioValidation?.DefaultLimits;
        var report = new AudioContentReport { ContentType = TypesContentType.Audio, Metadata = metadata };
        ReportEntries.Size(report, "Download size", metadata.DownloadSize, limits?.FileSizeMb, ReportEntries.LargeDownload, null);
        ReportEntries.Size(report, "Memory usage", metadata.MemoryUsage, limits?.MemoryEstimateMb, ReportEntries.LargeMemory, null);
        return report;
    }
}
