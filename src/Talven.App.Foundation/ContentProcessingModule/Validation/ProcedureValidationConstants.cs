/*
 * Holds the default limits for procedures, the warning value first and the error value second in
 * each pair.
 */
namespace Talven.ContentProcessingModule.Validation;

public class ProcedureValidationConstants
{
    public ProcedureEvaluationLimits? DefaultLimits { get; set; } = new()
    {
        DownloadSizeMb = new(250, 500),
        MemoryEstimateMb = new(1300, 2000),
        TriangleCnt = new(400000, 1300000),
        DrawcallCnt = new(100, 250),
    };
}
