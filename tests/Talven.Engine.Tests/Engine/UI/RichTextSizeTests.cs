/*
 * Checks that size tags set a scale on each character they enclose, that noparse keeps inner tags
 * as plain characters, and that layout uses the scale. Parse exposes the styled characters; the
 * last test measures whole lines through UITextLayout instead.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

/// <summary>Size tags scale what they enclose; noparse shows its inside as written.</summary>
public class RichTextSizeTests : UITestBase
{
    private static List<StyledChar> Parse(string text)
    {
        var list = new List<StyledChar>();
        RichText.Parse(text, true, Color.White, false, list);
        return list;
    }

    [Fact]
    public void A_tool_line_shows_its_file_name_small_and_as_written()
    {
        var chars = Parse("Processing model:\n<size=70%><noparse><b>pump</b>.glb</noparse></size>");
        Assert.Equal("Processing model:\n<b>pump</b>.glb", string.Concat(chars.Select(c => c.Char)));
        // The first line is 17 characters and its line break the 18th; from there on the 70% scale
        // applies, even to the characters of the unparsed bold tags.
        Assert.All(chars.Take(18), c => Assert.Equal(1f, c.Scale));
        Assert.All(chars.Skip(18), c => Assert.Equal(0.7f, c.Scale, 4));
        Assert.All(chars, c => Assert.False(c.Bold));
    }

    /// <summary>
    /// A nested size replaces the outer one instead of multiplying it: 200% inside 50% gives 2, not
    /// 1. An unclosed noparse still hides its tag, while the bad percentage leaves all 11 tag
    /// characters plus the a, hence twelve ones.
    /// </summary>
    [Theory]
    [InlineData("<size=50%>a<size=200%>b</size>c</size>d", new[] { 0.5f, 2f, 0.5f, 1f })]
    [InlineData("<noparse>a", new[] { 1f })]
    [InlineData("<size=abc%>a", new[] { 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f })]
    public void Sizes_nest_and_broken_tags_stay_text(string text, float[] scales) =>
        Assert.Equal(scales, Parse(text).Select(c => c.Scale));

    [Fact]
    public void Smaller_text_takes_less_room()
    {
        var settings = new TextLayoutSettings(FontTextMeasurer.Default, 20f, TextAnchor.UpperLeft, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow,
            1f, true, false, Color.White, new System.Numerics.Vector2(1000f, 100f));
        float full = UITextLayout.Create("abcdef", settings).Width;
        float small = UITextLayout.Create("<size=50%>abcdef</size>", settings).Width;
        Assert.Equal(full / 2f, small, 1);
    }
}
