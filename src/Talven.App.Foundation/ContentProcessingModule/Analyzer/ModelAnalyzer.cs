/*
 * Builds the report on one 3D model: first a child report per texture and animation, then the
 * model's own seven rows. The rows use the totals held in the model's metadata and are not summed
 * from the child reports. ReportEntries adds the size and count rows, while AddOthers gathers the
 * findings on physical size and extensions in a last row. ProcedureAnalyzer and SpaceAnalyzer call
 * CreateReport once per model.
 */
using System.Globalization;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Validation;
using static Talven.ContentProcessingModule.Analyzer.ContentReport;

namespace Talven.ContentProcessingModule.Analyzer;

public static class ModelAnalyzer
{
    public static ModelContentReport CreateReport(ModelMetadata metadata, ValidationConstants constants)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        ArgumentNullException.ThrowIfNull(constants);
        var limits = constants.ModelValidation?.DefaultLimits;
        var report = new ModelContentReport { ContentType = TypesContentType.Model, Metadata = metadata };
        // A procedure's report holds thousands of these lists: each is made at its final size.
        report.Entries.Capacity = 7;
        report.TextureReports.Capacity = metadata.Textures.Count;
        report.AnimationReports.Capacity = metadata.Animations.Count;
        // True makes ImageAnalyzer apply the model's side and memory limits to these images.
        foreach (var texture in metadata.Textures) report.TextureReports.Add(ImageAnalyzer.CreateReport(texture, constants, true));
        foreach (var animation in metadata.Animations) report.AnimationReports.Add(AnimationAnalyzer.CreateReport(animation));

        ReportEntries.Size(report, "Download size", metadata.DownloadSize, limits?.FileSizeMb,
            ReportEntries.LargeDownload, "Reduce texture resolutions and model complexity.");
        ReportEntries.Size(report, "Memory usage", metadata.MemoryUsage, limits?.MemoryEstimateMb,
            ReportEntries.LargeMemory, "Reduce model complexity.");
        ReportEntries.Count(report, "Tris", metadata.TriangleCount, limits?.TriangleCnt,
            "Model is very complex. This may degrade performance. At most {1} triangles recommended.",
            ModelValidationConstants.TrianglesErrorMessage);
        ReportEntries.Count(report, "Meshes", metadata.MeshCount, limits?.MeshCnt,
            "Model is very complex. This may degrade performance. At most {1} meshes recommended.",
            "Model has {0} meshes. Reduce model to at most {1} meshes.");
        // Shown for information only: no limit is checked, so this row gets no issue.
        report.AddEntry("Morph targets per mesh", ReportEntries.CountText(metadata.MorphTargetCount));
        ReportEntries.Count(report, "Drawcalls", metadata.DrawCallCount, limits?.DrawCalls,
            "Model is very complex. This may degrade performance. At most {1} drawcalls recommended.",
            ModelValidationConstants.DrawCallsErrorMessage);
        // Comes last, so that "Others" closes the list of rows.
        AddOthers(report, metadata, limits);
        return report;
    }

    /// <summary>
    /// Adds one row without a value of its own, which only carries issues: up to two on physical
    /// size and one per unsupported extension.
    /// </summary>
    private static void AddOthers(ModelContentReport report, ModelMetadata metadata, ModelEvaluationLimits? limits)
    {
        var others = report.AddEntry("Others", null);
        var size = metadata.Bounds?.Size;
        // Missing bounds count as zero size, so the diagonal is 0 and falls below any positive
        // minimum.
        float x = size?.X ?? 0f, y = size?.Y ?? 0f, z = size?.Z ?? 0f;
        // The box diagonal stands for overall size whatever the orientation: a 3x4x12 model gives
        // the root of 9 + 16 + 144, which is 13.
        float diagonal = MathF.Sqrt(x * x + y * y + z * z);
        var culture = CultureInfo.CurrentCulture;
        // The sizes are put into the description here, because AddIssue can only fill in {0} and
        // {1}, the diagonal and the limit; the {1} in the advice is left for it. Without limits,
        // this call and the next each add a NoValueText warning.
        others.AddIssue(diagonal, limits?.DiagonalSizeMetersMin, CompareFunc.Smaller,
            string.Format(culture, "Physical size too small ({0:F1}x{1:F1}x{2:F1}).", x, y, z),
            "Diagonal length is smaller than {1} meters. Did you export model correctly using metric scale?", ReportStringFormat.Default);
        others.AddIssue(diagonal, limits?.DiagonalSizeMetersMax, CompareFunc.Greater,
            string.Format(culture, "Physical size too large ({0:F1}x{1:F1}x{2:F1}).", x, y, z),
            "Diagonal length is larger than {1} meters. Did you export model correctly using metric scale?", ReportStringFormat.Default);
        // Without limits there is no list of supported extensions to check against, so none is
        // reported.
        if (limits is null) return;
        // Limits that exist but have no SupportedExtensions list make each used extension a
        // warning.
        foreach (var extension in metadata.ExtensionsUsed)
            if (limits.SupportedExtensions is not { } supported || !supported.Contains(extension))
                others.AddIssue(IssueSeverity.Warning, "Unsupported extension might make the model appear different (" + extension + ")", null);
    }
}
