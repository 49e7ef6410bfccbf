/*
 * Checks a title input that shows its own text, a derived title or a hint, and that sets its width
 * and drag handle to match. The constructor builds the input by hand and connects the parts to the
 * component. Text is black and bold while the hint is grey and italic, so a test can tell from the
 * placeholder's look which of the two it stands for.
 */
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Rows;

public sealed class LabelInputFieldTests : IDisposable
{
    private static readonly Color HintGrey = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Field initialisers run before the constructor's body, so the host exists before the first
    /// scene object is created.
    /// </summary>
    private readonly EngineTestHost _host = new();
    private readonly InputField _input;
    private readonly Label _placeholder;
    private readonly SceneObject _handle;
    private readonly LayoutElement _width;
    private readonly LabelInputField _title;

    public LabelInputFieldTests()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("title root");
        _input = UIFactory.CreateInputField(root.Transform, "", "Title Input");
        _placeholder = (Label)_input.Placeholder!;
        // Colours, styles and the minimum width are set before the first SetText, because the
        // component has to return to them later.
        _placeholder.Color = HintGrey;
        _placeholder.FontStyle = FontStyle.Italic;
        _input.TextComponent!.Color = Color.Black;
        _input.TextComponent.FontStyle = FontStyle.Bold;
        _handle = new SceneObject("drag handle");
        _width = _input.SceneObject.AddComponent<LayoutElement>();
        // Becomes the lower limit of the preferred width.
        _width.MinWidth = 500f;
        _title = _input.SceneObject.AddComponent<LabelInputField>();
        _title._inputField = _input;
        _title._placeholder = _placeholder;
        _title._dragHandle = _handle;
        _title._minWidthLayoutElement = _width;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A derived title of blanks only counts as missing, just as null does, and leaves the hint
    /// with its own look.
    /// </summary>
    [Theory]
    [InlineData("Pump check", "Title", "Pump check", true)]
    [InlineData("  ", "Title", "Title", false)]
    [InlineData(null, "Title", "Title", false)]
    public void An_empty_title_shows_the_derived_title_styled_as_text_else_the_hint(string? derived, string placeholder, string shown, bool looksSet)
    {
        _title.SetText("", placeholder, derived);

        Assert.Equal(shown, _placeholder.Text);
        Assert.Equal(looksSet ? Color.Black : HintGrey, _placeholder.Color);
        Assert.Equal(looksSet ? FontStyle.Bold : FontStyle.Italic, _placeholder.FontStyle);
    }

    [Fact]
    public void The_width_follows_the_shown_text_plus_a_margin_but_never_below_the_first_minimum()
    {
        // One letter needs far less than 500, so the minimum applies.
        _title.SetText("", "x", null);
        Assert.Equal(500f, _width.PreferredWidth);

        string longText = new('W', 80);
        _title.SetText(longText, "x", null);

        // The margin is 80 units; that the text also has 80 letters has no bearing on it. The
        // widths are compared to three decimals.
        Assert.Equal(_input.TextComponent!.PreferredWidth + 80f, _width.PreferredWidth, 3);
        Assert.True(_width.PreferredWidth > 500f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_title_that_cannot_be_edited_shows_the_drag_handle(bool state)
    {
        // Switches editing on or off: the input and the drag handle are always in opposite states.
        _title.SetActive(state);

        Assert.Equal(state, _input.Interactable);
        Assert.Equal(!state, _handle.ActiveSelf);
    }
}
