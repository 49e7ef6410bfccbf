/*
 * Reports the model file as not imported through one error log and hands back a completed task, so
 * an awaiting caller continues without an exception.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

public partial class ProcedureModelImport
{
    /// <summary>Runs one model import or replacement.</summary>
    public Task ProcessFileGeneral(TypeInstanceTracker tracker, string? oldContentName, string? contentFile, string? contentName, string locale,
        VariantInfo? variantInfo)
    {
        Log.Error("[ModelImport] Model import is not available yet for " + contentFile);
        return Task.CompletedTask;
    }
}
