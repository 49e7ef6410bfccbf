/*
 * Builds the report on a space's environment from its metadata and the configured limits.
 * CreateReport makes the report, then lets ReportEntries add the size, memory and triangle rows in
 * that order, each with its own issue when a limit is passed. SpaceAnalyzer calls it and later
 * adds the same metadata to the space's totals.
 */
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Validation;

namespace Talven.ContentProcessingModule.Analyzer;

public static class EnvironmentAnalyzer
{
    public static EnvironmentReport CreateReport(EnvironmentMetadata metadata, ValidationConstants constants)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        ArgumentNullException.ThrowIfNull(constants);
        // Stays null when no environment limits are configured; each row below is then still
        // shown, with a Warning carrying ReportEntry.NoValueText.
        var limits = constants.EnvironmentValidation?.DefaultLimits;
        var report = new EnvironmentReport { ContentType = TypesContentType.Environment, Metadata = metadata };
        ReportEntries.Size(report, "Download size", metadata.DownloadSize, limits?.FileSizeMb, ReportEntries.LargeDownload, null);
        ReportEntries.Size(report, "Memory usage", metadata.MemoryUsage, limits?.MemoryEstimateMb, ReportEntries.LargeMemory, "Reduce resolution.");
        ReportEntries.Count(report, "Tris", metadata.TotalPolygons, limits?.TotalTriCnt,
            "Model is very complex. This may degrade performance. At most {1} triangles recommended.",
            "Model has {0} trianges. Reduce model to at most {1} trianges.");
        return report;
    }
}
