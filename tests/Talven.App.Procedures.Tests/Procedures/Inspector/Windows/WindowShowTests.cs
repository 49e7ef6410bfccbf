/*
 * Checks how a window is shown and hidden, and how its frames, templates, scrolling and size
 * behave around that. The shared tree fixture supplies the window, a frame "STEPS", the manager
 * and a captured log, while the test host holds the editor mode that decides which frame is
 * active. Several tests repeat a call with the same arguments and count log lines or events,
 * because the rule they guard is that the repeat does nothing more.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Inspector;
using static Talven.Procedures.Inspector.TypeInstanceTracker;

namespace Talven.Tests.Procedures.Inspector.Windows;

public class WindowShowTests : IDisposable
{
    private readonly InspectorTreeFixture _tree = new(manager => new MainJsonWindow(manager) { WindowID = "MAIN" });
    private readonly TestSetupHost _editor = new();

    public WindowShowTests()
    {
        _tree.AddStandardTemplates();
        _tree.Manager.Editor = _editor;
        _tree.Frame.WindowMode = WindowSetupMode.Steps;
        _tree.Frame.FrameID = "STEPS";
    }

    public void Dispose() => _tree.Dispose();

    /// <summary>
    /// The cast holds because the factory passed to the fixture builds a MainJsonWindow.
    /// </summary>
    private MainJsonWindow Window => (MainJsonWindow)_tree.Window;

    [Fact]
    public void Showing_initialises_once_until_hidden_and_follows_the_stack_from_then_on()
    {
        var holder = new Holder { Items = { new Leaf() } };
        using var stack = new UndoStack(holder, Procedure.GetProcedureDeserializeSettings(), null);
        Window.WindowObject = new SceneObject("main");

        _tree.Host.Run(() => Window.ShowWindow(holder, "root", stack, null, null));
        var root = _tree.Frame.RootTracker!;
        // The second call has the same arguments. The unchanged root tracker and the single log
        // line show that initialisation was not run again.
        _tree.Host.Run(() => Window.ShowWindow(holder, "root", stack, null, null));

        Assert.Same(holder, root.Value);
        Assert.Same(root, _tree.Frame.RootTracker);
        Assert.Single(_tree.Log.Infos, l => l.EndsWith("Base Initialize window MAIN", StringComparison.Ordinal));
        Assert.Contains(Window, _tree.Manager.ActiveWindows);
        Assert.True(Window.WindowObject.ActiveSelf);

        _tree.Frame.UpdateLayout();
        // Cleared so that a selection found after the next action can only come from the window
        // reacting to the stack.
        _tree.Manager.CurrentlySelectedItem = null;
        var name = new List<string> { "Items", "0", "Name" };
        stack.RecordAndPerformAction(new SetActionRecord(stack, name, "n", typeof(string), Window, name), false);
        Assert.NotNull(_tree.Manager.CurrentlySelectedItem);

        // Hiding drops the root and ends the window's interest in the stack. The undo below still
        // runs, but the selection cleared before it stays null.
        Window.HideWindow();
        Assert.False(Window.IsInitialized);
        Assert.Null(_tree.Frame.RootTracker);
        _tree.Manager.CurrentlySelectedItem = null;
        stack.Undo(true, false);
        Assert.Null(_tree.Manager.CurrentlySelectedItem);
    }

    [Fact]
    public void A_tab_window_shows_the_frame_of_the_editor_mode_and_activating_a_frame_switches_the_mode()
    {
        var pool = SceneObject.CreateWithTransform<Talven.Engine.UI.RectTransform>("pool2");
        // Creating the frame with the window is enough to add it: it is found by its id below
        // without any further registration.
        var events = new JsonWindowFrame(Window, _tree.Content, pool.Transform) { FrameID = "EVENTS", WindowMode = WindowSetupMode.Events };

        Assert.Same(_tree.Frame, Window.ActiveFrame);
        // Activating a frame writes its mode to the editor's setup, and the active frame is then
        // the one whose mode matches. An unknown id gives null.
        Assert.Same(events, Window.ActivateFrameByName("EVENTS"));
        Assert.Equal(WindowSetupMode.Events, _editor.CurrentWindowSetup!.Mode);
        Assert.Same(events, Window.ActiveFrame);
        Assert.Same(_tree.Frame, Window.GetFrameFromId("STEPS"));
        Assert.Null(Window.ActivateFrameByName("NONE"));
    }

    [Fact]
    public void A_template_listed_twice_warns_and_keeps_its_first_pool()
    {
        var template = _tree.Frame.Templates[0];
        // Fetched before the repeat, so the check can tell a kept pool from a newly made one.
        var pool = _tree.Frame.GetPoolForTemplate(template);

        _tree.Frame.AddTemplate(template);

        Assert.Same(pool, _tree.Frame.GetPoolForTemplate(template));
        Assert.Single(_tree.Log.Warnings, w => w.Contains("is registered twice", StringComparison.Ordinal));
    }

    [Fact]
    public void Scrolling_asks_for_a_scroll_layout()
    {
        var levels = new List<JsonWindow.LayoutLevel>();
        _tree.Frame.OnRequestLayout += (level, _) => levels.Add(level);

        _tree.Frame.ScrollOffset = 40f;
        // Setting the same offset again must not ask for another layout, so one level is expected
        // for two assignments.
        _tree.Frame.ScrollOffset = 40f;

        Assert.Equal(new[] { JsonWindow.LayoutLevel.Scroll }, levels);
    }

    [Fact]
    public void A_resized_window_keeps_its_height_and_gives_its_width_to_the_stacked_chain()
    {
        var above = new JsonWindow(_tree.Manager) { LayoutAbove = true };
        var loose = new JsonWindow(_tree.Manager);
        var below = new JsonWindow(_tree.Manager) { LayoutBelow = true };
        // Only the windows marked for stacking above or below take the new width of 720. The loose
        // one is registered too, but keeps its width of 650, and the dragged height of 480 is
        // checked on the resized window alone.
        foreach (var w in new[] { loose, above, Window, below }) _tree.Manager.RegisterWindow(w);

        Window.DraggedToNewSize(new Vector2(720f, 480f));

        Assert.Equal(480f, Window.DraggedHeight);
        Assert.Equal((720f, 720f, 720f, 650f), (above.Width, Window.Width, below.Width, loose.Width));
    }

    [Fact]
    public void The_search_reset_closes_only_temporary_expansions()
    {
        var root = _tree.Root(new Holder { Items = { new Leaf() } });
        _tree.Frame.UpdateLayout(0f, 600f);
        var items = root.FindChildNamed("Items")!;
        var leaf = items.NestedTrackers![0];
        items.ExpandedState = ExpansionState.Expanded;
        // The list is expanded for good and the leaf only for a search. The reset visits both, so
        // one walk shows that the first stays open and the second collapses.
        leaf.ExpandedState = ExpansionState.TemporarilyExpanded;
        leaf.SearchState = SearchMatchState.Matched;

        items.DoRecursive(JsonWindow.ResetTrackerForSearch, null);

        Assert.Equal((ExpansionState.Expanded, ExpansionState.Collapsed, SearchMatchState.None), (items.ExpandedState, leaf.ExpandedState, leaf.SearchState));
        // The height has to be worked out again, since a row below the list may have closed.
        Assert.False(items.HeightKnown);
    }
}
