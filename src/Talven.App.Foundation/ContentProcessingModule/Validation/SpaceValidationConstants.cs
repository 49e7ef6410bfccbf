namespace Talven.ContentProcessingModule.Validation;

public class SpaceValidationConstants
{
    public SpaceEvaluationLimits? DefaultLimits { get; set; } = new()
    {
        DownloadSizeMb = new(250, 500),
        MemoryEstimateMb = new(1300, 2000),
        TriangleCnt = new(500000, 1500000),
        DrawcallCnt = new(200, 500),
        // Lower frame rates are worse, so the error lies below the warning.
        Fps = new(50, 40),
    };
}
