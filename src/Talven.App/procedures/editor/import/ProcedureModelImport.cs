using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>
/// The builder's 3D-model workflows. Model imports from the content rows arrive here through the model descriptor;
/// the session that runs them is the edit session's own instance.
/// </summary>
public partial class ProcedureModelImport : Component
{
    public enum ImportMode
    {
        None = 0,
        Edit = 1,
        ImportCommon = 2,
        ReplaceCommon = 3,
        ImportVariant = 4,
        ReplaceVariant = 5,
    }

    /// <summary>Forwards a model import to the edit session's workflow, without a content name.</summary>
    public static async Task ProcessFileForImport(TypeInstanceTracker tracker, string? oldContentName, string? contentFile, string? contentName, string locale,
        VariantInfo? variantInfo)
    {
        var session = ProcedureContentImport.LiveEditor is { } editor && editor ? editor.SceneObject.GetComponent<ProcedureModelImport>() : null;
        if (session is null)
        {
            Log.Error("[ModelImport] No model import workflow for " + contentFile);
            return;
        }
        await session.ProcessFileGeneral(tracker, oldContentName, contentFile, null, locale, variantInfo);
    }
}
