/*
 * Checks that buttons, texts, panels and containers take their look from the active stylesheet,
 * reached here as Sheet. Adding a styling component or setting one of its properties applies the
 * style at once, so most tests compare colours right after the assignment, and Step is used where
 * hovering, pressing or a component's start is involved. Expected values are read from the sheet
 * where possible, so a change of palette does not break them. The second class repeats the button
 * checks on iOS, where hovering and selection have no colour of their own.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.DUZ;

namespace Talven.Tests.UI;

public class StylableComponentTests : PopupTestBase
{
    /// <summary>
    /// The behaviour is set before the theme, because setting the theme restyles the button and
    /// that pass should already see which selected colour to use.
    /// </summary>
    private (Button Button, StylableButton Styled, Label Text) StyledButton(StylableButton.ColorTheme theme, StylableButton.SelectionBehaviour behaviour)
    {
        var button = UIFactory.CreateButton(Canvas.Transform, "Go");
        var styled = button.SceneObject.AddComponent<StylableButton>();
        styled.ButtonSelectionBehaviour = behaviour;
        styled.ButtonColorTheme = theme;
        return (button, styled, button.GetComponentInChildren<Label>()!);
    }

    [Theory]
    [InlineData(StylableButton.SelectionBehaviour.NonSelectable, "selected")]
    [InlineData(StylableButton.SelectionBehaviour.SameAsHighlightedColor, "highlighted")]
    [InlineData(StylableButton.SelectionBehaviour.SameAsNormalColor, "normal")]
    public void Themes_colour_the_button_and_the_behaviour_picks_the_selected_colour(StylableButton.SelectionBehaviour behaviour, string source)
    {
        var record = Sheet.CallToActionButtonColor;
        // Changed in the sheet's own record before the button is built, so that a selected colour
        // taken from the record can be told from the normal and highlighted ones.
        record.ColorBlock.SelectedColor = new Color(0.3f, 0.3f, 0.3f, 1f);
        var (button, _, text) = StyledButton(StylableButton.ColorTheme.CallToAction, behaviour);
        var expected = source switch
        {
            "normal" => record.ColorBlock.NormalColor,
            "highlighted" => record.ColorBlock.HighlightedColor,
            _ => record.ColorBlock.SelectedColor,
        };
        Assert.Equal(expected, button.Colors.SelectedColor);
        Assert.Equal(record.ColorBlock.NormalColor, button.Colors.NormalColor);
        Assert.Equal(record.TextColor, text.Color);
        // Replacing the selected colour must happen in the button's own block. If it were written
        // back to the sheet, the first button with another behaviour would change every later one
        // of that theme.
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 1f), record.ColorBlock.SelectedColor);
    }

    public static TheoryData<StylableButton.ColorTheme> AllThemes()
    {
        var data = new TheoryData<StylableButton.ColorTheme>();
        // Custom is left out because it keeps the button's own colours. The rest comes from the
        // enum, so a new theme is tested without adding it here.
        foreach (var t in Enum.GetValues<StylableButton.ColorTheme>()) if (t != StylableButton.ColorTheme.Custom) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllThemes))]
    public void Every_theme_of_ours_reads_and_shows_each_state(StylableButton.ColorTheme theme)
    {
        var record = StylableButton.GetColorRecord(Sheet, theme);
        var b = record.ColorBlock;
        Assert.NotEqual(b.NormalColor, b.HighlightedColor);
        Assert.NotEqual(b.HighlightedColor, b.PressedColor);
        // The disabled face must be more see-through than the normal one: a normal alpha of 1 asks
        // for less than 1. A face with alpha 0 cannot get any clearer, so it passes by the second
        // condition.
        Assert.True(b.DisabledColor.A < MathF.Max(b.NormalColor.A, 0.01f) || b.NormalColor.A == 0f);
        // The text must stand out from the face it sits on (or from the panel, for clear faces).
        var face = b.NormalColor.A < 0.2f ? new Color(1f, 1f, 1f, 1f) : b.NormalColor;
        // Faces with an alpha below 0.2 are judged as white, standing for the panel behind them.
        // The message names the theme and both colours, since one method covers all themes.
        Assert.True(Contrast(record.TextColor, face) > 3.5f, $"{theme}: text {record.TextColor} on {face}");
    }

    /// <summary>
    /// The contrast ratio used for web accessibility: 1 for equal colours up to 21 for black on
    /// white, which is (1 + 0.05) / (0 + 0.05). Alpha is ignored, so the caller has to choose the
    /// colour that is really seen behind the text.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve, which has a straight part near black. Brightness can only be
        // added up in linear values.
        static float Linear(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        // Green counts most and blue least. The weights add up to 1, so white has a brightness of
        // 1.
        static float L(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
        float x = L(a) + 0.05f, y = L(b) + 0.05f;
        // The brighter one is divided by the darker, so the order of the arguments does not
        // matter. The 0.05 added to each keeps black from causing a division by zero.
        return MathF.Max(x, y) / MathF.Min(x, y);
    }

    [Fact]
    public void Setting_a_theme_restyles_at_once_and_custom_keeps_the_template_colours()
    {
        var (button, styled, _) = StyledButton(StylableButton.ColorTheme.Standard, StylableButton.SelectionBehaviour.NonSelectable);
        Assert.Equal(Sheet.StandardButtonColor.ColorBlock.NormalColor, button.Colors.NormalColor);
        styled.ButtonColorTheme = StylableButton.ColorTheme.Destructive;
        Assert.Equal(Sheet.DestructiveButtonColor.ColorBlock.NormalColor, button.Colors.NormalColor);
        var mine = new ColorBlock { NormalColor = new Color(0.5f, 0f, 0f, 1f), HighlightedColor = new Color(0f, 0.5f, 0f, 1f) };
        // Set while the button still has a theme. Switching to Custom must then leave this block
        // alone, where any other theme would overwrite it.
        button.Colors = mine;
        styled.ButtonColorTheme = StylableButton.ColorTheme.Custom;
        Assert.Equal(mine, button.Colors);
    }

    [Fact]
    public void A_non_selectable_button_drops_the_selection_after_a_click()
    {
        var (button, _, _) = StyledButton(StylableButton.ColorTheme.Standard, StylableButton.SelectionBehaviour.NonSelectable);
        Step();
        // Selected by hand, so that there is a selection to lose. Pressing the button is what
        // clears it.
        Events.SetSelected(button.SceneObject);
        button.Press();
        Assert.Null(Events.CurrentSelected);
    }

    [Fact]
    public void A_text_in_a_nested_stylable_element_is_not_the_outer_buttons()
    {
        var outer = UIObject.Create("Outer", Canvas.Transform);
        var styled = outer.AddComponent<StylableButton>();
        var inner = UIObject.Create("Inner", outer.Transform);
        inner.AddComponent<StylableText>();
        UIObject.Create<Label>("Label", inner.Transform);
        // The only label sits below another stylable element, which is in charge of it. Taking it
        // here would let two components colour the same text.
        Assert.Null(styled.Text);
        var own = UIObject.Create<Label>("Own", outer.Transform);
        var direct = UIObject.Create("Direct", Canvas.Transform);
        var directStyled = direct.AddComponent<StylableButton>();
        // The label is added after the component, so Text has to look for it when it is read and
        // cannot have settled on nothing when the component was added.
        var directLabel = UIObject.Create<Label>("Label", direct.Transform);
        Assert.Same(directLabel, directStyled.Text);
        Assert.NotNull(own);
    }

    [Theory]
    [InlineData(0f, 1f, StylableContainer.MarginType.Outer, 60f, -60f)]
    [InlineData(0f, 1f, StylableContainer.MarginType.Inner, 30f, -30f)]
    [InlineData(0f, 1f, StylableContainer.MarginType.None, 0f, 0f)]
    [InlineData(0.5f, 0.5f, StylableContainer.MarginType.Outer, 5f, 7f)]
    public void Containers_keep_the_margin_inside_the_edges_they_are_anchored_to(float min, float max, StylableContainer.MarginType margin, float left, float right)
    {
        var rt = UIObject.Create("Container", Canvas.Transform).Rect();
        rt.SetPlacement(new Vector2(min, 0.5f), new Vector2(max, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2f, 40f));
        // 5 and 7 are offsets that no margin gives. In the row anchored to the centre they must
        // survive, while for stretched containers they are replaced, even by 0 when the margin is
        // None. The right offset is negative because it is measured inwards from the right edge.
        rt.OffsetMin = new Vector2(5f, rt.OffsetMin.Y);
        rt.OffsetMax = new Vector2(7f, rt.OffsetMax.Y);
        var container = rt.SceneObject.AddComponent<StylableContainer>();
        container.Margin = margin;
        Assert.Equal(left, rt.OffsetMin.X, 3);
        Assert.Equal(right, rt.OffsetMax.X, 3);
    }

    [Fact]
    public void Panels_take_colour_vibrancy_border_and_corners_from_the_sheet()
    {
        var image = UIObject.Create<TranslucentImage>("Panel", Canvas.Transform);
        var panel = image.SceneObject.AddComponent<StylablePanel>();
        panel.BorderWidth = StylableComponent.BorderWidthType.Thick;
        panel.FalloffDistance = StylableComponent.FalloffDistanceType.Thin;
        // The widths are set first and the colour last, and all of them must hold at the end, so a
        // later restyle may not undo an earlier setting.
        panel.PanelColor = StylableComponent.DuzColor.Blue;
        Assert.Equal(Sheet.BlueColor, image.Color);
        Assert.Equal(Sheet.TranslucencyVibrancy, image.Vibrancy);
        Assert.Equal(5f, image.BorderWidth);
        Assert.Equal(0.2f, image.FalloffDistance);
        Assert.Equal(Sheet.PanelCornerRadius, image.CornerRadius);
        Assert.True(image.BorderEnabled && image.Translucency && image.Gradient);
        // Storing the values is not enough: the styling must also have asked for the material to
        // be rebuilt.
        Assert.True(image.MaterialRebuildRequests > 0);
    }

    [Fact]
    public void Hover_text_is_half_bright_while_pressed_and_normal_after_release_even_while_hovered()
    {
        var button = UIFactory.CreateButton(Canvas.Transform, "Hover");
        Place(button.Rect(), 100, 100, 200, 50);
        button.SceneObject.AddComponent<HoverHighlightText>();
        var label = button.GetComponentInChildren<Label>()!;
        Step();
        Assert.Equal(Sheet.GrayColor, label.Color);
        // Inside the button, which covers 100 to 300 across and 100 to 150 in height. The pointer
        // stays here until the end, so the later changes come from the mouse button alone.
        Input.MousePosition = new Vector2(150, 120);
        Step();
        Assert.Equal(Sheet.BlueColor, label.Color);
        Input.SetMouseButton(0, true);
        Step();
        var blue = Sheet.BlueColor;
        // Red, green and blue are halved and alpha is kept, so the text gets darker but not more
        // see-through.
        Assert.Equal(new Color(blue.R * 0.5f, blue.G * 0.5f, blue.B * 0.5f, blue.A), label.Color);
        Input.SetMouseButton(0, false);
        Step();
        // The pointer is still over the button, yet the text goes back to gray: a release ends the
        // highlight without waiting for the pointer to leave.
        Assert.Equal(Sheet.GrayColor, label.Color);
    }

    [Fact]
    public void A_text_styled_while_open_gets_its_own_look_back_when_closed()
    {
        var label = UIFactory.CreateLabel(Canvas.Transform, "Open");
        // Remembered before the styling component exists, as this is the colour that closing has
        // to bring back.
        var own = label.Color;
        var style = label.SceneObject.AddComponent<StyleTextOnOpen>();
        style.TextToStyle = label;
        style.Style = FontStyle.Bold;
        style.TextColor = StylableComponent.DuzColor.Blue;
        Step();
        Assert.Equal(Sheet.BlueColor, label.Color);
        // No Step follows: the look is given back during the deactivation itself, and put on again
        // during the activation below.
        label.SceneObject.SetActive(false);
        Assert.Equal(own, label.Color);
        Assert.Equal(FontStyle.Normal, label.FontStyle);
        label.SceneObject.SetActive(true);
        Assert.Equal(FontStyle.Bold, label.FontStyle);
    }
}

/// <summary>
/// A class of its own because the platform is handed to the base constructor and so holds for every
/// test in the class. It is in place before a button is styled.
/// </summary>
public class TouchPlatformStyleTests : PopupTestBase
{
    public TouchPlatformStyleTests() : base(PlatformState.Type.iOS) { }

    [Theory]
    [InlineData(StylableButton.ColorTheme.Standard)]
    [InlineData(StylableButton.ColorTheme.Custom)]
    public void On_ios_a_styled_button_shows_its_normal_colour_when_hovered_and_selected(StylableButton.ColorTheme theme)
    {
        var button = UIFactory.CreateButton(Canvas.Transform, "Tap");
        // Four different colours, so that equal ones afterwards can only come from the styling.
        button.Colors = new ColorBlock { NormalColor = new Color(0.2f, 0.2f, 0.2f, 1f), HighlightedColor = new Color(1f, 0f, 0f, 1f), SelectedColor = new Color(0f, 1f, 0f, 1f), PressedColor = new Color(0f, 0f, 1f, 1f) };
        var styled = button.SceneObject.AddComponent<StylableButton>();
        // Even Custom, which otherwise keeps a button's own colours, loses the hover and selected
        // ones here. Without a mouse they would linger after a tap.
        styled.ButtonColorTheme = theme;
        Assert.Equal(button.Colors.NormalColor, button.Colors.HighlightedColor);
        Assert.Equal(button.Colors.NormalColor, button.Colors.SelectedColor);
        // Pressing must still show, as it is the only feedback left to a finger.
        Assert.NotEqual(button.Colors.NormalColor, button.Colors.PressedColor);
    }
}
