/*
 * Carries the limits for models, where a null pair or a null value inside it means no limit.
 * ModelImportLimits reads only the error values of draw calls, triangles, texture side and memory.
 */
namespace Talven.ContentProcessingModule.Validation;

/// <summary>Evaluation limits; a new record has every pair unset (the per-type constants hold the defaults).</summary>
public class ModelEvaluationLimits
{
    public WarningErrorValues<int?>? MemoryEstimateMb { get; set; }
    public WarningErrorValues<int?>? FileSizeMb { get; set; }
    public WarningErrorValues<float?>? DiagonalSizeMetersMin { get; set; }
    public WarningErrorValues<float?>? DiagonalSizeMetersMax { get; set; }
    public WarningErrorValues<int?>? LargestTextureSide { get; set; }
    /// <summary>
    /// The error value also sets the vertex limit on import, at three per triangle: 1,500,000
    /// triangles allow 4,500,000 vertices.
    /// </summary>
    public WarningErrorValues<int?>? TriangleCnt { get; set; }
    public WarningErrorValues<int?>? MeshCnt { get; set; }
    public WarningErrorValues<int?>? DrawCalls { get; set; }
    public WarningErrorValues<int?>? Instances { get; set; }
    public WarningErrorValues<List<string>>? ModelProperties { get; set; }
    /// <summary>
    /// With null here, each extension a model requires is refused.
    /// </summary>
    public HashSet<string>? SupportedExtensions { get; set; }
}
