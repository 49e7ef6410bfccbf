/*
 * Compares the quick word search with the culture-based one, which serves as the reference. Fast
 * works out whether the words are plain and passes that on to ContainsAllWords, while ByCulture
 * calls the reference directly. Most cases ask only that both agree; the last test also fixes the
 * answer itself.
 */
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Search;

public class SearchWordTestTests
{
    /// <summary>
    /// The plain flag is derived from the same words on each call, so it cannot disagree with them.
    /// </summary>
    private static bool Fast(string text, params string[] words) => SearchWordTest.ContainsAllWords(text, words, SearchWordTest.ArePlain(words));

    private static bool ByCulture(string text, params string[] words) => SearchWordTest.ContainsAllWordsByCulture(text, words);

    public static TheoryData<int> AsciiChars()
    {
        var data = new TheoryData<int>();
        for (int c = 0; c < 128; c++) data.Add(c);
        return data;
    }

    /// <summary>
    /// Puts each of the 128 codes alone, at the start, at the end and in the middle of short texts.
    /// For code 45 between "a" and "b" the text is "a-b", and the word "ab" then asks whether both
    /// ways treat the hyphen alike.
    /// </summary>
    [Theory]
    [MemberData(nameof(AsciiChars))]
    public void Every_ascii_character_in_text_or_word_gives_the_culture_s_answer(int code)
    {
        string c = ((char)code).ToString();
        foreach (var before in new[] { "", "a", "Ab", "9 " })
        foreach (var after in new[] { "", "b", "B9", " x" })
        {
            string text = before + c + after;
            foreach (var word in new[] { c, before + c, c + after, "a" + c + "b", "ab", "b9", "x" })
            {
                if (word.Length == 0) continue;
                Assert.True(ByCulture(text, word) == Fast(text, word), $"text \"{text}\" word \"{word}\"");
                // A second word "a" covers the case where one word is found and the other is not.
                Assert.True(ByCulture(text, word.ToLowerInvariant(), "a") == Fast(text, word.ToLowerInvariant(), "a"), $"text \"{text}\" words \"{word}\" a");
            }
        }
    }

    /// <summary>
    /// No expected value is given, because the answer for accents, soft hyphens or wide letters is
    /// left to the culture comparison.
    /// </summary>
    [Theory]
    [InlineData("Straße", "strasse")]
    [InlineData("strasse", "straße")]
    [InlineData("CAFÉ", "café")]
    [InlineData("cafe\u0301", "café")]
    [InlineData("x\u00ADy", "xy")]
    [InlineData("ＶＡＬＶＥ", "valve")]
    [InlineData("valve", "ｖalve")]
    [InlineData("co-op", "coop")]
    [InlineData("it's", "its")]
    [InlineData("-1.5", "-1")]
    [InlineData("v\u0001alve", "valve")]
    [InlineData("Open the Valve", "valve")]
    public void Texts_and_words_beyond_plain_ascii_go_the_culture_s_way(string text, string word) =>
        Assert.Equal(ByCulture(text, word), Fast(text, word));

    /// <summary>
    /// Agreement alone would also hold if both ways were wrong, so here each is held to a stated
    /// answer.
    /// </summary>
    [Theory]
    [InlineData("Open the Valve slowly", true, "valve", "SLOWLY")]
    [InlineData("Open the Valve slowly", false, "valve", "pump")]
    [InlineData("Pressure 2.5", true, "2.5")]
    [InlineData("", false, "a")]
    public void Every_word_must_occur(string text, bool expected, params string[] words)
    {
        Assert.Equal(expected, Fast(text, words));
        Assert.Equal(expected, ByCulture(text, words));
    }
}
