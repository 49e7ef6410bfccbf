/*
 * Tests what rows do on clicks, selection, deletion, collapsing and dragging, by calling the
 * handlers of rows bound in a window. A recording row takes the string fields and notes its menu
 * calls, and a stub validation handler supplies a default value. Drags share one lock with undo: a
 * drag first waits for it, starts only when it is handed over, and must give it back however it
 * ends. The drag tests therefore take the lock themselves, release it at a chosen moment, and step
 * the host's frames in between.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Undo;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.Inspector.Rows;

public class RecordingLineRow : DisplayBase
{
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Narrows the base's answer to strings, so fields of other types go to other rows.
    /// </summary>
    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(string) && base.IsTypeSupported(type, fieldPath);

    /// <summary>
    /// Notes whether the row was already selected at the moment of the call, which makes the order
    /// of selecting and opening the menu testable.
    /// </summary>
    public override void RightClickMenu(PointerEventData eventData, bool drag) =>
        Calls.Add("menu, selected " + (Tracker?.Window?.Manager.CurrentlySelectedItem == Tracker));
}

public class NullableRoot
{
    public string? Text;
    public UndoItem? Item;
    /// <summary>
    /// Not declared nullable, but as a class it can still hold null at run time, which the delete
    /// test relies on.
    /// </summary>
    public UndoItem Present = new() { Name = "p" };
    public List<string> Names = new() { "a", "b", "c" };
    public string Plain = "x";
}

public sealed class DefaultingValidation : IJsonValidationHandler
{
    /// <summary>
    /// Handed out for any tracker; null means that there is no default to offer.
    /// </summary>
    public object? Default;

    public (ValidationErrorLevel Level, string? Message) GetCachedErrorDescriptions(TypeInstanceTracker tracker) => (ValidationErrorLevel.None, null);

    public void DeleteCachedErrors(TypeInstanceTracker tracker)
    {
    }

    public object? GetDefaultValue(TypeInstanceTracker tracker) => Default;
}

public class RowInteractionTests : IDisposable
{
    private readonly WindowFixture _fx = new();
    private readonly AsyncActorBlocker _blocker = new();

    public RowInteractionTests()
    {
        _fx.Tree.AddTemplate<RecordingLineRow>("Recording line", 30f);
        // Rows are found only when they are bound, so the viewport is made tall enough for the
        // small trees of these tests.
        _fx.Frame.ViewportHeight = 2000f;
        // The tests hold this same lock as another actor, which is how they make a drag wait.
        _fx.Manager.UiBlocker = _blocker;
    }

    public void Dispose()
    {
        _blocker.Destroy();
        _fx.Dispose();
    }

    /// <summary>
    /// Accepts derived rows too, so a test can ask for the base type where the concrete row does
    /// not matter.
    /// </summary>
    private T Row<T>(params string[] address) where T : DisplayBase
    {
        var tracker = _fx.At(address);
        Assert.True(_fx.Frame.GetPoolForTemplate(tracker.Template)!.TryGetRow(tracker, out var row), "no row at " + string.Join(".", address));
        return Assert.IsAssignableFrom<T>(row);
    }

    [Fact]
    public void Two_clicks_within_half_a_second_are_a_double_click_and_a_third_starts_over()
    {
        _fx.Show(new UndoRoot());
        var row = Row<DisplayBase>("Title");
        var other = Row<DisplayBase>("Items");

        Assert.False(row.CheckForDoubleClick(100.0));
        Assert.True(row.CheckForDoubleClick(100.4));
        // Only 0.3 seconds after the last click, but that one completed a pair, so this counts as
        // a first click again.
        Assert.False(row.CheckForDoubleClick(100.7));
        // 0.5 seconds after the click at 100.7, which is already too late for a pair.
        Assert.False(row.CheckForDoubleClick(101.2));
        Assert.False(other.CheckForDoubleClick(101.3));
        // Only 0.2 seconds after this row's own last click, but the other row was clicked in
        // between, and that breaks the pair.
        Assert.False(row.CheckForDoubleClick(101.4));
    }

    [Fact]
    public void A_right_click_selects_the_row_before_its_menu()
    {
        _fx.Show(new UndoRoot());
        var row = Row<RecordingLineRow>("Title");

        row.OnSelect(new PointerEventData(null) { Button = PointerButton.Right });

        Assert.Equal(new[] { "menu, selected True" }, row.Calls);
    }

    [Fact]
    public void A_double_click_selection_is_reported()
    {
        _fx.Show(new UndoRoot());
        var row = Row<DisplayBase>("Title");
        TypeInstanceTracker? doubled = null;
        _fx.Manager.OnDoubleClickTriggered += t => doubled = t;

        row.DoSelect(true, null);

        // The event carries the tracker, not the row, as rows are only bound to trackers for
        // display.
        Assert.Same(_fx.At("Title"), doubled);
        Assert.Same(_fx.At("Title"), _fx.Manager.CurrentlySelectedItem);
    }

    [Fact]
    public void The_null_toggle_sets_empty_text_a_new_instance_or_the_scene_default_and_null_when_off()
    {
        var root = new NullableRoot();
        _fx.Show(root);
        Row<DisplayBase>("Text").OnNullToggleChanged(true);
        Row<DisplayBase>("Item").OnNullToggleChanged(true);
        Assert.Equal("", root.Text);
        Assert.NotNull(root.Item);

        var preset = new UndoItem { Name = "preset" };
        // Set only now, so the switches above run without a default and the item gets a plain new
        // instance.
        _fx.Manager.ValidationHandler = new DefaultingValidation { Default = preset };
        // Switched off first, because the default is used only when a null value is switched on.
        Row<DisplayBase>("Item").OnNullToggleChanged(false);
        Assert.Null(root.Item);
        Row<DisplayBase>("Item").OnNullToggleChanged(true);
        Assert.Equal("preset", root.Item!.Name);
    }

    [Fact]
    public void Delete_removes_a_list_element_clears_a_foldable_and_only_refreshes_a_plain_value()
    {
        var root = new NullableRoot();
        _fx.Show(root);
        _fx.At("Names").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        // The elements have no rows until the list is expanded and laid out.
        _fx.Frame.UpdateLayout();

        Row<DisplayBase>("Names", "1").OnDeleteClicked();
        Assert.Equal(new[] { "a", "c" }, root.Names);
        Row<DisplayBase>("Present").OnDeleteClicked();
        Assert.Null(root.Present);
        // A plain string outside a list can be neither removed nor cleared, so the value stays and
        // no record is added to the two before.
        Row<DisplayBase>("Plain").OnDeleteClicked();
        Assert.Equal("x", root.Plain);
        Assert.Equal(2, _fx.Stack.RecordCount);
    }

    [Fact]
    public void Collapsing_a_node_with_a_selected_grandchild_selects_the_node()
    {
        var root = new UndoRoot();
        _fx.Show(root);
        _fx.At("Items").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.At("Items", "0").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Frame.UpdateLayout();
        // Selects a node two levels below the one to be collapsed, so looking at direct children
        // alone would not find it.
        _fx.Manager.CurrentlySelectedItem = _fx.At("Items", "0", "Name");

        Row<DisplayBase>("Items").ChangeExpand(false, true);

        // The selection goes to the collapsed node itself, not to the element in between, since
        // that one is hidden as well.
        Assert.Same(_fx.At("Items"), _fx.Manager.CurrentlySelectedItem);
        Assert.Equal(TypeInstanceTracker.ExpansionState.Collapsed, _fx.At("Items").ExpandedState);
    }

    private PointerEventData Left(Vector2 at) => new(null) { Button = PointerButton.Left, Position = at };

    [Fact]
    public void A_drag_waits_for_the_ui_lock_and_escape_puts_the_row_back_without_a_move()
    {
        var root = new NullableRoot();
        _fx.Show(root);
        _fx.At("Names").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Frame.UpdateLayout();
        var row = Row<DisplayBase>("Names", "0");
        // Kept from before the drag, to check afterwards that the row is back in its place.
        var parent = row.Transform.Parent;
        var handler = new DragHandler();
        _fx.Window.DragHandler = handler;
        // Takes the lock as an undo would, so the drag that begins next has to wait.
        string? undoKey = _fx.Tree.Host.Run(() => _blocker.ActorWaitForLock("Undo"));

        // Started on the main thread, as the event system does, so the drag resumes there.
        _fx.Tree.Host.Run(() =>
        {
            row.OnBeginDrag(Left(new Vector2(10f, 10f)));
            return Task.CompletedTask;
        });
        _fx.Tree.Host.Step(2);
        // Frames have passed but the lock is still taken, so the drag must not have started.
        Assert.False(row.IsDragging);

        _blocker.ActorReleaseLock(undoKey);
        // The lock is handed over through the thread pool: wait for it, not for a number of frames.
        _fx.Tree.Host.RunUntil(() => row.IsDragging, 600);
        Assert.Same(_fx.At("Names", "0"), handler.CurrentlyDragged);
        // Only the button that started the drag may end it, so letting go of the right one changes
        // nothing.
        row.OnEndDrag(new PointerEventData(null) { Button = PointerButton.Right });
        Assert.True(row.IsDragging);

        // Puts a drop target at the last element, so that escape has a pending move to throw away;
        // without it the unchanged order would prove little.
        handler.DragPlaceHolder = _fx.At("Names", "2").GetDragPlaceHolder(_fx.At("Names", "0"), 0.5f);
        row.OnEscapeKeyPressed();

        Assert.False(row.IsDragging);
        Assert.Same(parent, row.Transform.Parent);
        Assert.Null(handler.DragPlaceHolder);
        // The row no longer holds the lock, so an undo or another drag can take it.
        Assert.Null(row.DragLock);
        Assert.Equal(new[] { "a", "b", "c" }, root.Names);
    }

    [Fact]
    public void A_drag_whose_pointer_was_released_while_it_waited_never_starts_and_frees_the_lock()
    {
        var root = new NullableRoot();
        _fx.Show(root);
        _fx.At("Names").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Frame.UpdateLayout();
        var row = Row<DisplayBase>("Names", "0");
        _fx.Window.DragHandler = new DragHandler();
        string? undoKey = _fx.Tree.Host.Run(() => _blocker.ActorWaitForLock("Undo"));
        _fx.Tree.Host.Run(() =>
        {
            row.OnBeginDrag(Left(new Vector2(10f, 10f)));
            return Task.CompletedTask;
        });
        // The release comes while the lock is still held elsewhere, so the drag is cancelled
        // before it ever began.
        row.OnEndDrag(Left(new Vector2(10f, 10f)));

        _blocker.ActorReleaseLock(undoKey);
        // The next undo gets the lock: the abandoned drag handed it back.
        string? next = _fx.Tree.Host.Run(() => _blocker.ActorWaitForLock("Undo again"));

        Assert.NotNull(next);
        Assert.False(row.IsDragging);
        Assert.Null(row.DragLock);
        Assert.Null(_fx.Window.DragHandler.CurrentlyDragged);
        _blocker.ActorReleaseLock(next);
    }

    [Fact]
    public void A_field_outside_a_list_does_not_drag()
    {
        _fx.Show(new NullableRoot());
        var row = Row<DisplayBase>("Plain");
        _fx.Window.DragHandler = new DragHandler();

        // Nobody holds the lock here, so it is not waiting that stops the drag: the field has no
        // list to be moved in.
        row.OnBeginDrag(Left(Vector2.Zero));
        _fx.Tree.Host.Step(2);

        Assert.False(row.IsDragging);
        Assert.Null(_fx.Window.DragHandler.CurrentlyDragged);
    }
}
