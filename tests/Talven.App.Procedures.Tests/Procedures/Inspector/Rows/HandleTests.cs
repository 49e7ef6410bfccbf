/*
 * Checks how a row answers the pointer: a press selects it, a double click runs the job attached
 * to it, and a drop zone turns away a payload it does not support. The handlers are called
 * directly with event data built by the test, and the outcome is read from the window's selected
 * tracker, a counter or the log.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Rows;

/// <summary>
/// A double-click job that only counts its runs and returns a finished task, so the caller has
/// nothing to wait for.
/// </summary>
public class CountingDoubleClick : DoubleClickHandler
{
    public int Count;

    public override Task OnDoubleClick(TypeInstanceTracker tracker)
    {
        Count++;
        return Task.CompletedTask;
    }
}

public class HandleTests : IDisposable
{
    private readonly LineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The handle may sit on the row's own object or anywhere below it.
    /// </summary>
    private static DisplaySelectHandle SelectHandle(DisplayBase row) => row.SceneObject.GetComponentInChildren<DisplaySelectHandle>()!;

    [Fact]
    public void A_press_on_the_row_s_area_selects_it_with_either_button()
    {
        var row = _fx.Row("One");
        SelectHandle(row).OnPointerDown(new PointerEventData(null) { Button = PointerButton.Left });
        Assert.Same(_fx.Window.At("One"), _fx.Window.Manager.SelectedTracker);

        // Presses a different row, so the right button has to move the selection itself and cannot
        // pass on the result of the left one.
        SelectHandle(_fx.Row("Count")).OnPointerDown(new PointerEventData(null) { Button = PointerButton.Right });
        Assert.Same(_fx.Window.At("Count"), _fx.Window.Manager.SelectedTracker);
    }

    [Fact]
    public void A_double_click_runs_the_row_s_double_click_job()
    {
        var row = _fx.Row("One");
        var job = row.SceneObject.AddComponent<CountingDoubleClick>();

        // The true makes this selection count as a double click, which is what runs the job.
        row.DoSelect(true, null);

        Assert.Equal(1, job.Count);
    }

    [Fact]
    public void A_drop_zone_refuses_what_it_does_not_support_and_shows_no_mark()
    {
        var zoneObject = UIObject.Create("Zone", _fx.Row("One").Transform);
        zoneObject.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10f, 10f));
        var mark = UIObject.Create("Mark", zoneObject.Transform);
        // Hidden from the start, so the check below shows that a refusal does not turn it on.
        mark.SetActive(false);
        var zone = zoneObject.AddComponent<ChildDragRecipient>();
        zone._dragTargetIndicator = mark;
        // The payload is the tracker of an int field, hence System.Int32 in the logged refusal.
        var payload = _fx.Window.At("Count");

        Assert.Null(zone.GetDragRecipient(payload));
        Assert.Null(zone.GetDragPlaceHolder(payload, 0.5f));
        Assert.False(mark.ActiveSelf);
        Assert.Contains(_fx.Window.Tree.Log.Infos, l => l.EndsWith("DragRecipient Zone does not support System.Int32", StringComparison.Ordinal));
    }
}
