using Talven.App.Startup;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>The window setups of the composition root's procedure editor, through the inspector manager beside it.</summary>
public static class EditorWindowSetups
{
    public static ProcedureEditor? Editor => CommonSetupScript.StaticReference?.ProcedureEditor is { } editor && editor ? editor : null;

    public static IWindowSetupHost? Find() =>
        Editor is { IsAttached: true } editor ? editor.GetComponent<JsonEditorManager>()?.Editor : null;
}
