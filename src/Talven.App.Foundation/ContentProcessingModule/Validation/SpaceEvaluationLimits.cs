namespace Talven.ContentProcessingModule.Validation;

/// <summary>Evaluation limits; a new record has every pair unset (the per-type constants hold the defaults).</summary>
public class SpaceEvaluationLimits
{
    public WarningErrorValues<int?>? DownloadSizeMb { get; set; }
    public WarningErrorValues<int?>? MemoryEstimateMb { get; set; }
    public WarningErrorValues<int?>? TriangleCnt { get; set; }
    public WarningErrorValues<int?>? DrawcallCnt { get; set; }
    public WarningErrorValues<int?>? Fps { get; set; }
}
