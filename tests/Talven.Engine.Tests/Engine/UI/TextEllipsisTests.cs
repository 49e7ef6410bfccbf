/*
 * Checks that a text too long for its space is shown with an ellipsis while the stored text stays
 * whole. The tests compare Layout.PlainText, which is what is displayed, with Text, which is what
 * was set. Labels are covered for both wrap modes, and an input field for its change between idle
 * and focused.
 */
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

/// <summary>Labels and fields that cut a text too long for them with "…" at the cut.</summary>
public class TextEllipsisTests : UITestBase
{
    private const string Long = "Demo model (Shared Library)";

    private Label Label(string text, HorizontalWrapMode wrap, float width, float height)
    {
        var label = UIFactory.CreateLabel(Canvas.Transform, text, 20f);
        Place(label.Rect(), 0, 0, width, height);
        label.HorizontalOverflow = wrap;
        label.Ellipsis = true;
        Step();
        return label;
    }

    [Theory]
    [InlineData(HorizontalWrapMode.Overflow, 28f)]
    [InlineData(HorizontalWrapMode.Wrap, 28f)]
    [InlineData(HorizontalWrapMode.Wrap, 56f)]
    public void A_text_too_long_for_its_label_ends_in_an_ellipsis_where_it_still_fits(HorizontalWrapMode wrap, float height)
    {
        var label = Label(Long, wrap, 120f, height);
        var shown = label.Layout.PlainText;
        Assert.EndsWith("…", shown);
        // The last character is the ellipsis itself. Trailing spaces are trimmed too, so what
        // remains must be a plain prefix of the full text.
        Assert.StartsWith(shown[..^1].TrimEnd(), Long);
        // More than two characters means that at least two characters of the text survive beside
        // the ellipsis.
        Assert.True(shown.Length > 2, shown);
        // Everything shown fits the label.
        Assert.Equal(label.Layout.Lines.Count, label.Layout.VisibleLineCount);
        Assert.True(label.Layout.Width <= 120f + 1e-3f, $"{label.Layout.Width}");
        Assert.Equal(Long, label.Text);
    }

    [Fact]
    public void A_text_that_fits_is_shown_whole_and_grows_its_ellipsis_only_once_it_is_too_long()
    {
        var label = Label("Demo", HorizontalWrapMode.Overflow, 120f, 28f);
        Assert.Equal("Demo", label.Layout.PlainText);
        // No frame is stepped between the change and the read, so reading Layout must already
        // reflect the new text. The same holds for switching Ellipsis off below.
        label.Text = Long;
        Assert.EndsWith("…", label.Layout.PlainText);
        label.Ellipsis = false;
        Assert.Equal(Long, label.Layout.PlainText);
    }

    [Fact]
    public void A_field_cuts_its_long_text_while_idle_and_shows_it_whole_while_edited()
    {
        var field = UIFactory.CreateInputField(Canvas.Transform);
        Place(field.Rect(), 100, 100, 200, 40);
        field.TextComponent!.FontSize = 20f;
        field.Text = Long;
        field.EllipsisWhileIdle = true;
        Step();
        Assert.EndsWith("…", field.TextComponent.Layout.PlainText);

        // The click lands inside the field's rect, from (100, 100) to (300, 140), and focuses it;
        // focus alone brings back the full text.
        Click(150, 120);
        Assert.True(field.IsFocused);
        Assert.Equal(Long, field.TextComponent.Layout.PlainText);

        field.DeactivateInputField();
        Assert.EndsWith("…", field.TextComponent.Layout.PlainText);
        Assert.Equal(Long, field.Text);
    }
}
