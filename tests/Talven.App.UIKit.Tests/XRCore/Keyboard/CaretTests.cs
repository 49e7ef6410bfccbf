/*
 * Checks where the keyboard's caret stands, how it follows the font size and when its bar shows.
 * Positions are compared in the text's own space: Local brings the caret there, and CharacterLeft
 * and CharacterRight do the same for the boxes of the text layout. The constructor builds a shown
 * keyboard for each test, and loading text with SetInputFromApp also puts the caret at its end.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.Core;
using Talven.XRCore;
using static Talven.Tests.Xr.Rig.Keyboard.KeyboardFixture;

namespace Talven.Tests.Xr.Rig.Keyboard;

public sealed class CaretTests : EngineTestBase
{
    private readonly UiKeyboard _keyboard;
    private readonly Caret _caret;
    private readonly Label _text;

    public CaretTests()
    {
        _keyboard = Standalone(Host);
        _caret = _keyboard.EmbeddedField!.GetComponentInChildren<Caret>(true)!;
        _text = _keyboard.EmbeddedField.TextComponent!;
    }

    /// <summary>The caret's place in the text's own space.</summary>
    private Vector3 Local() => _text.Transform.InverseTransformPoint(_caret.Transform.Position);

    private float CharacterLeft(int i) => _text.BoxToLocal(_text.Layout.CharacterBox(i).TopLeft).X;

    /// <summary>
    /// Adds the advance to the left corner, which gives the place where a following character would
    /// begin.
    /// </summary>
    private float CharacterRight(int i)
    {
        var box = _text.Layout.CharacterBox(i);
        return _text.BoxToLocal(box.TopLeft + new Vector2(box.Advance, 0f)).X;
    }

    [Fact]
    public void Position_zero_in_an_empty_field_hides_the_caret()
    {
        _keyboard.SetInputFromApp("");
        _caret.SetPosition(0);

        Assert.False(_caret.SceneObject.ActiveSelf);
        Assert.Equal(0, _caret.TargetPosition);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), _keyboard.EmbeddedField!.CaretColor);
    }

    [Fact]
    public void In_abc_zero_and_three_stand_at_the_first_characters_left_and_the_last_ones_right()
    {
        _keyboard.SetInputFromApp("abc");

        _caret.SetPosition(0);
        Assert.True(_caret.SceneObject.ActiveSelf);
        Assert.True(_caret.BarShown);
        Assert.Equal(CharacterLeft(0), Local().X, 3);
        _caret.SetPosition(3);
        Assert.Equal(CharacterRight(2), Local().X, 3);
        Assert.Equal(0.5f, Local().Y, 3);
    }

    [Fact]
    public void After_a_new_line_at_the_end_the_caret_starts_the_next_line()
    {
        _keyboard.SupportNewline = true;
        _keyboard.SetInputFromApp("ab\n");
        // Position 2 is after the b, still on the first line; 3 is after the new line character,
        // where no visible character marks the place.
        _caret.SetPosition(2);
        var endOfFirst = Local();

        _caret.SetPosition(3);
        var startOfSecond = Local();

        Assert.Equal(CharacterLeft(0), startOfSecond.X, 3);
        Assert.Equal(_text.Layout.LineHeight, endOfFirst.Y - startOfSecond.Y, 2);
    }

    [Fact]
    public void A_position_beyond_the_text_leaves_the_caret_where_it_was()
    {
        _keyboard.SetInputFromApp("abc");
        _caret.SetPosition(2);
        var before = _caret.Transform.Position;

        // The position is ignored, not limited to the length: a caret moved to 3 would fail both
        // checks below.
        _caret.SetPosition(9);

        Assert.Equal(before, _caret.Transform.Position);
        Assert.Equal(2, _caret.TargetPosition);
    }

    [Fact]
    public void A_new_font_size_moves_and_resizes_the_caret_after_that_frame()
    {
        _keyboard.SetInputFromApp("abc");
        float height = _caret.Height;
        float x = Local().X;

        _text.FontSize *= 2f;
        // Until a frame has run, the caret still stands where the old size put it.
        Assert.Equal(x, Local().X, 3);
        Host.Step();

        Assert.Equal(CharacterRight(2), Local().X, 3);
        Assert.NotEqual(x, Local().X);
        Assert.True(_caret.Height > height * 1.5f);
    }

    [Fact]
    public void The_bar_blinks_a_second_shown_and_three_quarters_hidden()
    {
        _keyboard.SetInputFromApp("abc");
        // With frames of about a sixtieth of a second, 55 frames are 0.92 s (shown), 65 are 1.08 s
        // (hidden) and 110 are 1.83 s, past the whole cycle of 1.75 s.
        Host.Step(55);
        Assert.True(_caret.BarShown);
        Host.Step(10);
        Assert.False(_caret.BarShown);
        Host.Step(45);
        Assert.True(_caret.BarShown);
    }
}
