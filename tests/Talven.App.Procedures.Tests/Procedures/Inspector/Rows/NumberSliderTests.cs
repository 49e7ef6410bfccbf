/*
 * Tests dragging on a number row to change its value, with the modifier keys, undo, disabled rows
 * and the cursor. Pointer events are made by hand and passed straight to the slider, while the
 * host's frames let it notice the end of a drag and finish its record. A plain drag changes the
 * value by 0.1 per unit of pointer travel, which the expected values build on. Keys and cursor are
 * global state, so keys are released again after each test.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Rows;

public class NumberSliderTests : IDisposable
{
    private readonly LineFixture _fx = new();

    public void Dispose()
    {
        // A failed assertion inside a drag would skip the release there, and the static input
        // would carry the held key into the next test.
        foreach (var key in new[] { KeyCode.LeftShift, KeyCode.LeftAlt, KeyCode.LeftControl }) Input.ReleaseKey(key);
        _fx.Dispose();
    }

    /// <summary>
    /// Includes inactive objects, so the slider is found even where the row hides it.
    /// </summary>
    private static DisplayNumberValueSlider SliderOf(DisplaySimpleLine row) => row.SceneObject.GetComponentInChildren<DisplayNumberValueSlider>(true)!;

    private static PointerEventData At(float x) => new(null) { Position = new Vector2(x, 0f), Button = PointerButton.Left };

    /// <summary>Presses at 100, drags by each step, and lets go in the next frame.</summary>
    private List<string> Drag(DisplayNumberValueSlider slider, KeyCode? held, params float[] steps)
    {
        if (held is { } key) Input.PressKey(key);
        // Lets a frame pass with the key held before the press.
        _fx.Window.Tree.Host.Step();
        var shown = new List<string>();
        float x = 100f;
        slider.OnPointerDown(At(x));
        foreach (float step in steps)
        {
            x += step;
            slider.OnDrag(At(x));
            // Read after each step, before the drag ends, so the list holds what the user sees on
            // the way and not only the final text.
            shown.Add(_fx.Row("Position").ValueInput!.Text);
        }
        // No pointer-up is sent: the slider ends the drag itself in a later frame. The undo stack
        // then still has to return to its idle mode before the result can be checked.
        _fx.Window.Tree.Host.RunUntil(() => !slider.IsDragging, 5);
        _fx.Window.Tree.Host.RunUntil(() => _fx.Window.Manager.UndoStack!.Mode == UndoStack.ExecuteMode.None, 20);
        if (held is { } k) Input.ReleaseKey(k);
        return shown;
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(KeyCode.LeftShift, 5f)]
    [InlineData(KeyCode.LeftAlt, 0.25f)]
    public void Modifiers_change_the_speed(KeyCode? held, float change)
    {
        var slider = SliderOf(_fx.Row("Position"));

        Drag(slider, held, 4f, 6f);

        Assert.Equal(12.3456f + change, _fx.Root.Position, 4);
    }

    [Fact]
    public void Ctrl_shows_whole_steps_while_the_drag_keeps_its_fractions()
    {
        var slider = SliderOf(_fx.Row("Position"));

        var shown = Drag(slider, KeyCode.LeftControl, 3f, 3f, 3f, 3f);

        // Each step adds 0.3 to 12.3456, giving 12.6456, 12.9456, 13.2456 and 13.5456, which round
        // to 13, 13, 13 and 14. Had the drag gone on from the rounded 13, it would never have
        // reached 14.
        Assert.Equal(new[] { "13", "13", "13", "14" }, shown);
    }

    [Fact]
    public void A_drag_is_one_undo_step()
    {
        var slider = SliderOf(_fx.Row("Position"));
        var stack = _fx.Window.Manager.UndoStack!;

        Drag(slider, null, 5f, 5f, 5f);
        // 15 units add 1.5 in three drag events, yet the stack rises by one level, so one undo
        // returns to the start.
        Assert.Equal(13.8456f, _fx.Root.Position, 4);
        Assert.Equal(1, stack.CurrentLevel);

        _fx.Window.Tree.Host.Run(stack.UserUndoAsync);
        Assert.Equal(12.3456f, _fx.Root.Position, 4);
    }

    [Fact]
    public void A_string_or_read_only_row_disables_its_slider()
    {
        Assert.False(SliderOf(_fx.Row("Name")).Enabled);
        Assert.False(SliderOf(_fx.Row("Memory")).Enabled);
        Assert.True(SliderOf(_fx.Row("Count")).Enabled);
    }

    [Fact]
    public void An_empty_input_reads_as_0_at_the_next_press()
    {
        var row = _fx.Row("Count");
        // Blanks the input without submitting, so the stored 4 stays and only the press has to
        // cope with the empty text.
        row.ValueInput!.SetTextWithoutNotify(" ");

        SliderOf(row).OnPointerDown(At(0f));

        Assert.Equal("0", row.ValueInput.Text);
    }

    [Fact]
    public void Hovering_shows_the_drag_arrow_at_its_middle_and_a_drag_keeps_it_until_it_ends()
    {
        var slider = SliderOf(_fx.Row("Position"));

        slider.OnPointerEnter(At(100f));
        var picture = Assert.IsType<Texture2D>(Cursor.Texture);
        Assert.Equal(new Vector2(16f, 16f), Cursor.HotSpot);
        // The arrow is opaque in its middle and clear in its corners.
        Assert.Equal(1f, picture.GetPixel(16, 16).A);
        Assert.Equal(0f, picture.GetPixel(0, 0).A);

        slider.OnPointerDown(At(100f));
        // Leaving the row during a drag must not take the cursor away; it is cleared when the drag
        // ends, as the pointer is no longer over the slider.
        slider.OnPointerExit(At(300f));
        Assert.Same(picture, Cursor.Texture);
        _fx.Window.Tree.Host.RunUntil(() => !slider.IsDragging, 5);
        Assert.Null(Cursor.Texture);
    }
}
