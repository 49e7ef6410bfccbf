using Talven.App.Startup;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.EditorViews.Widgets;

/// <summary>A composition root whose procedure editor the test gives it.</summary>
public sealed class EditorRootScript : CommonSetupScript
{
    public void UseEditor(ProcedureEditor editor) => ProcedureEditor = editor;
}

/// <summary>
/// The composition root's procedure editor with its inspector manager beside it, a live player under a published
/// manager state, and a window setup host on that manager.
/// </summary>
public sealed class EditorRoot
{
    public ProcedureManagerState ManagerState { get; } = new();
    public ProcedureEditor Editor { get; }
    public JsonEditorManager Manager { get; }
    public TestSetupHost Host { get; } = new();
    public ProcedurePlayer Player { get; }

    public EditorRoot()
    {
        ManagerState.Publish(true);
        var editorObject = new SceneObject("Editor");
        Editor = editorObject.AddComponent<ProcedureEditor>();
        Editor.Init(ManagerState);
        Manager = editorObject.AddComponent<JsonEditorManager>();
        Manager.Editor = Host;
        Player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        var viewer = Player.SceneObject.AddComponent<ProcedureViewer>();
        viewer.procedurePlayer = Player;
        Player.CurrentProcedure = new Procedure();
        ManagerState.CurrentIProcedureViewer.Set(viewer);
        new SceneObject("Root").AddComponent<EditorRootScript>().UseEditor(Editor);
    }
}
