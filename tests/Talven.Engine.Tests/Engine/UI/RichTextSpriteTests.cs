/*
 * Checks that a sprite tag becomes a single glyph character, and that a tag which cannot be
 * resolved stays readable as text. Parse shows the resulting characters and colours; the last test
 * adds a sprite name and reads it back through Strip.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

/// <summary>Sprite tags: a named sprite drawn as its glyph, tinted like the text around it on request.</summary>
public class RichTextSpriteTests : UITestBase
{
    private static List<StyledChar> Parse(string text)
    {
        var list = new List<StyledChar>();
        RichText.Parse(text, true, Color.White, false, list);
        return list;
    }

    [Theory]
    [InlineData("Go <sprite name=\"arrow\" tint=1>", true)]
    [InlineData("Go <sprite name=\"arrow\">", false)]
    public void The_arrow_is_one_character_tinted_only_when_asked(string text, bool tinted)
    {
        var chars = Parse("<color=red>" + text + "</color>");
        Assert.Equal("Go \u25BE", string.Concat(chars.Select(c => c.Char)));
        // The red tag encloses the sprite in both cases, but only tint=1 lets the glyph take that
        // colour; otherwise it stays white.
        Assert.Equal(tinted ? Color.Red : Color.White, chars[^1].Color);
    }

    /// <summary>
    /// In turn: a name nobody registered, a name without quotes, and an attribute the tag does not
    /// know.
    /// </summary>
    [Theory]
    [InlineData("<sprite name=\"unknown\" tint=1>")]
    [InlineData("<sprite name=arrow>")]
    [InlineData("<sprite name=\"arrow\" size=3>")]
    public void A_sprite_tag_the_text_cannot_show_stays_as_written(string text) =>
        Assert.Equal(text, string.Concat(Parse(text).Select(c => c.Char)));

    [Fact]
    public void A_registered_sprite_is_shown_by_its_glyph()
    {
        // Must come before the text is read, as an unregistered name would leave the tag as
        // written.
        RichText.RegisterSprite("star", '*');
        Assert.Equal("a*", RichText.Strip("a<sprite name=\"star\">"));
    }
}
