/*
 * Checks search highlighting from the bottom up: splitting a pattern into words, wrapping matches
 * in rich text tags, and applying the result to input fields and labels. The string tests call
 * static functions and compare exact markup. The component tests build objects under the base
 * class's Canvas and reach the highlighter of a text through HighlightText. EnsureHighlighter
 * makes a highlighter where there is none, so a test that asks whether one exists calls
 * HasHighlighter first.
 */
using System.Globalization;
using Talven.Content.Viewers;
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.UI;

namespace Talven.Tests.Lobby.Browser;

public class SearchUtilityTests : UITestBase
{
    /// <summary>
    /// Both colours start with the equals sign because they are pasted straight after the tag name,
    /// "&lt;mark" or "&lt;color", with only the closing angle bracket added.
    /// </summary>
    private const string Mark = "=#0000FFaa";
    private const string White = "=#FFFFFFFF";

    [Theory]
    [InlineData(null, new string[0])]
    [InlineData("", new string[0])]
    [InlineData("  \t ", new string[0])]
    [InlineData("  Demo\t\r\nSPACE  ", new[] { "demo", "space" })]
    [InlineData("a a", new[] { "a", "a" })]
    public void Search_words_are_the_lower_cased_non_empty_parts_between_separators(string? pattern, string[] expected) =>
        Assert.Equal(expected, SearchUtility.GetActualSearchWords(pattern));

    [Fact]
    public void A_match_in_the_first_four_characters_with_a_mark_colour_gives_the_documented_form()
    {
        // Alpha 00 hides the text around the match and alpha FF shows the match itself. The first
        // alpha tag is written even when the match starts at index 0, so two alpha tags stand side
        // by side here.
        var result = SearchUtility.HighlightWordsInText("Demo space", new[] { "demo" }, Mark, null);
        Assert.Equal("<alpha=#00>" + "<alpha=#FF><mark" + Mark + ">" + "Demo" + "</mark><alpha=#00>" + " space", result);
    }

    [Theory]
    // Only the first occurrence of a word is marked.
    [InlineData("abc abc", new[] { "abc" }, "[abc] abc")]
    // Overlapping and touching matches make one run.
    [InlineData("abcdef", new[] { "abc", "bcd" }, "[abcd]ef")]
    [InlineData("abcdef", new[] { "ab", "cd" }, "[abcd]ef")]
    [InlineData("Hello World", new[] { "world", "hello" }, "[Hello] [World]")]
    public void Matches_are_marked_at_first_occurrences_and_touching_ones_join(string text, string[] words, string expected)
    {
        // With a null mark colour no alpha tags are written, so brackets can stand in for the
        // colour tags. For "abcdef", abc covers 0 to 2 and bcd covers 1 to 3; they join to 0 to 3,
        // which gives [abcd]ef. Runs follow their place in the text, not the order of the words.
        var result = SearchUtility.HighlightWordsInText(text, words, null, "=X")!;
        Assert.Equal(expected, result.Replace("<color=X>", "[").Replace("</color>", "]"));
    }

    /// <summary>
    /// Null and empty both turn marking off. With a mark colour the transparent tag is written even
    /// when nothing matches, so a copy drawn behind the text stays invisible.
    /// </summary>
    [Theory]
    [InlineData(Mark, "<alpha=#00>no match here")]
    [InlineData(null, "no match here")]
    [InlineData("", "no match here")]
    public void Without_a_match_the_text_is_unchanged_after_the_transparent_tag_when_marking(string? mark, string expected) =>
        Assert.Equal(expected, SearchUtility.HighlightWordsInText("no match here", new[] { "zzz" }, mark, null));

    [Fact]
    public void None_gives_none() => Assert.Null(SearchUtility.HighlightWordsInText(null, new[] { "a" }, Mark, White));

    [Fact]
    public void A_culture_match_longer_than_the_word_is_flagged_as_long_as_reported_and_never_past_the_end()
    {
        // Matching depends on the current culture, so the test pins one and puts the old one back
        // in the finally block, even when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            // A decomposed accent in the word matches the precomposed letter: a match one shorter than the word, at the end.
            var result = SearchUtility.HighlightWordsInText("caf\u00E9", new[] { "cafe\u0301" }, null, "=X")!;
            // The word has five UTF-16 characters and the text four, so a run as long as the word
            // would end one past the end of the text.
            Assert.Equal("<color=X>caf\u00E9</color>", result);
            // And the other way round: the match is longer than the word.
            result = SearchUtility.HighlightWordsInText("cafe\u0301s", new[] { "caf\u00E9" }, null, "=X")!;
            // Here the word has four characters and the match five. Going by the word's length
            // would close the tag between the e and its accent.
            Assert.Equal("<color=X>cafe\u0301</color>s", result);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// A close angle with no open one before it stays, as in "a &gt; b", while an open angle that
    /// is never closed takes the rest of the text with it.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> and <color=#FFF>c</color>", "bold and c")]
    [InlineData("keep <unclosed tail", "keep ")]
    [InlineData("a > b", "a > b")]
    public void Old_formatting_is_stripped_from_each_open_angle_to_the_next_close(string? text, string? expected) =>
        Assert.Equal(expected, SearchUtility.StripOldFormatting(text));

    [Fact]
    public void Invisible_characters_are_stripped_so_a_word_across_them_matches()
    {
        // Five zero-width characters are covered: U+200B, U+200C, U+200D, U+2060 and U+FEFF.
        Assert.Equal("abcdef", SearchUtility.StripInvisibleInputFieldChars("a\u200Bb\u200Cc\u200Dd\u2060e\uFEFFf"));
        Assert.Equal("", SearchUtility.StripInvisibleInputFieldChars(""));
        var field = UIFactory.CreateInputField(Canvas.Transform);
        // The zero-width space splits the word, so "demo" is found only because the highlighter
        // works on a stripped copy of the field's text.
        field.Text = "de\u200Bmo";
        SearchUtility.HighlightWordsInInput(field, new[] { "demo" }, Mark);
        var highlighter = HighlightText.EnsureHighlighter(field.TextComponent!);
        Assert.Contains("<mark" + Mark + ">demo</mark>", highlighter.BackText!.Text);
        // The field's own text never changes.
        Assert.Equal("de\u200Bmo", field.Text);
        Assert.Null(highlighter.Front);
    }

    [Fact]
    public void An_empty_input_field_marks_its_placeholder_and_clearing_removes_both_highlighters()
    {
        var field = UIFactory.CreateInputField(Canvas.Transform);
        var placeholder = Assert.IsType<Label>(field.Placeholder);
        placeholder.Text = "Search demo";
        // The field has no text of its own, so the placeholder is what the user sees and what gets
        // the mark.
        SearchUtility.HighlightWordsInInput(field, new[] { "demo" }, Mark);
        Assert.True(HighlightText.HasHighlighter(placeholder));
        Assert.False(HighlightText.HasHighlighter(field.TextComponent!));
        SearchUtility.ClearInputFieldOfHighlight(field);
        Assert.False(HighlightText.HasHighlighter(placeholder));
    }

    [Fact]
    public void A_card_text_gets_a_copy_behind_it_and_white_matches_in_front_built_from_the_stripped_text()
    {
        var parent = UIObject.Create("Card", Canvas.Transform);
        // The background takes index 0, so the copy has to be inserted between it and the title
        // rather than simply put first.
        var before = UIObject.Create<Image>("Background", parent.Transform);
        var text = UIObject.Create<Label>("Title", parent.Transform);
        text.Text = "<b>Demo</b> room";
        // Four different numbers make a swapped coordinate or size show up in the comparisons
        // below.
        Place(text.Rect(), 10, 20, 200, 30);
        SearchUtility.HighlightWordsInTextComponent(text, new[] { "demo" }, Mark, White);
        // The label's own text is rewritten: the bold tags are stripped first, then the match is
        // coloured.
        Assert.Equal("<color" + White + ">Demo</color> room", text.Text);
        var highlighter = HighlightText.EnsureHighlighter(text);
        Assert.Equal("<alpha=#00><alpha=#FF><mark" + Mark + ">Demo</mark><alpha=#00> room", highlighter.BackText!.Text);
        // Behind the text: the sibling just before it, placed the same way and left out of layout.
        Assert.Equal(text.SceneObject.Transform.GetSiblingIndex() - 1, highlighter.SceneObject.Transform.GetSiblingIndex());
        Assert.Equal(0, before.SceneObject.Transform.GetSiblingIndex());
        Assert.Equal(text.Rect().AnchoredPosition, highlighter.SceneObject.Rect().AnchoredPosition);
        Assert.Equal(text.Rect().SizeDelta, highlighter.SceneObject.Rect().SizeDelta);
        Assert.True(highlighter.GetComponent<LayoutElement>()!.IgnoreLayout);
        // A second search reuses the highlighter and starts again from the text without tags.
        SearchUtility.HighlightWordsInTextComponent(text, new[] { "room" }, Mark, White);
        Assert.Same(highlighter, HighlightText.EnsureHighlighter(text));
        Assert.Equal("Demo <color" + White + ">room</color>", text.Text);
        SearchUtility.ClearTextComponentOfHighlight(text);
        // Clearing leaves the stripped text; the bold tags the label started with do not come
        // back.
        Assert.Equal("Demo room", text.Text);
        Assert.False(HighlightText.HasHighlighter(text));
        // The step lets the pending destruction of the copy run, after which only the background
        // and the title are left as children.
        Step();
        Assert.Equal(2, parent.Transform.ChildCount);
    }

    [Fact]
    public void A_highlighter_destroyed_from_outside_leaves_the_table_and_a_new_one_is_made()
    {
        var text = UIObject.Create<Label>("Title", Canvas.Transform);
        text.Text = "abc";
        var first = HighlightText.EnsureHighlighter(text);
        // This bypasses the Clear functions, so the table entry has to go with the highlighter
        // itself. Otherwise EnsureHighlighter would hand out a destroyed component.
        EngineObject.Destroy(first.SceneObject);
        Step();
        Assert.False(HighlightText.HasHighlighter(text));
        Assert.NotSame(first, HighlightText.EnsureHighlighter(text));
    }
}
