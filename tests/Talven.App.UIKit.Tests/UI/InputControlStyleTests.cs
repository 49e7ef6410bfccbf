using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.DUZ;

namespace Talven.Tests.UI;

public class InputControlStyleTests : PopupTestBase
{
    private (InputField Field, StylableInput Styled, TranslucentImage Face) Field(StylableComponent.DuzColor color, bool translucent)
    {
        var field = Talven.Assets.PopupAssets.BuildInputField(Canvas.Transform);
        var styled = field.GetComponent<StylableInput>()!;
        // The auto-detected colours, which the popups' template replaces for its own white field.
        styled.AutoDetectTextColor = true;
        styled.AutoDetectPlaceholderColor = true;
        styled.EnableTranslucency = translucent;
        styled.Color = color;
        return (field, styled, field.GetComponent<TranslucentImage>()!);
    }

    [Theory]
    [InlineData(StylableComponent.DuzColor.Silver, false, 0.5f, 0.5f, 0.5f)]
    [InlineData(StylableComponent.DuzColor.Black, false, 0.4f, 0.4f, 0.4f)]
    [InlineData(StylableComponent.DuzColor.Black, true, 1f, 1f, 1f)]
    public void The_text_reads_on_the_field_colour(StylableComponent.DuzColor color, bool translucent, float r, float g, float b)
    {
        var (field, _, _) = Field(color, translucent);
        var text = field.TextComponent!.Color;
        Assert.Equal(r, text.R, 3);
        Assert.Equal(g, text.G, 3);
        Assert.Equal(b, text.B, 3);
        Assert.Equal(1f, text.A);
    }

    [Fact]
    public void The_field_states_come_from_one_colour_and_the_placeholder_sits_between_face_and_text()
    {
        var (field, _, _) = Field(StylableComponent.DuzColor.Blue, false);
        var c = Sheet.BlueColor;
        Assert.Equal(c.A * 0.95f, field.Colors.NormalColor.A, 4);
        Assert.Equal(c.A * 0.8f, field.Colors.HighlightedColor.A, 4);
        Assert.Equal(c, field.Colors.SelectedColor);
        Assert.Equal(c.A * 0.5f, field.Colors.DisabledColor.A, 4);
        var text = field.TextComponent!.Color;
        Assert.Equal((field.Colors.NormalColor.R + text.R) / 2f, field.Placeholder!.Color.R, 4);
    }

    [Fact]
    public void Selecting_a_field_shows_the_blue_border_and_deselecting_restores_the_template_border()
    {
        var (field, styled, face) = Field(StylableComponent.DuzColor.White, true);
        Step();
        var style = face.BorderStyle;
        float width = face.BorderWidth;
        Events.SetSelected(field.SceneObject);
        Assert.True(styled.ShowsSelected);
        Assert.Equal(TranslucentBorderStyle.Blue, face.BorderStyle);
        Assert.Equal(Sheet.PanelBorderWidthStandard, face.BorderWidth);
        Assert.True(face.BorderEnabled);
        Events.SetSelected(null);
        Assert.Equal(style, face.BorderStyle);
        Assert.Equal(width, face.BorderWidth);
    }

    [Fact]
    public void A_toggle_takes_the_colours_of_its_new_state_in_the_frame_after_it_switches()
    {
        var toggle = UIFactory.CreateToggle(Canvas.Transform, "Switch");
        toggle.IsOn = false;
        var styled = toggle.SceneObject.AddComponent<StylableToggle>();
        styled.OffColor = StylableToggle.ColorTheme.Gray;
        styled.OnColor = StylableToggle.ColorTheme.CallToAction;
        Step();
        Assert.Equal(Sheet.GrayButtonColor.ColorBlock, toggle.Colors);
        toggle.IsOn = true;
        Assert.Equal(Sheet.GrayButtonColor.ColorBlock, toggle.Colors);
        Step();
        Assert.Equal(Sheet.CallToActionButtonColor.ColorBlock, toggle.Colors);
    }

    [Fact]
    public void A_red_bordered_toggle_gives_its_panel_a_red_border_and_every_state_some_alpha()
    {
        var toggle = UIFactory.CreateToggle(Canvas.Transform, "Red");
        var panelImage = UIObject.Create<TranslucentImage>("Background Panel", toggle.Transform);
        var panel = panelImage.SceneObject.AddComponent<StylablePanel>();
        var styled = toggle.SceneObject.AddComponent<StylableToggle>();
        styled.BackgroundPanel = panel;
        styled.OnColor = StylableToggle.ColorTheme.TransparentWithRedBorder;
        var b = toggle.Colors;
        Assert.All(new[] { b.NormalColor, b.HighlightedColor, b.PressedColor, b.SelectedColor, b.DisabledColor }, c => Assert.True(c.A >= 0.01f));
        Assert.Equal(TranslucentBorderStyle.Red, panelImage.BorderStyle);
        Assert.False(panelImage.Gradient);
        Assert.Equal(StylableComponent.DuzColor.Custom, panel.PanelColor);
    }

    [Theory]
    [InlineData(StylableScrollView.ColorTheme.Dark, 0.75f, 0.9f)]
    [InlineData(StylableScrollView.ColorTheme.Bright, 1f, 0.8f)]
    public void Scrollbars_take_the_light_gray_of_their_theme_and_the_sheet_width(StylableScrollView.ColorTheme theme, float handle, float track)
    {
        var view = UIFactory.CreateScrollView(Canvas.Transform);
        var styled = view.SceneObject.AddComponent<StylableScrollView>();
        styled.Color = theme;
        var bar = styled.Scrollbar!;
        Assert.Equal(Sheet.LightGrayColor.R * handle, bar.Colors.HighlightedColor.R, 4);
        Assert.Equal(Sheet.LightGrayColor.R * track, bar.GetComponent<Image>()!.Color.R, 4);
        Assert.Equal(Sheet.ScrollbarWidth, ((RectTransform)bar.Transform).SizeDelta.X);
    }

    [Fact]
    public void Ctrl_return_submits_a_builder_field_and_return_alone_does_not()
    {
        var field = UIFactory.CreateInputField(Canvas.Transform);
        field.LineType = InputLineType.MultiLineNewline;
        field.SceneObject.AddComponent<StylableProcedureBuilderInput>();
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.Text = "Line";
        Step();
        Talven.Engine.Input.TapKey(KeyCode.Return);
        Step(2);
        Assert.Empty(submitted);
        Talven.Engine.Input.PressKey(KeyCode.LeftControl);
        Talven.Engine.Input.TapKey(KeyCode.Return);
        Step(2);
        Talven.Engine.Input.ReleaseKey(KeyCode.LeftControl);
        Assert.Equal(new[] { "Line" }, submitted);
        Assert.NotNull(field.GetComponent<ForwardScrollEvents>());
    }
}

public class HeadsetInputStyleTests : PopupTestBase
{
    public HeadsetInputStyleTests() : base(PlatformState.Type.VR) { }

    [Fact]
    public void The_blue_border_follows_the_in_world_keyboard_focus_from_field_to_field()
    {
        var keyboard = new VrKeyboardState();
        keyboard.Publish(true);
        var a = Talven.Assets.PopupAssets.BuildInputField(Canvas.Transform);
        var b = Talven.Assets.PopupAssets.BuildInputField(Canvas.Transform);
        Step(2);
        var user = new VRKeyboardUserState();
        user.Behaviour.Set(new KeyboardBehaviour { InputField = a });
        keyboard.CurrentFocus.Set(user);
        Assert.Equal(TranslucentBorderStyle.Blue, a.GetComponent<TranslucentImage>()!.BorderStyle);
        Assert.NotEqual(TranslucentBorderStyle.Blue, b.GetComponent<TranslucentImage>()!.BorderStyle);
        var other = new VRKeyboardUserState();
        other.Behaviour.Set(new KeyboardBehaviour { InputField = b });
        keyboard.CurrentFocus.Set(other);
        Assert.NotEqual(TranslucentBorderStyle.Blue, a.GetComponent<TranslucentImage>()!.BorderStyle);
        Assert.Equal(TranslucentBorderStyle.Blue, b.GetComponent<TranslucentImage>()!.BorderStyle);
    }
}
