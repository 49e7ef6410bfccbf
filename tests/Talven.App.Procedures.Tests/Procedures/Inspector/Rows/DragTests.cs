/*
 * Checks dragging list elements within one list and from one list to another. Some tests pass an
 * element and a placeholder straight to ListDrag; the others go through a whole drag, from
 * SetAsDragged through layout passes that test the drag point to ReleaseDragged. The placeholder
 * sits among the target list's nested trackers while the drag lasts, and its position there
 * decides where the element lands. The constructor opens both lists, attaches the handler and lays
 * the window out before any test looks up a row.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Rows;

public class DragRoot
{
    public List<string> Names = new() { "A", "B", "C", "D" };
    public List<string> Others = new() { "X", "Y" };
}

public class DragTests : IDisposable
{
    private readonly RowFixture<DragRoot> _fx = new();
    private readonly DragHandler _handler = new();

    public DragTests()
    {
        _fx.Window.At("Names").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Window.At("Others").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        // The window's layout passes test the drag point through this handler, so it has to be
        // attached before a drag starts.
        _fx.Window.Window.DragHandler = _handler;
        // A viewport over all the rows, so that the drag point counts as inside the window.
        var viewport = SceneObject.CreateWithTransform<RectTransform>("Viewport").Rect();
        viewport.SizeDelta = new Vector2(100000f, 100000f);
        _fx.Window.Frame.ScrollWindowRect = viewport;
        _fx.Window.Frame.UpdateLayout();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Elements are addressed by their index written as text, as a step of the tracker path.
    /// </summary>
    private TypeInstanceTracker Element(string list, int index) => _fx.Window.At(list, index.ToString(System.Globalization.CultureInfo.InvariantCulture));

    // The placeholder before the element at the index (the top half of its row).
    private TypeInstanceTracker PlaceHolderBefore(string list, int index, TypeInstanceTracker dragged) =>
        Element(list, index).GetDragPlaceHolder(dragged, 1f)!;

    [Fact]
    public void Dragging_the_last_element_onto_a_placeholder_before_the_third_swaps_them_in_one_undo_step()
    {
        var d = Element("Names", 3);
        var placeHolder = PlaceHolderBefore("Names", 2, d);
        // The placeholder takes index 2 itself and pushes C to 3 and D to 4.
        Assert.Equal(2, _fx.Window.At("Names").NestedTrackers!.IndexOf(placeHolder));

        DragHandler.ListDrag(d, placeHolder);

        Assert.Equal(new[] { "A", "B", "D", "C" }, _fx.Root.Names);
        // Taking D out and putting it back in count as one step, so a single undo restores the
        // order.
        _fx.Undo();
        Assert.Equal(new[] { "A", "B", "C", "D" }, _fx.Root.Names);
    }

    /// <summary>
    /// B stands at index 1. A placeholder before 1 is right above it and one before 2 right below
    /// it; once B is taken out, both lead back to index 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    public void A_drop_right_above_or_below_its_own_place_records_nothing(int dragged, int before)
    {
        var b = Element("Names", dragged);
        var placeHolder = PlaceHolderBefore("Names", before, b);

        DragHandler.ListDrag(b, placeHolder);

        Assert.Equal(new[] { "A", "B", "C", "D" }, _fx.Root.Names);
        Assert.Equal(0, _fx.Stack.RecordCount);
    }

    [Fact]
    public void A_move_to_another_list_inserts_at_the_placeholder_s_position()
    {
        var b = Element("Names", 1);
        var placeHolder = PlaceHolderBefore("Others", 1, b);

        DragHandler.ListDrag(b, placeHolder);

        Assert.Equal(new[] { "A", "C", "D" }, _fx.Root.Names);
        Assert.Equal(new[] { "X", "B", "Y" }, _fx.Root.Others);
        // One undo restores both lists, so the removal and the insertion belong to the same step.
        _fx.Undo();
        Assert.Equal(new[] { "A", "B", "C", "D" }, _fx.Root.Names);
        Assert.Equal(new[] { "X", "Y" }, _fx.Root.Others);
    }

    private Vector3 CentreOf(TypeInstanceTracker tracker)
    {
        // Fails the test when the element has no row in its pool, as nothing could then be pointed
        // at.
        Assert.True(_fx.Window.Frame.GetPoolForTemplate(tracker.Template)!.TryGetRow(tracker, out var row));
        var rect = (RectTransform)row!.Transform;
        var r = rect.Rect;
        // Despite the method's name, the point is at three quarters of the row's height. That is
        // its upper half, so the placeholder comes before the row and not after it.
        return rect.TransformPoint(new Vector3(r.X + r.Width / 2f, r.Y + r.Height * 0.75f, 0f));
    }

    [Fact]
    public void A_late_drop_goes_to_the_last_placeholder_shown_and_the_row_itself_is_never_a_recipient()
    {
        var d = Element("Names", 3);
        Assert.True(_fx.Window.Frame.GetPoolForTemplate(d.Template)!.TryGetRow(d, out var row));
        _handler.SetAsDragged(d, row!);

        // Points at the dragged row itself, which must not become its own recipient.
        d.DragTestPoint = CentreOf(d);
        _handler.TestIfDragOverThis(d, row!, _fx.Window.Window);
        Assert.Null(_handler.CurrentlyDraggedOver);

        // The dragged row is laid out no more: the rows below it move up.
        _fx.Window.Window.UpdateLayout();
        var c = Element("Names", 2);
        // Computed after the layout pass above, so that the point matches where the rows now are.
        d.DragTestPoint = CentreOf(c);
        // This pass tests the drag point against the rows and thereby sets the recipient and shows
        // the placeholder; no direct call is needed.
        _fx.Window.Window.UpdateLayout();
        Assert.Same(c, _handler.CurrentlyDraggedOver);
        Assert.NotNull(_handler.DragPlaceHolder);

        // The pointer leaves all rows: the drop still goes where the placeholder was shown.
        d.DragTestPoint = new Vector3(-10000f, -10000f, 0f);
        _fx.Window.Window.UpdateLayout();
        _handler.ReleaseDragged(d, true);

        Assert.Equal(new[] { "A", "B", "D", "C" }, _fx.Root.Names);
        Assert.Null(_handler.CurrentlyDragged);
        // The release must also take the placeholder out of the list's trackers; it is known by
        // its dummy value type.
        Assert.DoesNotContain(_fx.Window.At("Names").NestedTrackers!, t => t.ValueType == typeof(DragTargetPlaceHolder.DummyDragClass));
    }

    [Fact]
    public void A_release_before_any_recipient_only_clears_the_drag()
    {
        var d = Element("Names", 3);
        Assert.True(_fx.Window.Frame.GetPoolForTemplate(d.Template)!.TryGetRow(d, out var row));
        _handler.SetAsDragged(d, row!);

        // No placeholder has been shown yet, so there is nowhere to drop: the drag ends and the
        // undo stack stays empty.
        _handler.ReleaseDragged(d, true);

        Assert.Null(_handler.CurrentlyDragged);
        Assert.Equal(0, _fx.Stack.RecordCount);
    }
}
