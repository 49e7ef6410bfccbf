/*
 * Opens a locked procedure in the builder and follows the main window from the whole procedure to
 * its step list. The content space and user states are published before the editor is created and
 * initialised. Opening and switching modes both return tasks, so the host is stepped until they
 * complete and only then are the windows inspected.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Tests.UI;

namespace Talven.Tests.Procedures.Editor.WindowSetups;

/// <summary>The builder's own window family, opened for a locked procedure.</summary>
public class BuilderWindowAssetsTests : PopupTestBase
{
    [Fact]
    public void The_builder_opens_the_procedure_in_its_main_window_and_each_list_mode_at_its_part()
    {
        using var fx = new EditSessionFixture();
        fx.Procedure.StepGroups.Add(new StepGroup { ID = "G" });
        new ContentSpaceManagerState().Publish(true);
        new TalvenUserState().Publish(true);
        var editor = ProcedureBuilderAssets.Create();
        editor.Init(fx.Manager.State!);
        Host.Step(2);
        // The lock is set before EditProcedure is called, so the opening already runs on a locked
        // procedure.
        fx.Viewer.SetLocked(true);

        var open = editor.EditProcedure(false);
        Host.RunUntil(() => open.IsCompleted, 10_000, "the opening");
        Host.Wait(open);

        var main = Assert.IsType<MainJsonWindow>(editor.GetMainWindow());
        Assert.Equal(ProcedureEditor.ContentFrameId, main.ActiveFrame!.FrameID);
        Assert.Same(fx.Procedure, main.ActiveFrame.RootTracker?.Value);
        // The top-level window has to exist and yet be switched off; a null here would fail the
        // test as well.
        Assert.False(editor.GetTopLevelWindow()!.WindowObject!.ActiveSelf);
        Assert.NotNull(editor.WindowManager!.GetWindowFromId(BuilderWindowAssets.HierarchyWindowId));

        var steps = editor.SetWindowMode(WindowSetupMode.Steps);
        Host.RunUntil(() => steps.IsCompleted, 10_000, "the steps mode");
        Host.Wait(steps);
        Assert.Equal("STEPS", main.ActiveFrame!.FrameID);
        Assert.Same(fx.Procedure.StepGroups, main.ActiveFrame.RootTracker?.Value);
        // Switching to the steps activates another frame of the same window, while the content
        // frame keeps the whole procedure as its root.
        Assert.Same(fx.Procedure, main.GetFrameFromId(ProcedureEditor.ContentFrameId)!.RootTracker?.Value);
    }
}
