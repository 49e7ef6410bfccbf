using Talven.AppState;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Editor;
using Talven.Tests.UI;

namespace Talven.Tests.Procedures.EditorViews.Widgets;

/// <summary>Dock tabs over the builder as the application makes it, opened on a procedure.</summary>
public class DockTabBuilderTests : PopupTestBase
{
    private ProcedureEditor OpenBuilder(EditSessionFixture fx)
    {
        new ContentSpaceManagerState().Publish(true);
        new TalvenUserState().Publish(true);
        var editor = ProcedureBuilderAssets.Create();
        editor.Init(fx.Manager.State!);
        Host.Step(2);
        fx.Viewer.SetLocked(true);
        var open = editor.EditProcedure(false);
        Host.RunUntil(() => open.IsCompleted, 10_000, "the opening");
        Host.Wait(open);
        return editor;
    }

    private static (JsonTab Tab, Button Button, SceneObject Background) Tab(ProcedureEditor editor, WindowSetupMode mode)
    {
        var tabObject = new SceneObject(mode + " Tab");
        tabObject.SetActive(false);
        var button = tabObject.AddComponent<Button>();
        var background = new SceneObject(mode + " Active");
        var tab = tabObject.AddComponent<JsonTab>();
        (tab._tabButton, tab._activeBackground, tab.WindowMode) = (button, background, mode);
        tab.Services = new ServiceContainer().Cache(editor);
        tabObject.SetActive(true);
        return (tab, button, background);
    }

    [Fact]
    public void A_tab_click_switches_the_builders_windows_to_its_mode_and_each_tab_marks_whether_it_is_shown()
    {
        using var fx = new EditSessionFixture();
        fx.Procedure.StepGroups.Add(new StepGroup { ID = "G" });
        var editor = OpenBuilder(fx);
        var content = Tab(editor, WindowSetupMode.ContentList);
        var steps = Tab(editor, WindowSetupMode.Steps);
        Assert.Equal(WindowSetupMode.ContentList, editor.CurrentWindowSetup!.Mode);
        Assert.True(content.Background.ActiveSelf);
        Assert.False(steps.Background.ActiveSelf);

        steps.Button.Press();
        var main = editor.GetMainWindow()!;
        Host.RunUntil(() => main.ActiveFrame?.FrameID == "STEPS", 600, "the steps mode");
        Assert.Equal(WindowSetupMode.Steps, editor.CurrentWindowSetup!.Mode);
        Assert.Same(fx.Procedure.StepGroups, main.ActiveFrame!.RootTracker?.Value);
        Assert.True(steps.Background.ActiveSelf);
        Assert.False(content.Background.ActiveSelf);

        // A switch made elsewhere in the builder moves the mark too.
        var back = editor.SetWindowMode(WindowSetupMode.ContentList);
        Host.RunUntil(() => back.IsCompleted, 600, "the content mode");
        Assert.Equal(ProcedureEditor.ContentFrameId, main.ActiveFrame!.FrameID);
        Assert.True(content.Background.ActiveSelf);
        Assert.False(steps.Background.ActiveSelf);
    }
}
