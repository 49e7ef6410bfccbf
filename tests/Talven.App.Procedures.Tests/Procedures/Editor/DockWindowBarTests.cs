using System.Numerics;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Foundation.State;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Editor;

/// <summary>The row under the application builder's dock: the play/stop group and the window bar with its mode tabs.</summary>
public class DockWindowBarTests : BuilderMainWindowTestBase
{
    // The dock shows in a loaded space.
    public DockWindowBarTests() : base(static (_, _) =>
        TalvenStateManager.GetSingleton<ContentSpaceManagerState>()!.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Loaded))
    {
    }

    // The left and right ends of a rect in the builder canvas's space.
    private (float Left, float Right) Span(RectTransform rect)
    {
        var r = rect.Rect;
        return (rect.TransformPoint(new Vector3(r.XMin, 0f, 0f)).X, rect.TransformPoint(new Vector3(r.XMax, 0f, 0f)).X);
    }

    [Fact]
    public void The_bar_spans_the_windows_keeps_the_play_group_clear_and_its_tabs_switch_the_window_mode()
    {
        var main = OpenMainWindow();
        Host.Step(3);
        var dock = _editor.Dock!;
        var bar = dock.WindowBar!;
        var group = dock.PlayStopGroup!;
        Assert.True(bar.SceneObject.ActiveInHierarchy);
        Assert.True(bar._mainSet!.ActiveSelf);
        Assert.False(bar._editContentSet!.ActiveSelf);
        Assert.Same(dock._playButton!.Transform.Parent, group.Transform);

        // The bar is as wide as the windows' columns; the group stands left of it, the clearance kept.
        Assert.True(_editor.WindowManager!.BarWidth > 0f);
        Assert.Equal(_editor.WindowManager.BarWidth, bar.BarRect.Rect.Width, 1f);
        var (barLeft, _) = Span(bar.BarRect);
        var (_, groupRight) = Span(group.Rect());
        Assert.True(groupRight + Talven.Procedures.Player.ProcedurePlayStopGroup.BarClearance <= barLeft + 0.5f, $"group ends at {groupRight}, bar starts at {barLeft}");
        // The windows open under the bar's row, not behind it.
        float windowTop = -main.WindowObject!.Rect().AnchoredPosition.Y;
        Assert.True(windowTop >= ProcedureBuilderAssets.DockHeight + DockWindowBarAssets.RowHeight, $"the main window starts {windowTop} from the top");

        var tabs = bar._mainSet!.GetComponentsInChildren<JsonTab>(true);
        Assert.Equal(new[] { WindowSetupMode.ContentList, WindowSetupMode.Steps, WindowSetupMode.Events, WindowSetupMode.Misc, WindowSetupMode.Report },
            tabs.Select(t => t.WindowMode));
        // The root hands its services to the tabs before they wake.
        var services = new ServiceContainer().Cache(_editor);
        bar._mainSet.SetActive(false);
        foreach (var tab in tabs) tab.Services = services;
        bar._mainSet.SetActive(true);
        Assert.True(tabs[0]._activeBackground!.ActiveSelf);
        var steps = tabs[1];
        steps._tabButton!.Press();
        Host.RunUntil(() => _editor.CurrentWindowSetup?.Mode == WindowSetupMode.Steps, 600, "the steps mode");
        Assert.True(steps._activeBackground!.ActiveSelf);
        Assert.False(tabs[0]._activeBackground!.ActiveSelf);
        Assert.Equal("STEPS", main.ActiveFrame!.FrameID);
        // The frames share the viewport: only the shown one's rows are drawn.
        Assert.True(main.ActiveFrame.ContentArea.SceneObject.ActiveInHierarchy);
        Assert.False(main.GetFrameFromId(ProcedureEditor.ContentFrameId)!.ContentArea.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Test_play_hides_the_bar_and_centres_the_group_with_stop()
    {
        OpenMainWindow();
        Host.Step(3);
        var dock = _editor.Dock!;
        var group = dock.PlayStopGroup!;
        Assert.True(group.Rect().AnchoredPosition.X < 0f);

        dock._playButton!.OnClick.Invoke();
        Assert.False(dock.WindowBar!.SceneObject.ActiveSelf);
        Assert.True(group.SceneObject.ActiveSelf);
        Assert.Equal(0f, group.Rect().AnchoredPosition.X);
    }
}
