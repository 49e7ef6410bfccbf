using Talven.Engine;

namespace Talven.Tests.Engine.Diagnostics;

/// <summary>How a log line quotes a text: whole up to the limit, cut past it with the count left out.</summary>
public class LogQuoteTests
{
    [Theory]
    [InlineData(null, 5, "")]
    [InlineData("", 5, "")]
    [InlineData("abcde", 5, "abcde")]
    [InlineData("abcdef", 5, "abcde… (1 more characters)")]
    public void A_text_is_quoted_whole_up_to_the_limit(string? text, int limit, string expected) =>
        Assert.Equal(expected, Log.Quote(text, limit));

    [Fact]
    public void The_default_limit_keeps_a_short_paragraph_and_cuts_a_document()
    {
        string paragraph = new('p', Log.QuoteLimit);
        Assert.Same(paragraph, Log.Quote(paragraph));
        Assert.Equal(Log.QuoteLimit + "… (9500 more characters)".Length, Log.Quote(new string('d', 10_000)).Length);
    }
}
