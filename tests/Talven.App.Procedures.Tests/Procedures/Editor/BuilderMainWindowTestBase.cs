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

    /// <summary>Opens the main window in that list mode.</summary>
    protected JsonWindow OpenMainWindowIn(WindowSetupMode mode)
    {
        var main = OpenMainWindow();
        var shown = _editor.SetWindowMode(mode);
        Host.RunUntil(() => shown.IsCompleted, 10_000, "the mode " + mode);
        Host.Wait(shown);
        return main;
    }

    /// <summary>Lays the window out level by level, letting <paramref name="open"/> open each node it reaches.</summary>
    protected void OpenRows(JsonWindow main, Action<TypeInstanceTracker> open, int depth = 10)
    {
        for (int level = 0; level < depth; level++)
        {
            main.ActiveFrame!.RootTracker!.DoRecursive(open, null);
            Host.Step(2);
            main.CalculateNewHeights();
            main.UpdateLayout();
        }
    }

    /// <summary>The node of the window's active frame that shows the value.</summary>
    protected static TypeInstanceTracker TrackerOf(JsonWindow main, object value)
    {
        TypeInstanceTracker? found = null;
        main.ActiveFrame!.RootTracker!.DoRecursive(t => found ??= ReferenceEquals(t.Value, value) ? t : null, null);
        return found ?? throw new Xunit.Sdk.XunitException("no row shows " + value);
    }
}
