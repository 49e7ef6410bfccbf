using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

/// <summary>Underline tags are read as markup: an expanded section's label shows its words, not the tags.</summary>
public class RichTextUnderlineTests : UITestBase
{
    [Theory]
    [InlineData("<u>Advanced settings</u>", "Advanced settings")]
    [InlineData("<U>a</U> <b><u>b</u></b>", "a b")]
    [InlineData("<noparse><u>a</u></noparse>", "<u>a</u>")]
    [InlineData("<u a>b", "<u a>b")]
    public void Underline_tags_do_not_show_as_text(string text, string shown)
    {
        var chars = new List<StyledChar>();
        RichText.Parse(text, true, Color.White, false, chars);
        Assert.Equal(shown, string.Concat(chars.Select(c => c.Char)));
    }
}
