using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

/// <summary>What the procedure dropdowns read: the procedure being edited, its live player and a row's scene target.</summary>
internal static class DropdownContext
{
    public static ProcedureViewer? Viewer =>
        TalvenStateManager.GetSingleton<ProcedureManagerState>(true)?.CurrentProcedureViewer is { } viewer && viewer ? viewer : null;

    public static ProcedurePlayer? Player => Viewer is { } viewer && viewer.procedurePlayer ? viewer.procedurePlayer : null;

    public static Procedure? CurrentProcedure => Viewer?.GetProcedure();

    /// <summary>The value of the row's parent node, when it is of that type.</summary>
    public static T? ParentValue<T>(TypeInstanceTracker? tracker) where T : class => tracker?.Parent?.Value as T;

    /// <summary>The scene object registered under a reference, looked up silently.</summary>
    public static SceneObject? SceneObjectOf(string? reference) =>
        string.IsNullOrEmpty(reference) ? null : Player?.ReferenceManager.GetGameObject(reference, true);

    /// <summary>Null for a null or empty text, so that a blank pick clears the field.</summary>
    public static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
