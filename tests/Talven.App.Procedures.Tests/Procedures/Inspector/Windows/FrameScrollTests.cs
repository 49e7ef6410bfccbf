/*
 * Tests the window and its frame at work: refreshing a changed element, scrolling during a drag,
 * laying out, and refusing to re-enter a running pass. A refresh reads the data again and raises a
 * layout request, which the tests record instead of acting on. Layout does the follow-up work,
 * such as updating the save button or carrying out a focus request, so tests call UpdateLayout
 * before they look at the outcome. Drag tests give points in viewport units and convert them to
 * world positions. The fixture owns the window, frame, manager and tree, and is disposed after the
 * test.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Undo;

namespace Talven.Tests.Procedures.Inspector.Windows;

public class FrameRefreshTests : IDisposable
{
    private readonly WindowFixture _fx = new();
    private readonly List<(JsonWindow.LayoutLevel, bool)> _requests = new();

    /// <summary>
    /// Subscribed before a test adds its own handler, so a request is recorded before that handler
    /// can react to it.
    /// </summary>
    public FrameRefreshTests() => _fx.Frame.OnRequestLayout += (level, force) => _requests.Add((level, force));

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_changed_element_is_read_again_and_a_structure_layout_asked_for()
    {
        var root = new UndoRoot();
        _fx.Show(root);
        var name = _fx.At("Items", "1", "Name");
        // Written straight to the data, past the tracker, so the tracker learns of it only through
        // the refresh.
        root.Items[1].Name = "changed";

        _fx.Frame.OnRefreshDisplay(new List<string> { "Items", "1", "Name" });

        Assert.Equal("changed", name.Value);
        Assert.Equal(new[] { (JsonWindow.LayoutLevel.Structure, false) }, _requests);
    }

    [Fact]
    public void An_unbuilt_child_only_asks_for_a_layout_and_an_address_outside_the_prefix_does_nothing()
    {
        var root = new UndoRoot();
        _fx.Show(root);
        // There is no tracker for index 7, so nothing can be read again, yet a layout is still
        // requested because it may build the missing child.
        _fx.Frame.OnRefreshDisplay(new List<string> { "Items", "7", "Name" });
        Assert.Single(_requests);

        var prefixed = _fx.Frame.SetRootObject(new UndoRoot(), null, new List<string> { "Steps" })!;
        // Drops the earlier requests so that the check below covers only the refresh outside the
        // "Steps" prefix.
        _requests.Clear();
        _fx.Frame.OnRefreshDisplay(new List<string> { "Events", "Title" });
        Assert.Empty(_requests);
        Assert.NotNull(prefixed);
    }

    [Fact]
    public void A_refresh_inside_a_refresh_is_reported_and_skipped()
    {
        var root = new UndoRoot();
        _fx.Show(root);
        int inner = 0;
        _fx.Frame.OnRequestLayout += (_, _) =>
        {
            // This runs inside the outer refresh, so the call is nested. The counter limits it to
            // one attempt, which would keep the test from looping if the guard stopped working.
            // The skipped call raises no request, leaving just the outer one.
            if (inner++ == 0) _fx.Frame.OnRefreshDisplay(new List<string> { "Title" });
        };

        _fx.Frame.OnRefreshDisplay(new List<string> { "Title" });

        Assert.Contains(_fx.Tree.Log.Errors, e => e.EndsWith("Recursion at OnRefreshDisplay", StringComparison.Ordinal));
        Assert.Single(_requests);
    }

    [Theory]
    [InlineData(WindowSetupMode.Steps, WindowSetupMode.Steps, true)]
    [InlineData(WindowSetupMode.Steps, WindowSetupMode.Events, false)]
    [InlineData(WindowSetupMode.None, WindowSetupMode.Events, true)]
    public void A_frame_shows_in_its_own_mode_or_in_every_mode_without_one(WindowSetupMode frameMode, WindowSetupMode current, bool shown)
    {
        _fx.Frame.FrameParent = new SceneObject("Frame");
        _fx.Frame.WindowMode = frameMode;

        _fx.Frame.RefreshOnWindowModeChange(current);

        Assert.Equal(shown, _fx.Frame.FrameParent.ActiveSelf);
        // A frame that becomes visible asks for layout twice; one that is hidden asks for none.
        Assert.Equal(shown ? 2 : 0, _requests.Count);
    }

    [Fact]
    public void The_later_template_wins_and_a_miss_is_not_kept()
    {
        var line = _fx.Frame.GetTemplateForTypeAndPrefix(typeof(int), "");
        Assert.NotNull(line);
        var newer = _fx.Tree.AddTemplate<TestLineRow>("Newer line", 20f);
        // Asks for double rather than int, so this shows that a template added later wins for a
        // type not looked up earlier in the test; it says nothing about what int would now return.
        Assert.Same(newer, _fx.Frame.GetTemplateForTypeAndPrefix(typeof(double), ""));
    }
}

public class FrameDragScrollTests : IDisposable
{
    private readonly WindowFixture _fx = new();
    private readonly RectTransform _viewport;

    public FrameDragScrollTests()
    {
        // A 200-unit viewport from y = 0 (bottom) to 200 (top), the content at the same place.
        _viewport = (RectTransform)SceneObject.CreateWithTransform<RectTransform>("Viewport").Transform;
        _viewport.SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600f, 200f));
        _fx.Frame.ScrollWindowRect = _viewport;
        // Forty items make the content taller than the 200-unit viewport once expanded, which
        // leaves room to scroll.
        var root = new UndoRoot { Items = Enumerable.Range(0, 40).Select(i => new UndoItem { Name = "n" + i }).ToList() };
        _fx.Show(root);
        _fx.At("Items").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Frame.UpdateLayout();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Converts a height within the viewport to the world position that the drag methods take; x =
    /// 300 is the middle of its 600 units.
    /// </summary>
    private Vector3 At(float y) => _viewport.TransformPoint(new Vector3(300f, y, 0f));

    /// <summary>
    /// The values fit zones 20 units deep at both ends: 190 is 10 units into the top zone, so 10 /
    /// 20 = 0.5. The sign is positive at the top and negative at the bottom, and a point past the
    /// edge, such as -50, is held at -1.
    /// </summary>
    [Theory]
    [InlineData(200f, 1f)]
    [InlineData(190f, 0.5f)]
    [InlineData(100f, 0f)]
    [InlineData(10f, -0.5f)]
    [InlineData(0f, -1f)]
    [InlineData(-50f, -1f)]
    public void The_zone_factor_rises_towards_the_edges(float y, float factor)
    {
        Assert.Equal(factor, _fx.Window.GetDragZoneSpeed(At(y)), 3);
    }

    [Fact]
    public void A_drag_that_starts_in_the_bottom_zone_scrolls_only_after_5_more_units()
    {
        _fx.Frame.ScrollOffset = 100f;
        _fx.Window.StartDragRollState(At(10f));

        // From 10 to 6 is 4 units, short of the 5 needed, so scrolling stays locked. Repeating the
        // update after a host step shows that waiting in the zone does not unlock it.
        _fx.Window.UpdateDragRoll(At(6f));
        _fx.Tree.Host.Step();
        _fx.Window.UpdateDragRoll(At(6f));
        Assert.False(_fx.Window.RollUnlocked);
        Assert.Equal(100f, _fx.Frame.ScrollOffset);

        // Now 6 units from the start, the drag unlocks scrolling, and this same update already
        // moves the content.
        _fx.Window.UpdateDragRoll(At(4f));
        Assert.True(_fx.Window.RollUnlocked);
        Assert.True(_fx.Frame.ScrollOffset > 100f);
    }

    [Fact]
    public void Scrolling_stays_between_the_top_and_the_last_row()
    {
        _fx.Frame.ScrollOffset = 0f;
        _fx.Tree.Host.Step();
        // A positive factor scrolls towards the top. The huge speed overshoots either end, so the
        // result shows the limit and not the step size.
        _fx.Frame.Scroll(1f, 1e6f);
        Assert.Equal(0f, _fx.Frame.ScrollOffset);

        _fx.Frame.Scroll(-1f, 1e6f);
        Assert.Equal(_fx.Frame.ContentHeight - _fx.Frame.ViewportHeight, _fx.Frame.ScrollOffset);
        // Guards the test itself: if the content fitted the viewport, both limits would coincide
        // and the check above would prove little.
        Assert.True(_fx.Frame.ScrollOffset > 0f);
    }

    [Fact]
    public void Points_outside_the_viewport_are_not_within_it()
    {
        Assert.True(_fx.Window.WorldPosWithinRect(At(100f)));
        // The top edge itself, y = 200, already counts as outside.
        Assert.False(_fx.Window.WorldPosWithinRect(At(200f)));
        Assert.False(_fx.Window.WorldPosWithinRect(_viewport.TransformPoint(new Vector3(-1f, 100f, 0f))));
    }
}

public class WindowLayoutTests : IDisposable
{
    private readonly WindowFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_save_button_can_be_pressed_only_with_unsaved_changes()
    {
        var root = new UndoRoot();
        _fx.Show(root);
        var button = Talven.Engine.UI.UIFactory.CreateButton(_fx.Tree.Content, "Save");
        _fx.Window.SaveButton = button;

        _fx.Window.UpdateLayout();
        Assert.False(button.Interactable);

        // The change goes through the recorded set action, so the undo stack knows about it. The
        // button follows only at the next layout, as it does after the save mark.
        _fx.At("Title").RecordAndPerformSetAction("changed", false);
        _fx.Window.UpdateLayout();
        Assert.True(button.Interactable);

        _fx.Stack.MarkThisAsSavedToDisk();
        _fx.Window.UpdateLayout();
        Assert.False(button.Interactable);
    }

    [Fact]
    public void Ending_the_search_keeps_the_path_to_the_selected_row_open()
    {
        _fx.Show(new UndoRoot());
        var items = _fx.At("Items");
        items.ExpandedState = TypeInstanceTracker.ExpansionState.TemporarilyExpanded;
        _fx.Frame.UpdateLayout();
        var element = _fx.At("Items", "0");
        element.ExpandedState = TypeInstanceTracker.ExpansionState.TemporarilyExpanded;
        _fx.Frame.UpdateLayout();
        // The selected row lies below both temporarily expanded nodes, so ending the search must
        // turn both to Expanded for the row to remain reachable.
        _fx.Manager.CurrentlySelectedItem = _fx.At("Items", "0", "Name");

        _fx.Manager.EndSearch(false);

        Assert.Equal(TypeInstanceTracker.ExpansionState.Expanded, items.ExpandedState);
        Assert.Equal(TypeInstanceTracker.ExpansionState.Expanded, element.ExpandedState);
    }

    [Fact]
    public void The_window_layout_carries_out_a_focus_request_and_clears_it()
    {
        _fx.Show(new UndoRoot());
        // Leaves a request holding only the address; the layout below finds the tracker,
        // highlights it and resets ShouldFocus.
        _fx.Window.FocusHandler.FocusElement(new List<string> { "Title" }, _fx.Window, FocusHandler.FocusState.Highlight);

        _fx.Window.UpdateLayout();

        Assert.False(_fx.Window.FocusHandler.ShouldFocus);
        Assert.Same(_fx.At("Title"), _fx.Window.FocusHandler.ElementTracker);
        Assert.True(_fx.At("Title").ShouldHighlight);
    }
}

/// <summary>A row that lays its window out again while it is being placed.</summary>
public class ReentrantRow : DisplayBase
{
    /// <summary>
    /// Static, so a test can switch it without reaching the rows made from the template; it also
    /// outlives the test and has to be reset.
    /// </summary>
    public static bool Reenter;

    /// <summary>
    /// Limits the row to string fields, which is how it comes to display Title.
    /// </summary>
    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(string) && base.IsTypeSupported(type, fieldPath);

    public override void QuickUpdate()
    {
        base.QuickUpdate();
        // Runs while a layout is placing this row, which makes the call nested. A row without a
        // tracker or window does nothing extra.
        if (Reenter) Tracker?.Window?.UpdateLayout();
    }
}

/// <summary>
/// Checks that a nested layout only logs an error and leaves the outer pass and its pooled rows
/// intact.
/// </summary>
public class WindowRecursionTests : IDisposable
{
    private readonly WindowFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_layout_started_inside_a_layout_is_reported_and_skipped()
    {
        _fx.Tree.AddTemplate<ReentrantRow>("Reentrant", 30f);
        _fx.Show(new UndoRoot());
        var pool = _fx.Frame.GetPoolForTemplate(_fx.At("Title").Template)!;
        // Taken after an ordinary layout with the flag off, as the count that the disturbed pass
        // must reproduce.
        int used = pool.UsedCount;

        // The reset stands in a finally block so that a throwing layout cannot leave the static
        // flag on for later tests.
        try
        {
            ReentrantRow.Reenter = true;
            _fx.Window.UpdateLayout();
        }
        finally
        {
            ReentrantRow.Reenter = false;
        }

        Assert.Contains(_fx.Tree.Log.Errors, e => e.EndsWith("Recursion at UpdateLayout", StringComparison.Ordinal));
        // The rows of the running pass stay in use.
        Assert.Equal(used, pool.UsedCount);
        // An equal count could hide a swapped row, so this also checks that Title still has one.
        Assert.True(pool.TryGetRow(_fx.At("Title"), out _));
    }
}
