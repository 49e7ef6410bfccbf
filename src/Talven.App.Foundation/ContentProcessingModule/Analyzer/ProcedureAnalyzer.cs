/*
 * Reports on a procedure and all the content listed in its metadata. CreateReport runs the
 * matching analyser on each model, image, video and audio item and keeps the results in separate
 * lists, then adds four rows for the procedure as a whole. Those rows read totals from the
 * procedure's own metadata, so the child reports do not feed them. SpaceAnalyzer calls this per
 * procedure and likewise relies on these totals instead of visiting the nested content.
 */
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Validation;

namespace Talven.ContentProcessingModule.Analyzer;

/// <summary>A procedure's report: its content's reports, then its own totals (which its record carries).</summary>
public static class ProcedureAnalyzer
{
    public static ProcedureContentReport CreateReport(ProcedureMetadata metadata, ValidationConstants constants)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        ArgumentNullException.ThrowIfNull(constants);
        // These limits apply to the totals only; each child analyser looks up the limits of its
        // own kind in constants.
        var limits = constants.ProcedureValidation?.DefaultLimits;
        var report = new ProcedureContentReport { ContentType = TypesContentType.Procedure, Metadata = metadata };
        // Matches the four rows added at the end; the lists below are likewise sized to their item
        // counts.
        report.Entries.Capacity = 4;
        report.ModelReports.Capacity = metadata.Models.Count;
        report.ImageReports.Capacity = metadata.Images.Count;
        report.VideoReports.Capacity = metadata.Videos.Count;
        report.AudioReports.Capacity = metadata.Audio.Count;
        foreach (var model in metadata.Models) report.ModelReports.Add(ModelAnalyzer.CreateReport(model, constants));
        // False: these are images in their own right, so the image limits apply throughout.
        foreach (var image in metadata.Images) report.ImageReports.Add(ImageAnalyzer.CreateReport(image, constants, false));
        foreach (var video in metadata.Videos) report.VideoReports.Add(VideoAnalyzer.CreateReport(video, constants));
        foreach (var audio in metadata.Audio) report.AudioReports.Add(AudioAnalyzer.CreateReport(audio, constants));

        ReportEntries.Size(report, "Download size", metadata.DownloadSize, limits?.DownloadSizeMb,
            ReportEntries.LargeDownload, "Inspect individual content's download size.");
        ReportEntries.Size(report, "Memory usage", metadata.MemoryUsage, limits?.MemoryEstimateMb,
            ReportEntries.LargeMemory, "Inspect individual content's memory usage.");
        // The warning text has no placeholders and is shown as it stands; only the advice quotes
        // the count and the limit.
        ReportEntries.Count(report, "Tris", metadata.TotalTriangles, limits?.TriangleCnt, "Scene too complex.",
            "Scene has {0} triangles in total. Reduce scene to at most {1} triangles.");
        ReportEntries.Count(report, "Drawcalls", metadata.TotalDrawCalls, limits?.DrawcallCnt, "Scene too complex.",
            "Scene requires {0} drawcalls. For performance reasons, total number of drawcalls should be at most {1}.");
        return report;
    }
}
