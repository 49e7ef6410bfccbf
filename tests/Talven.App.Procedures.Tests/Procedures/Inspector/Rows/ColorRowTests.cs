/*
 * Checks the colour row and its picker on a float Color and on a byte Color32. Typed channels,
 * picked colours and hex texts enter through the handlers, and the tests compare the stored
 * colour, the four shown texts and the undo stack. Texts are on the byte scale, so a float channel
 * is multiplied by 255 to be shown and divided by 255 when it is stored. That round trip can
 * change a float colour, which several expected values depend on.
 */
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Rows;

public class ColorRoot
{
    /// <summary>
    /// Red at 0.5 lies between two byte steps: 0.5 * 255 is 127.5, shown as 128, while 128 / 255 is
    /// about 0.502.
    /// </summary>
    public Color Tint = new(0.5f, 0f, 0f, 1f);
    public Color32 Bytes = new(10, 20, 30, 255);
}

public class ColorRowTests : IDisposable
{
    private readonly RowFixture<ColorRoot> _fx = new();

    public void Dispose() => _fx.Dispose();

    private DisplayColor Row(string field) => _fx.Row<DisplayColor>(field);

    private static string[] Shown(DisplayColor row) => row.AllFields.Select(f => f!.Text).ToArray();

    /// <summary>
    /// The text is set silently first, because the submit reads the fields. Indexes 0 to 3 are red,
    /// green, blue and alpha.
    /// </summary>
    private static void Type(DisplayColor row, int index, string text)
    {
        row.AllFields[index]!.SetTextWithoutNotify(text);
        row.OnValueSubmitted(index, text);
    }

    [Fact]
    public void Float_channels_show_times_255_to_the_nearest_even()
    {
        // 127.5 is a tie between 127 and 128, and the even one is taken.
        Assert.Equal(new[] { "128", "0", "0", "255" }, Shown(Row("Tint")));
        Assert.Equal(new[] { "10", "20", "30", "255" }, Shown(Row("Bytes")));
    }

    [Theory]
    [InlineData("Tint", "300")]
    [InlineData("Bytes", "300")]
    public void A_channel_above_255_stores_255(string field, string text)
    {
        Type(Row(field), 1, text);

        // Only green was typed, yet red changes from 0.5 to 128 / 255: a submit builds the colour
        // from all four shown texts.
        if (field == "Tint") Assert.Equal(new Color(128f / 255f, 1f, 0f, 1f), _fx.Root.Tint);
        else Assert.Equal(new Color32(10, 255, 30, 255), _fx.Root.Bytes);
        Assert.Equal(1, _fx.Stack.RecordCount);
    }

    [Fact]
    public void An_unreadable_channel_logs_both_errors_and_stores_nothing()
    {
        var row = Row("Tint");
        Type(row, 2, "x");

        // The template's integer input may already have dropped the letter.
        string left = row.AllFields[2]!.Text;
        // The message quotes the text left in the field, so the expected ending is built from that
        // and not from the typed "x".
        Assert.Contains(_fx.Window.Tree.Log.Errors, l => l.EndsWith("DisplayColor: Could not parse field 2 - " + left, StringComparison.Ordinal));
        Assert.Contains(_fx.Window.Tree.Log.Errors, l => l.EndsWith("DisplayColor: Failed to parse value type Talven.Engine.Color", StringComparison.Ordinal));
        Assert.Equal(0, _fx.Stack.RecordCount);
    }

    [Fact]
    public void Leaving_an_unchanged_input_keeps_a_colour_between_byte_steps()
    {
        var row = Row("Tint");
        // Submits the text already shown. Writing it would move red from 0.5 to about 0.502 and
        // add a record, so an unchanged text must store nothing.
        row.OnValueSubmitted(0, "128");

        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), _fx.Root.Tint);
        Assert.Equal(0, _fx.Stack.RecordCount);
    }

    [Fact]
    public void Ten_picked_colours_leave_one_undo_step_of_the_last()
    {
        var row = Row("Tint");
        for (int i = 1; i <= 10; i++)
        {
            row.OnColorPicked(new Color(0f, i / 10f, 0f, 1f), false);
            _fx.Window.Frame.UpdateLayout();
        }
        // Closing the picker hands over the last colour again. It must not open a second step, and
        // the undo below goes back to the starting 0.5 red, not to the ninth pick.
        Row("Tint").OnPickerVisibilityChanged(false, new Color(0f, 1f, 0f, 1f));

        Assert.Equal(new Color(0f, 1f, 0f, 1f), _fx.Root.Tint);
        Assert.Equal(1, _fx.Stack.CurrentLevel);
        _fx.Undo();
        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), _fx.Root.Tint);
    }

    [Fact]
    public void A_picked_colour_is_stored_as_bytes_in_a_byte_colour()
    {
        // Green at 0.5 becomes 127.5 and is stored as byte 128.
        Row("Bytes").OnColorPicked(new Color(1f, 0.5f, 0f, 1f), true);

        Assert.Equal(new Color32(255, 128, 0, 255), _fx.Root.Bytes);
        Assert.Equal(new[] { "255", "128", "0", "255" }, Shown(Row("Bytes")));
    }

    [Fact]
    public void The_picker_window_opens_from_the_swatch_and_its_hex_input_reads_a_colour()
    {
        var picker = Row("Tint").ColorPicker!;
        // The picker's window is not there at once; the host has to run until it exists before its
        // hex field can be read.
        _fx.Window.Tree.Host.RunUntil(() => picker.Picker is not null, 10, "the picker's window");
        // The digits run red, green, blue, alpha: 0.5 becomes 128, which is 80 in hex, and full
        // alpha is FF.
        Assert.Equal("800000FF", picker.HexadecimalInputField!.Text);

        picker._colorPreviewButton!.OnClick.Invoke();
        Assert.True(picker.IsPickerOpen);

        // A leading space and lower-case digits are accepted. The last pair, 80, is 128, so alpha
        // becomes 128 / 255.
        picker.OnHexadecimalInputFieldSubmitted(" #ff000080");
        Assert.Equal(new Color(1f, 0f, 0f, 128f / 255f), _fx.Root.Tint);

        // Gives no colour, so the field falls back to the colour set just before.
        picker.OnHexadecimalInputFieldSubmitted("12345");
        Assert.Equal("FF000080", picker.HexadecimalInputField.Text);
    }

    /// <summary>
    /// Short forms double each digit, so #F008 reads as FF, 00, 00, 88. Without alpha digits the
    /// colour is opaque.
    /// </summary>
    [Theory]
    [InlineData("#f00", 1f, 0f, 0f, 1f)]
    [InlineData("#F008", 1f, 0f, 0f, 0x88 / 255f)]
    [InlineData("#00ff00", 0f, 1f, 0f, 1f)]
    [InlineData("#0000FF80", 0f, 0f, 1f, 128f / 255f)]
    public void Hex_colours_read_in_every_length(string text, float r, float g, float b, float a)
    {
        Assert.True(DisplayColorPicker.TryParseHexColor(text, out var color));
        Assert.Equal(new Color(r, g, b, a), color);
    }

    /// <summary>
    /// In turn: five digits, letters that are not hex, no digits at all, and a missing hash.
    /// </summary>
    [Theory]
    [InlineData("#12345")]
    [InlineData("#ggg")]
    [InlineData("#")]
    [InlineData("fff")]
    public void Other_hex_texts_are_refused(string text) => Assert.False(DisplayColorPicker.TryParseHexColor(text, out _));

    /// <summary>
    /// The last number is the expected icon grey, 1 for white and 0 for black. The same dark colour
    /// gets a white icon at alpha 0.4 but a black one at 0.3, so the switch lies between the two.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, 0.1f, 1f, 1f)]
    [InlineData(0.1f, 0.1f, 0.1f, 0.4f, 1f)]
    [InlineData(0.1f, 0.1f, 0.1f, 0.3f, 0f)]
    [InlineData(0.9f, 0.9f, 0.9f, 1f, 0f)]
    public void The_picker_icon_is_white_on_dark_opaque_colours(float r, float g, float b, float a, float grey)
    {
        var picker = Row("Tint").ColorPicker!;
        picker.UpdateColorPickerIconColor(new Color(r, g, b, a));

        var colors = picker._colorPreviewButton!.Colors;
        Assert.Equal(new Color(grey, grey, grey, 1f), colors.NormalColor);
        // The highlight steps towards the middle, white to 0.8 and black to 0.2, which keeps it
        // within 0 to 1.
        float d = grey == 1f ? -0.2f : 0.2f;
        Assert.Equal(new Color(grey + d, grey + d, grey + d, 1f), colors.HighlightedColor);
    }
}
