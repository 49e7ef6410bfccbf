using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Tests.UI;

namespace Talven.Tests.Procedures.Editor;

/// <summary>The application's builder editing the session fixture's procedure, with its main window opened on demand.</summary>
public abstract class BuilderMainWindowTestBase : PopupTestBase
{
    protected readonly EditSessionFixture _fx;
    protected readonly ProcedureEditor _editor;

    protected BuilderMainWindowTestBase(Action<EditSessionFixture, ProcedureEditor>? beforeEditing = null)
    {
        // After the base's fresh host, so that the manager's state is this test's.
        _fx = new EditSessionFixture();
        new ContentSpaceManagerState().Publish(true);
        new TalvenUserState().Publish(true);
        _editor = ProcedureBuilderAssets.Create();
        _editor.Init(_fx.Manager.State!);
        beforeEditing?.Invoke(_fx, _editor);
        _fx.Manager.State!.ProcedureEditRootPath.Set(_fx.Folder);
        _fx.Manager.State.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        Host.Step(2);
        _fx.Viewer.SetLocked(true);
    }

    public override void Dispose()
    {
        _fx.Dispose();
        base.Dispose();
    }

    /// <summary>Opens the procedure for editing and lays out the builder's main window.</summary>
    protected JsonWindow OpenMainWindow()
    {
        var open = _editor.EditProcedure(false);
        Host.RunUntil(() => open.IsCompleted, 10_000, "the opening");
        Host.Wait(open);
        var main = _editor.GetMainWindow()!;
        main.CalculateNewHeights();
        main.UpdateLayout();
        return main;
    }
}
