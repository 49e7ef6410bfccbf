/*
 * Drives an InputLimiter as a user would: the constructor builds a field with a limiter and
 * selects it, and the helpers queue keys that the next Host.Step delivers. The limiter filters
 * typed characters by mode and length and keeps stored backslashes in pairs, so lengths and caret
 * positions refer to the doubled text. Text assigned from code goes through the same pairing,
 * judged against the text before it. The last tests call the static text functions directly.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Lobby;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Lobby;

/// <summary>The input limiter on a field typed into through the event system, and its text functions.</summary>
public sealed class InputLimiterTests : RuntimeTestBase
{
    private readonly TestUIInput _keys = new();
    private readonly InputField _field;
    private readonly InputLimiter _limiter;

    public InputLimiterTests()
    {
        var canvas = UIFactory.CreateCanvas();
        UIFactory.CreateEventSystem(_keys);
        _field = UIFactory.CreateInputField(canvas.Transform);
        // A multi-line field accepts line feeds itself, so when one is refused the limiter has
        // done it.
        _field.LineType = InputLineType.MultiLineNewline;
        _limiter = _field.SceneObject.AddComponent<InputLimiter>();
        // Typed keys go to the selected object; without this the field would receive nothing.
        EventSystem.Current!.SetSelected(_field.SceneObject);
        Host.Step(1);
    }

    private void Type(string text)
    {
        _keys.Type(text);
        Host.Step(1);
    }

    private void Backspace()
    {
        _keys.Press(UIKey.Backspace);
        Host.Step(1);
    }

    [Fact]
    public void ANormalLineTakesFiveHundredCharactersAndNoTabOrLineFeed()
    {
        Type(new string('a', 499) + "\t\n");
        Assert.Equal(499, _field.Text.Length);
        // The b is character 500 and still fits; the c would be the 501st and is dropped.
        Type("bc");
        Assert.Equal(new string('a', 499) + "b", _field.Text);
        // A returned null character tells the field to insert nothing.
        Assert.Equal('\0', _limiter.DoValidateInput("a", 1, '\t'));
        Assert.Equal('\0', _limiter.DoValidateInput("", 0, '\n'));
    }

    /// <summary>
    /// Characters are dropped one at a time and the rest close up, so "-12.5x" as an integer
    /// becomes -125 and is not rounded. Speech keeps the line feed but not the tab.
    /// </summary>
    [Theory]
    [InlineData(InputLimiter.InputType.SpaceId, "ab-_ 9.!", "ab-_ 9")]
    [InlineData(InputLimiter.InputType.Integer, "-12.5x", "-125")]
    [InlineData(InputLimiter.InputType.Float, "-1.5e+3.2x", "-1.5e+3.2")]
    [InlineData(InputLimiter.InputType.Version, "1.2b.3", "1.2.3")]
    [InlineData(InputLimiter.InputType.Speech, "a\nb\tc", "a\nbc")]
    [InlineData(InputLimiter.InputType.Anything, "a\tb", "a\tb")]
    public void EachModeTakesOnlyItsCharacters(InputLimiter.InputType mode, string typed, string kept)
    {
        _limiter.AllowedType = mode;
        Type(typed);
        Assert.Equal(kept, _field.Text);
    }

    [Fact]
    public void TheLengthLimitOfEveryModeCountsStoredCharacters()
    {
        _limiter.AllowedType = InputLimiter.InputType.Anything;
        _limiter.AnyLengthLimit = 3;
        // The a takes one place and the backslash two, which fills the limit of 3, so b and c are
        // refused.
        Type("a\\bc");
        Assert.Equal("a\\\\", _field.Text);
    }

    [Fact]
    public void ATypedBackslashIsStoredAsTwoAndDeletingOneRemovesBoth()
    {
        Type("ab\\");
        Assert.Equal("ab\\\\", _field.Text);
        Type("cd");
        Assert.Equal("ab\\\\cd", _field.Text);
        // Position 4 is just behind the pair. Backspace deletes one half, the limiter removes the
        // other, and the caret has to end at 2 for the x to land between b and c.
        _field.CaretPosition = 4;
        Backspace();
        Assert.Equal("abcd", _field.Text);
        Assert.Equal(2, _field.CaretPosition);
        Type("x");
        Assert.Equal("abxcd", _field.Text);
    }

    /// <summary>
    /// A single backslash is judged by the change that left it. Replacing the a and one half of a
    /// pair with c drops the other half and gives "cb", while a y inserted between two halves
    /// splits them, and each half is completed to a pair.
    /// </summary>
    [Theory]
    [InlineData("\\\\x\\\\", "\\\\\\\\", "\\\\\\\\")]
    [InlineData("\\\\x\\\\", "\\y\\x\\\\", "\\\\y\\\\x\\\\")]
    [InlineData("a\\\\\\\\b", "\\\\\\\\b", "\\\\\\\\b")]
    [InlineData("ab", "xy", "xy")]
    [InlineData("a\\\\b", "c\\b", "cb")]
    [InlineData("", "\\\\", "\\\\")]
    public void AChangeOfTheFieldKeepsItsBackslashesInPairs(string before, string after, string kept)
    {
        _field.Text = before;
        Assert.Equal(before, _field.Text);
        _field.Text = after;
        Assert.Equal(kept, _field.Text);
    }

    [Fact]
    public void RandomEditsEndAsInAFieldThatKnowsNoEarlierText()
    {
        // A fresh limiter has seen no text of its field, so it checks every change against the whole text.
        var random = new Random(74);
        // The fixed seed above makes a failing sequence of edits repeatable.
        var parent = _field.Transform.Parent!;
        for (int i = 0; i < 300; i++)
        {
            string now = _field.Text;
            int at = random.Next(now.Length + 1);
            // Limits the cut to what is left behind the position, so Remove stays in range; at the
            // very end the cut is 0.
            int cut = Math.Min(random.Next(3), now.Length - at);
            // Inserts one or two characters, or possibly none once the text is longer than 24,
            // which keeps it from growing without bound.
            string typed = new string(Enumerable.Range(0, random.Next(now.Length > 24 ? 0 : 1, 3)).Select(_ => "ab\\"[random.Next(3)]).ToArray());
            string next = now.Remove(at, cut).Insert(at, typed);
            var fresh = UIFactory.CreateInputField(parent);
            // The text is set before the limiter is added, so the new limiter never sees it as a
            // change.
            fresh.SetTextWithoutNotify(now);
            fresh.SceneObject.AddComponent<InputLimiter>();
            // Both carets start at the place of the edit, so that their positions afterwards can
            // be compared.
            fresh.CaretPosition = _field.CaretPosition = at;
            fresh.Text = next;
            _field.Text = next;
            Assert.Equal(fresh.Text, _field.Text);
            Assert.Equal(fresh.CaretPosition, _field.CaretPosition);
            // A text whose backslashes are all paired comes back unchanged from this function, so
            // equality proves the pairing.
            Assert.Equal(_field.Text, InputLimiter.EscapeUnescapedBackslashes(_field.Text));
            // Removed at once, since no loop step runs here to clear away 300 pending fields.
            EngineObject.DestroyImmediate(fresh.SceneObject);
        }
    }

    /// <summary>
    /// Existing pairs are left alone, so a second pass changes nothing. Three backslashes count as
    /// a pair and a single one, which makes four.
    /// </summary>
    [Theory]
    [InlineData("a\\b", "a\\\\b")]
    [InlineData("a\\\\b", "a\\\\b")]
    [InlineData("\\\\\\", "\\\\\\\\")]
    [InlineData("end\\", "end\\\\")]
    [InlineData(null, null)]
    public void UnescapedBackslashesGetTheirPair(string? text, string? escaped) =>
        Assert.Equal(escaped, InputLimiter.EscapeUnescapedBackslashes(text));

    [Fact]
    public void EscapingAndUnescapingAllBackslashesAreInverse()
    {
        // Unlike the function above, this one doubles each backslash whether paired or not, so two
        // become four; only then can unescaping restore the input.
        Assert.Equal("a\\\\b\\\\\\\\", InputLimiter.EscapeAllBackslashes("a\\b\\\\"));
        Assert.Equal("a\\b\\\\", InputLimiter.UnescapeBackslashes("a\\\\b\\\\\\\\"));
        Assert.Null(InputLimiter.EscapeAllBackslashes(null));
        // The first four stored characters are a, two backslashes and b; the pair shows as one,
        // which makes 3.
        Assert.Equal(3, InputLimiter.CountVisibleCharsUntil("a\\\\bc", 4));
    }

    /// <summary>
    /// Five decimals of 1.1 would end in zeros, which are cut; for 3 the decimal point goes as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 2, "0.12")]
    [InlineData(2.5f, 0, "2")]
    [InlineData(3.5f, 0, "4")]
    [InlineData(3f, 5, "3")]
    [InlineData(1.1f, 5, "1.1")]
    [InlineData(-0.5f, 1, "-0.5")]
    [InlineData(float.PositiveInfinity, 0, "-2147483648")]
    public void FloatsAreWrittenToTheirPrecisionWithoutTrailingZeros(float value, int precision, string text) =>
        Assert.Equal(text, InputLimiter.FloatToPrecision(value, precision));

    /// <summary>
    /// Without a kind, five decimals are kept, as for Position.
    /// </summary>
    [Theory]
    [InlineData(InputLimiter.PrecisionType.Rotation, "12.35")]
    [InlineData(InputLimiter.PrecisionType.Position, "12.34568")]
    [InlineData(null, "12.34568")]
    public void APrecisionKindNamesItsDecimals(InputLimiter.PrecisionType? kind, string text) =>
        Assert.Equal(text, InputLimiter.LimitValueString(typeof(float), "12.345678", kind));

    /// <summary>
    /// Spaces around a number are ignored, and -3.5 is a tie that goes to the even -4. A string
    /// type is left alone even when its text is a number.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), "12.7", "13")]
    [InlineData(typeof(long), " -3.5 ", "-4")]
    [InlineData(typeof(int), "twelve", "twelve")]
    [InlineData(typeof(string), "12.7", "12.7")]
    public void ValueStringsAreLimitedByTheirType(Type type, string text, string limited) =>
        Assert.Equal(limited, InputLimiter.LimitValueString(type, text));

    /// <summary>
    /// In a run of capitals the last one starts the next word, so "URLAddress" splits before
    /// "Address", while "PDF" stays whole. Repeated spaces shrink to one, but text of nothing but
    /// spaces is returned as it is.
    /// </summary>
    [Theory]
    [InlineData("ContentSpaceSave", "Content space save")]
    [InlineData("URLAddress", "URL address")]
    [InlineData("3D model", "3D model")]
    [InlineData("PDF", "PDF")]
    [InlineData("  many   spaces here ", "Many spaces here")]
    [InlineData("   ", "   ")]
    public void IdentifiersBecomeSentenceCase(string text, string sentence) =>
        Assert.Equal(sentence, InputLimiter.EnforceSentenceCase(text));
}
