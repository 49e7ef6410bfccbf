/*
 * Checks line breaking, rich text, caret mapping, truncation and label drawing with a measurer of
 * fixed advances, so the expected sizes can be worked out by hand. Most tests build a UITextLayout
 * directly from Settings and need no scene. The last one starts an engine host, because it reads
 * the draw commands that a canvas produces for a label.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

public class TextLayoutTests
{
    // Fixed metrics: 10 px per character (12-ish bold: 11), 24 px per line at size 20.
    private static TextLayoutSettings Settings(float width, float height = 1000f, TextAnchor align = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Truncate, bool rich = true) =>
        new(new FixedAdvanceTextMeasurer(), 20f, align, wrap, vertical, 1f, rich, false, Color.White, new Vector2(width, height));

    /// <summary>
    /// At 10 pixels a character, 60 pixels hold the six of "hello ", and a ten-letter word at 40
    /// pixels splits into 4, 4 and 2. In the last row "a  " would measure 30 pixels in a width of
    /// 20, yet stays one line: trailing spaces do not force a break. A newline belongs to the line
    /// that it ends.
    /// </summary>
    [Theory]
    [InlineData("hello world", 200f, new[] { "hello world" })]
    [InlineData("hello world", 60f, new[] { "hello ", "world" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("one\ntwo three", 1000f, new[] { "one\n", "two three" })]
    [InlineData("a  b", 20f, new[] { "a  ", "b" })]
    public void Lines_break_at_spaces_or_inside_long_words(string text, float width, string[] lines)
    {
        var layout = UITextLayout.Create(text, Settings(width));
        var actual = layout.Lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
        Assert.Equal(lines, actual);
    }

    [Fact]
    public void Rich_text_colours_and_bold_characters_and_hides_its_tags()
    {
        var layout = UITextLayout.Create("a<color=#FF0000>b<b>c</b></color><i>d", Settings(1000f));
        // The italic tag has no closing tag here and stays in the text as three ordinary
        // characters, which is why four regular characters follow the bold one.
        Assert.Equal("abc<i>d", layout.PlainText);
        Assert.Equal(Color.White, layout.Characters[0].Color);
        Assert.Equal(new Color(1, 0, 0, 1), layout.Characters[1].Color);
        Assert.True(layout.Characters[2].Bold);
        Assert.Equal(new Color(1, 0, 0, 1), layout.Characters[2].Color);
        Assert.False(layout.Characters[3].Bold);
        // Bold is wider: 10 + 10 + 11 + 4 * 10.
        Assert.Equal(71f, layout.Width, 3);
    }

    [Fact]
    public void Caret_positions_follow_characters_lines_and_alignment()
    {
        var layout = UITextLayout.Create("ab cd", Settings(40f, 100f, TextAnchor.UpperRight));
        // Lines "ab " (width 20, right-aligned offset 20) and "cd".
        Assert.Equal(new Vector2(20, 0), layout.CaretPosition(0));
        Assert.Equal(new Vector2(30, 0), layout.CaretPosition(1));
        // Index 3 is both the end of the first line and the start of the second; the caret goes to
        // the second, at y = 24.
        Assert.Equal(new Vector2(20, 24), layout.CaretPosition(3));
        Assert.Equal(new Vector2(40, 24), layout.CaretPosition(5));
        Assert.Equal(1, layout.LineOf(4));
        // y = 30 falls in the second line, from 24 to 48. That line starts at x = 20, so x = 31 is
        // nearest to the boundary at 30, which is index 4. Points outside the text give the
        // nearest end.
        Assert.Equal(4, layout.IndexAt(new Vector2(31, 30)));
        Assert.Equal(5, layout.IndexAt(new Vector2(100, 30)));
        Assert.Equal(0, layout.IndexAt(new Vector2(-5, -5)));
    }

    [Fact]
    public void Truncation_leaves_out_lines_that_do_not_fit_and_centres_the_rest()
    {
        var layout = UITextLayout.Create("a\nb\nc", Settings(100f, 50f, TextAnchor.MiddleLeft));
        Assert.Equal(2, layout.VisibleLineCount);
        // Two lines of 24 fill 48 of the 50 pixels, and the middle anchor puts half of the
        // remaining 2 above them.
        Assert.Equal(1f, layout.OffsetY, 3);
        var overflow = UITextLayout.Create("a\nb\nc", Settings(100f, 50f, vertical: VerticalWrapMode.Overflow));
        Assert.Equal(3, overflow.VisibleLineCount);
        Assert.Equal(72f, overflow.Height, 3);
    }

    [Fact]
    public void Labels_report_preferred_sizes_and_draw_one_run_per_style()
    {
        using var host = new Talven.Engine.Testing.EngineTestHost();
        var canvas = UIFactory.CreateCanvas();
        var label = UIFactory.CreateLabel(canvas.Transform, "hello <b>big</b> world", 20f);
        label.Rect().SizeDelta = new Vector2(120, 200);
        Assert.Equal(10 * 12 + 11 * 3, label.GetPreferredWidth(), 3);
        // The whole text measures 153 pixels, so at 120 "world" moves to a second line and the
        // height is 2 * 24.
        Assert.Equal(48f, label.GetPreferredHeight(120f), 3);
        Assert.Equal(24f, label.GetPreferredHeight(1000f), 3);
        host.Step();
        var runs = canvas.DrawList.Commands.Where(c => c.Kind == UIDrawKind.Text).ToList();
        // The space after the bold word is a run of its own: the style changes before it and the
        // line ends after it.
        Assert.Equal(new[] { "hello ", "big", " ", "world" }, runs.Select(r => r.Text).ToArray());
        Assert.True(runs[1].Bold);
        // Canvas y grows upwards, unlike layout y, so the second line has the smaller value.
        Assert.True(runs[3].TextPosition.Y < runs[0].TextPosition.Y);
    }
}
