/*
 * Pins the limiter's number formatting and backslash functions through plain static calls, without
 * a field or a running engine loop.
 */
using Talven.Lobby;
using Talven.Tests.Foundation;

namespace Talven.Tests.Lobby;

public class InputLimiterNumberTests
{
    /// <summary>
    /// The values 0.125, 2.5 and 3.5 are exact in binary, so they are real ties: 2.5 goes down to 2
    /// and 3.5 up to 4.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 2, "0.12")]
    [InlineData(2.5f, 0, "2")]
    [InlineData(3.5f, 0, "4")]
    [InlineData(3f, 5, "3")]
    [InlineData(1.1f, 5, "1.1")]
    [InlineData(-0.5f, 1, "-0.5")]
    public void Numbers_round_half_to_even_without_trailing_zeros(float value, int precision, string text)
    {
        // German writes a decimal comma, so the points expected here show that the current culture
        // is ignored.
        using var culture = new CultureScope("de-DE");
        Assert.Equal(text, InputLimiter.FloatToPrecision(value, precision));
    }

    [Theory]
    [InlineData(typeof(int), "12.7", "13")]
    [InlineData(typeof(long), "2.5", "2")]
    [InlineData(typeof(float), "12.3456", "12.35")]
    [InlineData(typeof(string), "12.3456", "12.3456")]
    [InlineData(typeof(int), "abc", "abc")]
    public void Value_strings_follow_their_type(Type type, string text, string limited)
    {
        // Rotation keeps two decimals for a float, while whole number types round to none. Text
        // that does not parse comes back unchanged.
        Assert.Equal(limited, InputLimiter.LimitValueString(type, text, InputLimiter.PrecisionType.Rotation));
    }

    [Fact]
    public void Backslashes_double_and_halve()
    {
        Assert.Equal("a\\\\b", InputLimiter.EscapeAllBackslashes("a\\b"));
        Assert.Equal("a\\b", InputLimiter.UnescapeBackslashes("a\\\\b"));
        Assert.Null(InputLimiter.EscapeAllBackslashes(null));
    }
}
