namespace Talven.ContentProcessingModule.Validation;

/// <summary>Evaluation limits; a new record has every pair unset (the per-type constants hold the defaults).</summary>
public class VideoEvaluationLimits
{
    public WarningErrorValues<int?>? LargestResolution { get; set; }
    public WarningErrorValues<int?>? MemoryEstimateMb { get; set; }
    public WarningErrorValues<List<string>>? Codec { get; set; }
}
