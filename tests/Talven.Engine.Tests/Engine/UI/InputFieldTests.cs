using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

public class InputFieldTests : UITestBase
{
    private readonly InputField _field;
    private readonly List<string> _log = new();

    public InputFieldTests()
    {
        _field = UIFactory.CreateInputField(Canvas.Transform);
        // 300 x 40 at (100, 100); the text area is inset 10 px left and right: characters start at x = 110.
        Place(_field.Rect(), 100, 100, 300, 40);
        _field.TextComponent!.FontSize = 20f;
        _field.OnValueChanged.AddListener(t => _log.Add("changed:" + t));
        _field.OnSubmit.AddListener(t => _log.Add("submit:" + t));
        _field.OnEndEdit.AddListener(t => _log.Add("end:" + t));
        _field.OnSelected.AddListener(t => _log.Add("select:" + t));
        _field.OnDeselected.AddListener(t => _log.Add("deselect:" + t));
        Step();
    }

    private void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    private void Key(UIKey key, UIModifiers mods = UIModifiers.None)
    {
        Input.Press(key, mods);
        Step();
    }

    [Fact]
    public void Typing_moves_the_caret_and_submit_ends_the_edit()
    {
        Click(150, 120);
        Assert.True(_field.IsFocused);
        Type("helo");
        Assert.Equal("helo", _field.Text);
        Assert.Equal(4, _field.CaretPosition);
        Key(UIKey.Left);
        Type("l");
        Assert.Equal("hello", _field.Text);
        Assert.Equal(4, _field.CaretPosition);
        Key(UIKey.Home);
        Assert.Equal(0, _field.CaretPosition);
        Key(UIKey.End);
        Key(UIKey.Backspace);
        Key(UIKey.Return);
        Assert.Equal("hell", _field.Text);
        Assert.False(_field.IsFocused);
        Assert.Same(_field.SceneObject, Events.CurrentSelected);
        Assert.Equal(new[] { "select:", "changed:h", "changed:he", "changed:hel", "changed:helo", "changed:hello", "changed:hell", "submit:hell", "end:hell" }, _log);
    }

    [Fact]
    public void Tab_moves_on_among_the_forms_fields_round_its_ends_and_shift_tab_back()
    {
        var form = UIObject.Create("Form", Canvas.Transform);
        var name = UIFactory.CreateInputField(form.Transform);
        var readOnly = UIFactory.CreateInputField(form.Transform);
        readOnly.ReadOnly = true;
        var password = UIFactory.CreateInputField(form.Transform);
        Step();
        name.ActivateInputField();
        Step();
        Key(UIKey.Tab);
        Assert.True(password.IsFocused);
        Assert.False(name.IsFocused);
        Assert.Same(password.SceneObject, Events.CurrentSelected);
        Type("x");
        Assert.Equal("x", password.Text);
        Key(UIKey.Tab);
        Assert.True(name.IsFocused);
        Key(UIKey.Tab, UIModifiers.Shift);
        Assert.True(password.IsFocused);
        // The canvas's field outside the form is not among them.
        Assert.False(_field.IsFocused);
        Assert.Equal("", name.Text);
    }

    [Fact]
    public void A_click_places_the_caret_and_shift_selects_for_replacing()
    {
        _field.SetTextWithoutNotify("abcdef");
        Assert.Empty(_log);
        // 10 px per character from x = 110: x = 131 is nearest the gap before 'c'.
        Click(131, 120);
        Assert.Equal(2, _field.CaretPosition);
        Key(UIKey.Right, UIModifiers.Shift);
        Key(UIKey.Right, UIModifiers.Shift);
        Assert.Equal("cd", _field.SelectedText);
        Type("X");
        Assert.Equal("abXef", _field.Text);
        Assert.Equal(3, _field.CaretPosition);
        Key(UIKey.A, UIModifiers.Control);
        Key(UIKey.C, UIModifiers.Control);
        Assert.Equal("abXef", UIEnvironment.Clipboard.Text);
        Key(UIKey.End);
        Key(UIKey.V, UIModifiers.Control);
        Assert.Equal("abXefabXef", _field.Text);
        // A drag across the text selects what it covers.
        Input.Drag(new Vector2(111, 120), new Vector2(139, 120), 2, () => Step());
        Assert.Equal("abX", _field.SelectedText);
    }

    [Fact]
    public void Escape_restores_the_text_and_deselecting_ends_the_edit()
    {
        _field.Text = "keep";
        _log.Clear();
        Click(150, 120);
        Type("zz");
        Key(UIKey.Escape);
        Assert.Equal("keep", _field.Text);
        Assert.Equal("end:keep", _log[^1]);
        Click(150, 120);
        Type("!");
        Click(900, 600);
        Assert.False(_field.IsFocused);
        Assert.Null(Events.CurrentSelected);
        Assert.Equal(new[] { "end:keep!", "deselect:keep!" }, _log.TakeLast(2));
    }

    [Theory]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(InputContentType.Alphanumeric, 0, "ab_c 1!", "abc1")]
    [InlineData(InputContentType.Name, 0, "jOHN  smith", "John Smith")]
    [InlineData(InputContentType.EmailAddress, 0, "a@b@c..d", "a@bc.d")]
    [InlineData(InputContentType.Standard, 3, "abcdef", "abc")]
    public void Content_types_and_the_limit_filter_what_is_typed(InputContentType type, int limit, string typed, string expected)
    {
        _field.ContentType = type;
        _field.CharacterLimit = limit;
        Click(150, 120);
        Type(typed);
        Assert.Equal(expected, _field.Text);
    }

    // A paste is one edit filtered as typing is: after the text's first two characters, the caret after what went in.
    [Theory]
    [InlineData(InputContentType.IntegerNumber, 0, "1234", "-12a3-4", "12123434")]
    [InlineData(InputContentType.Name, 0, "Abcd", "x  y'z", "Abx Y'zcd")]
    [InlineData(InputContentType.EmailAddress, 0, "abcd", "a@b@c..d", "aba@bc.dcd")]
    [InlineData(InputContentType.Standard, 7, "abcd", "123456", "ab123cd")]
    [InlineData(InputContentType.Standard, 0, "abcd", "", "abcd")]
    public void A_paste_is_filtered_like_typing_and_changes_the_value_once(InputContentType type, int limit, string text, string pasted, string expected)
    {
        _field.ContentType = type;
        _field.CharacterLimit = limit;
        _field.SetTextWithoutNotify(text);
        Click(150, 120);
        Key(UIKey.Home);
        Key(UIKey.Right);
        Key(UIKey.Right);
        _log.Clear();
        UIEnvironment.Clipboard.Text = pasted;
        Key(UIKey.V, UIModifiers.Control);
        Assert.Equal(expected, _field.Text);
        Assert.Equal(expected.Length - text.Length + 2, _field.CaretPosition);
        Assert.Equal(pasted.Length > 0 ? ["changed:" + expected] : Array.Empty<string>(), _log);
    }

    [Fact]
    public void A_flood_pasted_at_once_goes_in_whole_as_one_change()
    {
        string flood = string.Concat(Enumerable.Repeat(new string('a', 99) + "@", 2000));
        _field.ContentType = InputContentType.EmailAddress;
        Click(150, 120);
        UIEnvironment.Clipboard.Text = flood;
        Key(UIKey.V, UIModifiers.Control);
        // One "@" is let in; the rest of the flood's letters all are.
        Assert.Equal(flood.Length - 1999, _field.Text.Length);
        Assert.Single(_log, l => l.StartsWith("changed:"));
    }

    [Fact]
    public void A_line_longer_than_the_field_scrolls_to_keep_the_caret_inside()
    {
        Click(150, 120);
        Type(new string('w', 40));
        var label = _field.TextComponent!;
        var r = label.Rect().Rect;
        var caret = label.GetCaretLocalPosition(_field.CaretPosition);
        Assert.InRange(caret.X, r.XMin, r.XMax);
        Assert.True(label.ScrollOffsetX > 100f);
        Key(UIKey.Home);
        Assert.Equal(0f, label.ScrollOffsetX);
        // Clicking still finds the character under the pointer: the first one is at the field's left edge.
        Key(UIKey.End);
        Click(111, 120);
        Assert.Equal(40 - 28, _field.CaretPosition);
    }

    [Fact]
    public void Passwords_are_masked_and_never_copied()
    {
        UIEnvironment.Clipboard.Text = "before";
        _field.ContentType = InputContentType.Password;
        Click(150, 120);
        Type("secret");
        Assert.Equal("******", _field.TextComponent!.Text);
        Key(UIKey.A, UIModifiers.Control);
        Key(UIKey.C, UIModifiers.Control);
        Assert.Equal("before", UIEnvironment.Clipboard.Text);
        Assert.Equal("secret", _field.Text);
    }

    [Fact]
    public void Multi_line_fields_take_new_lines_and_move_between_lines()
    {
        _field.LineType = InputLineType.MultiLineNewline;
        _field.Rect().SizeDelta = new Vector2(300, 100);
        Click(150, 120);
        Type("ab");
        Key(UIKey.Return);
        Type("cdef");
        Assert.Equal("ab\ncdef", _field.Text);
        Assert.True(_field.IsFocused);
        Key(UIKey.Up);
        Assert.Equal(2, _field.CaretPosition);
        Key(UIKey.Down);
        Assert.Equal(5, _field.CaretPosition);
    }

    [Fact]
    public void The_placeholder_shows_only_while_empty_and_the_caret_draws_while_focused()
    {
        Assert.True(_field.Placeholder!.Enabled);
        Click(150, 120);
        Type("a");
        Assert.False(_field.Placeholder.Enabled);
        Assert.Contains(Canvas.DrawList.Commands, c => c.Source is InputCaret);
    }

    // Where in the canvas's draws the selection highlight and the field's characters come.
    private (int Highlight, int Text, int HighlightsAfterText) SelectionDrawOrder()
    {
        var list = Canvas.DrawList;
        var selection = _field.SelectionColor;
        int highlight = -1, text = -1, after = 0;
        for (int i = 0; i < list.Commands.Count; i++)
        {
            var c = list.Commands[i];
            if (c.Kind == UIDrawKind.Text && c.Source == _field.TextComponent && text < 0) text = i;
            bool isHighlight = c.Kind == UIDrawKind.Triangles && c.VertexCount > 0 && list.Vertices.GetRange(c.VertexStart, c.VertexCount).All(v => v.Color == selection);
            if (!isHighlight) continue;
            if (highlight < 0) highlight = i;
            if (text >= 0) after++;
        }
        return (highlight, text, after);
    }

    [Fact]
    public void A_selection_is_drawn_behind_the_selected_characters_so_they_read_on_it()
    {
        Click(150, 120);
        Type("select me");
        Key(UIKey.A, UIModifiers.Control);
        Assert.Equal("select me", _field.SelectedText);
        // The label keeps drawing the highlight first on later frames too, and only while the selection lasts.
        for (int frame = 0; frame < 3; frame++)
        {
            var (highlight, text, after) = SelectionDrawOrder();
            Assert.True(highlight >= 0 && text >= 0, $"highlight at {highlight}, text at {text}");
            Assert.True(highlight < text, $"the highlight (draw {highlight}) comes after the text (draw {text})");
            Assert.Equal(0, after);
            Step();
        }
        Key(UIKey.Right);
        Assert.Equal(-1, SelectionDrawOrder().Highlight);
        Key(UIKey.Left, UIModifiers.Shift);
        Assert.Equal("e", _field.SelectedText);
        var again = SelectionDrawOrder();
        Assert.True(again.Highlight >= 0 && again.Highlight < again.Text && again.HighlightsAfterText == 0);
    }

    [Fact]
    public void A_vertical_scrollbar_shifts_a_tall_text_up_by_its_overflow_and_sizes_its_handle()
    {
        _field.LineType = InputLineType.MultiLineNewline;
        _field.TextComponent!.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _field.Text = string.Join("\n", Enumerable.Range(1, 10).Select(i => "line " + i));
        Step();
        var bar = UIFactory.CreateScrollbar(Canvas.Transform, SliderDirection.TopToBottom);
        _field.VerticalScrollbar = bar;
        var label = _field.TextComponent;
        float view = label.Rect().Rect.Height;
        Assert.True(_field.PreferredHeight > view);
        Assert.Equal(0f, label.ScrollOffsetY);
        Assert.Equal(view / _field.PreferredHeight, bar.Size, 3);

        bar.Value = 1f;
        Assert.Equal(_field.PreferredHeight - view, label.ScrollOffsetY, 3);
        bar.Value = 0.5f;
        Assert.Equal((_field.PreferredHeight - view) / 2f, label.ScrollOffsetY, 3);

        // A replaced scrollbar no longer moves the text.
        _field.VerticalScrollbar = null;
        bar.Value = 0f;
        Assert.Equal((_field.PreferredHeight - view) / 2f, label.ScrollOffsetY, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Typing_past_the_bottom_of_a_tall_text_scrolls_it_so_the_caret_stays_in_view(bool withScrollbar)
    {
        _field.LineType = InputLineType.MultiLineNewline;
        _field.TextComponent!.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var bar = withScrollbar ? UIFactory.CreateScrollbar(Canvas.Transform, SliderDirection.TopToBottom) : null;
        _field.VerticalScrollbar = bar;
        var label = _field.TextComponent;
        Click(150, 120);
        for (int i = 1; i <= 10; i++)
        {
            Type("line " + i);
            Key(UIKey.Return);
        }
        Type("end");

        float view = label.Rect().Rect.Height;
        Assert.True(_field.PreferredHeight > view);
        Assert.Equal(_field.PreferredHeight - view, label.ScrollOffsetY, 1);
        if (bar is not null) Assert.Equal(1f, bar.Value, 2);

        Key(UIKey.Home, UIModifiers.Control);
        Assert.Equal(0f, label.ScrollOffsetY, 3);

        // A scrollbar moved by the user stays where it was put while the caret stands still.
        if (bar is null) return;
        bar.Value = 0.5f;
        Step();
        Assert.Equal((_field.PreferredHeight - view) / 2f, label.ScrollOffsetY, 3);
    }

    [Fact]
    public void The_touch_keyboard_reports_each_change_of_its_status_once()
    {
        var heard = new List<TouchScreenKeyboard.Status>();
        TouchScreenKeyboard.StatusChanged += heard.Add;
        TouchScreenKeyboard.CurrentStatus = TouchScreenKeyboard.Status.Done;
        TouchScreenKeyboard.CurrentStatus = TouchScreenKeyboard.Status.Done;
        TouchScreenKeyboard.CurrentStatus = TouchScreenKeyboard.Status.LostFocus;
        Assert.Equal(new[] { TouchScreenKeyboard.Status.Done, TouchScreenKeyboard.Status.LostFocus }, heard);
        Assert.Equal(1, (int)TouchScreenKeyboard.Status.Done);
        Assert.Equal(2, (int)TouchScreenKeyboard.Status.Canceled);
        Assert.Equal(3, (int)TouchScreenKeyboard.Status.LostFocus);
    }
}
