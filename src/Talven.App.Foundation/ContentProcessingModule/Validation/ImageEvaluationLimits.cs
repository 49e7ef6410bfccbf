namespace Talven.ContentProcessingModule.Validation;

/// <summary>Evaluation limits; a new record has every pair unset (the per-type constants hold the defaults).</summary>
public class ImageEvaluationLimits
{
    public WarningErrorValues<int?>? LargestImageSide { get; set; }
    public WarningErrorValues<int?>? MemoryEstimateMb { get; set; }
    public WarningErrorValues<int?>? FileSizeMb { get; set; }
}
