using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Validation;

namespace Talven.ContentProcessingModule.Analyzer;

public static class DocumentAnalyzer
{
    public static DocumentContentReport CreateReport(DocumentMetadata metadata, ValidationConstants constants)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        ArgumentNullException.ThrowIfNull(constants);
        var limits = constants.DocumentValidation?.DefaultLimits;
        var report = new DocumentContentReport { ContentType = TypesContentType.Document, Metadata = metadata };
        ReportEntries.Size(report, "Download size", metadata.DownloadSize, limits?.FileSizeMb, ReportEntries.LargeDownload, null);
        ReportEntries.Resolution(report, metadata.Width, metadata.Height, limits?.LargestResolution, "Reduce resolution to at most {1}x{1}px.");
        ReportEntries.Size(report, "Memory usage", metadata.MemoryUsage, limits?.MemoryEstimateMb, ReportEntries.LargeMemory, "Reduce resolution.");
        return report;
    }
}
