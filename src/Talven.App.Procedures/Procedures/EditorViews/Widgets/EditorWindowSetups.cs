using Talven.Foundation.Runtime;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>The window setups of the composition root's procedure editor, through the inspector manager beside it.</summary>
public static class EditorWindowSetups
{
    public static IWindowSetupHost? Find(IServices? services) =>
        services?.Get<ProcedureEditor>() is { IsAttached: true } editor && editor ? editor.GetComponent<JsonEditorManager>()?.Editor : null;
}
