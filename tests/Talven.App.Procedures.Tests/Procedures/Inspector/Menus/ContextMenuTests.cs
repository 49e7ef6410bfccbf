/*
 * Tests the small UI parts around the inspector's menus, each class with an engine host of its
 * own. The context menu is opened from its template on a real canvas and clicked through pointer
 * events, to check where it lands, what closes it and in which order that happens. SelfResizer is
 * checked by the sizes and offsets it gives to nested children, and PopupMenuDropdown by the
 * callbacks, reported keys and log lines that follow a pick. The canvas scaler is asked directly
 * for its factor.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Inspector.Menus;

public class ContextMenuTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly Canvas _canvas = UIFactory.CreateCanvas("Window Canvas");

    public void Dispose() => _host.Dispose();

    private RectTransform CanvasRect => (RectTransform)_canvas.Transform;

    /// <summary>
    /// Makes a new menu from the template under the window canvas and opens it at a screen
    /// position. Each item pairs a label with the action its entry runs.
    /// </summary>
    private ContextMenu Open(Vector2 at, params (string, Action)[] items)
    {
        var menu = EngineObject.Instantiate(InspectorRowAssets.CreateContextMenuTemplate(), _canvas.Transform);
        menu.Open(new PointerEventData(null) { Position = at }, false, items);
        return menu;
    }

    /// <summary>
    /// Children of the content without a RightClicker are skipped, so the index counts clickable
    /// entries and not child objects.
    /// </summary>
    private static RightClicker Entry(ContextMenu menu, int index) =>
        menu.contentRect!.Transform.Children.Select(c => c.SceneObject.GetComponentInChildren<RightClicker>()).Where(c => c is not null).ElementAt(index)!;

    [Fact]
    public void A_menu_opened_at_the_right_edge_moves_inside_its_canvas()
    {
        _host.Step();
        var area = CanvasRect.Rect;
        // Only 2 units remain to the right of this point, while the menu turns out wider than 20,
        // so a menu spreading to the right from here would leave the canvas.
        var menu = Open(new Vector2(area.Width - 2f, area.Height / 2f), ("Reset", () => { }));

        var corners = new Vector3[4];
        ((RectTransform)menu.Transform).GetWorldCorners(corners);
        // The corners come in world space and are brought into the canvas's own space before they
        // are compared. The 0.01 allows for rounding, and only the horizontal range is checked.
        Assert.All(corners, c => Assert.InRange(CanvasRect.InverseTransformPoint(c).X, area.X - 0.01f, area.X + area.Width + 0.01f));
        Assert.True(((RectTransform)menu.Transform).SizeDelta.X > 20f, "the menu fits its entry");
    }

    [Fact]
    public void An_entry_closes_the_menu_then_runs_its_action()
    {
        var order = new List<string>();
        // Declared before it is assigned so that the action below can capture it. The action runs
        // only on the click, when the variable already holds the opened menu.
        ContextMenu? menu = null;
        menu = Open(new Vector2(100f, 100f), ("First", () => order.Add("first")), ("Reset", () => order.Add(menu!.IsOpen ? "open" : "closed")));
        var texts = menu.contentRect!.Transform.Children.Select(c => c.SceneObject.GetComponent<ContextMenuItem>()!.ItemText!.Text);
        Assert.Equal(new[] { "First", "Reset" }, texts);

        Entry(menu, 1).OnPointerClick(new PointerEventData(null) { Button = PointerButton.Right });

        // The action saw a closed menu, so closing comes first. A single entry also shows that the
        // other item's action did not run.
        Assert.Equal(new[] { "closed" }, order);
    }

    [Theory]
    [InlineData(PointerButton.Left)]
    [InlineData(PointerButton.Right)]
    [InlineData(PointerButton.Middle)]
    public void The_blocker_closes_the_menu_on_any_button_and_runs_nothing(PointerButton button)
    {
        bool ran = false;
        var menu = Open(new Vector2(100f, 100f), ("Reset", () => ran = true));
        var blocker = menu.Blocker!;
        // The blocker sorts exactly one step below the menu: clicks on the menu still reach its
        // entries, and clicks beside it land on the blocker.
        Assert.Equal(menu.GetComponent<Canvas>()!.SortingOrder - 1, blocker.GetComponent<Canvas>()!.SortingOrder);

        blocker.GetComponent<RightClicker>()!.OnPointerClick(new PointerEventData(null) { Button = button });

        Assert.False(ran);
        Assert.False(menu.IsOpen);
        // The menu counts as closed at once, but the blocker's destruction is only checked after a
        // frame has passed.
        _host.Step();
        Assert.True(blocker.IsDestroyed);
    }

    [Fact]
    public void The_menu_has_its_own_top_canvas_reached_as_its_parent_canvas_is()
    {
        var menu = Open(new Vector2(100f, 100f), ("Reset", () => { }));
        var canvas = menu.GetComponent<Canvas>()!;

        Assert.True(canvas.OverrideSorting);
        // The components are looked up on the menu object itself, so the canvas of the window it
        // hangs under cannot satisfy these checks.
        Assert.Equal(ContextMenu.MenuSortingOrder, canvas.SortingOrder);
        Assert.NotNull(menu.GetComponent<GraphicRaycaster>());
        Assert.NotNull(menu.GetComponent<CanvasGroup>());
    }

    [Fact]
    public void The_manager_opens_a_menu_from_its_template_under_the_window_canvas()
    {
        using var fx = new Talven.Tests.Procedures.Inspector.Windows.WindowFixture();
        fx.Manager.ContextMenuTemplate = InspectorRowAssets.CreateContextMenuTemplate();

        var menu = fx.Manager.OpenContextMenu(new PointerEventData(null), false, new List<(string, Action)> { ("Reset", () => { }) });

        Assert.Equal("Reset", Assert.Single(menu!.Items).Label);
        Assert.NotNull(menu.Blocker);
    }
}

public class SelfResizerTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a child of a known size by giving it a resizer whose left and top paddings are that
    /// size. Its size is thus only right once its own resizer has run, which the outer Resize has
    /// to see to.
    /// </summary>
    private static RectTransform Child(Transform parent, Vector2 size, bool active = true)
    {
        var so = UIObject.Create("Child", parent);
        so.AddComponent<SelfResizer>();
        // A nested resizer without children is as large as its paddings.
        var resizer = so.GetComponent<SelfResizer>()!;
        (resizer.LeftPadding, resizer.TopPadding) = (size.X, size.Y);
        so.SetActive(active);
        return so.Rect();
    }

    [Fact]
    public void Without_children_it_is_as_large_as_its_paddings()
    {
        var resizer = UIObject.Create("Menu").AddComponent<SelfResizer>();
        (resizer.LeftPadding, resizer.RightPadding, resizer.TopPadding, resizer.BottomPadding) = (1f, 2f, 3f, 4f);

        resizer.Resize();

        // Left and right give 1 + 2 = 3 for the width, top and bottom give 3 + 4 = 7 for the
        // height.
        Assert.Equal(new Vector2(3f, 7f), resizer.SceneObject.Rect().SizeDelta);
    }

    /// <summary>
    /// The active children are 40 x 20 and 30 x 30. Stacked vertically they give a height of 20 +
    /// 30 = 50 and the last one's width of 30, not the larger 40. Side by side they give a width of
    /// 40 + 30 = 70 and the last one's height of 30. The inactive 99 x 99 child would show in
    /// either result.
    /// </summary>
    [Theory]
    [InlineData(true, 30f, 50f)]
    [InlineData(false, 70f, 30f)]
    public void Children_stack_and_the_last_gives_the_other_side_inactive_ones_take_no_part(bool vertical, float width, float height)
    {
        var resizer = UIObject.Create("Menu").AddComponent<SelfResizer>();
        resizer.ChildrenVertical = vertical;
        var first = Child(resizer.Transform, new Vector2(40f, 20f));
        Child(resizer.Transform, new Vector2(99f, 99f), active: false);
        var last = Child(resizer.Transform, new Vector2(30f, 30f));

        resizer.Resize();

        // The last child starts where the first one ends: 20 down, which is negative because Y
        // points up, or 40 to the right.
        Assert.Equal(new Vector2(width, height), resizer.SceneObject.Rect().SizeDelta);
        // Insets from the parent's top-left corner.
        if (vertical) Assert.Equal(-20f, last.OffsetMax.Y, 3);
        else Assert.Equal(40f, last.OffsetMin.X, 3);
        Assert.Equal(0f, first.OffsetMin.X, 3);
    }
}

public class PopupMenuDropdownTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);
    private readonly PopupMenuDropdown _menu;

    public PopupMenuDropdownTests()
    {
        var dropdown = UIFactory.CreateDropdown(UIFactory.CreateCanvas().Transform, null, "Add Menu");
        _menu = dropdown.SceneObject.AddComponent<PopupMenuDropdown>();
        // Two options share the name "From file" under different keys, so that a test can tell
        // which of them a pick by name finds.
        _menu.Options = new List<PopupMenuDropdownOption>
        {
            new() { DisplayName = "From file", Key = "local" },
            new() { DisplayName = "From the cloud", Key = "cloud" },
            new() { DisplayName = "Empty", Key = "empty" },
            new() { DisplayName = "From file", Key = "second" },
        };
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private Dropdown Dropdown => _menu.GetComponent<Dropdown>()!;

    /// <summary>
    /// A pick hands over nothing but a label, so the menu has to find the option by its text and
    /// not by its key or index.
    /// </summary>
    private void Pick(string text) => _menu.OnButtonClicked(UIFactory.CreateLabel(_menu.Transform, text));

    [Fact]
    public void An_entry_whose_test_fails_is_left_out_until_the_callbacks_are_cleared()
    {
        // The third argument decides whether the entry is shown. Clearing the callbacks drops this
        // test with them, and the entry comes back.
        _menu.SetCallback("empty", null, () => false);
        Assert.DoesNotContain(Dropdown.Options, o => o.Text == "Empty");

        _menu.ClearCallbacks();
        Assert.Contains(Dropdown.Options, o => o.Text == "Empty");
    }

    [Fact]
    public void A_pick_runs_the_first_option_of_that_name_and_reports_its_key()
    {
        var ran = new List<string>();
        var picked = new List<string>();
        _menu.OnEntryPicked += picked.Add;
        _menu.SetCallback("local", () => ran.Add("local"), null);
        _menu.SetCallback("second", () => ran.Add("second"), null);

        Pick("From file");

        Assert.Equal(new[] { "local" }, ran);
        // The reported key is "local", so the name was resolved to the first option with that
        // text, and "second" cannot be reached by a pick.
        Assert.Equal(new[] { "local" }, picked);
    }

    [Fact]
    public void A_registration_without_an_action_runs_nothing_logs_nothing_and_still_reports()
    {
        var picked = new List<string>();
        _menu.OnEntryPicked += picked.Add;
        _menu.SetCallback("cloud", null, null);
        // Lines logged before the pick are skipped, so only what the pick itself logs under the
        // menu's name can fail the test.
        int lines = _log.Lines.Count;

        Pick("From the cloud");

        Assert.Equal(new[] { "cloud" }, picked);
        Assert.DoesNotContain(_log.Lines.Skip(lines), l => l.Text.Contains("PopupMenuDropdown", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_key_is_refused_and_an_unregistered_one_is_logged()
    {
        _menu.SetCallback("nope", () => { }, null);
        // The space at the end belongs to the logged message, and EndsWith fails without it.
        Assert.Contains(_log.Errors, l => l.EndsWith("No menu option named nope found ", StringComparison.Ordinal));

        // "empty" is a known option that nobody registered, so the pick logs a line. A
        // registration with a null action, as in the test above, counts as registered and stays
        // silent.
        Pick("Empty");
        Assert.Contains(_log.Infos, l => l.EndsWith("No registered function found for key empty", StringComparison.Ordinal));
    }
}

public class BetterCanvasScalerTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true, 2f / 3f)]
    [InlineData(false, 1f)]
    public void Custom_physical_scaling_at_144_dpi_is_two_thirds_on_any_screen(bool custom, float expected)
    {
        var scaler = UIObject.Create("Canvas").AddComponent<BetterCanvasScaler>();
        scaler.ScaleMode = CanvasScaler.ScaleModeKind.ConstantPhysicalSize;
        scaler.CustomPhysicalScaling = custom;

        // Two very different screen sizes must give the same factor, as a physical size depends on
        // the dots per inch and not on the resolution.
        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(1920f, 1080f)), 5);
        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(640f, 480f)), 5);
    }
}
