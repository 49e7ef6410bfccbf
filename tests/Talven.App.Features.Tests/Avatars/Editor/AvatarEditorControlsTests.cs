/*
 * Tests the parts the avatar editor is made of, some inside an opened editor and some as single
 * components on bare scene objects. In the editor, Deliver supplies the files, a sub-menu offers
 * each group's files and colours as buttons, and a press writes to Current and moves the mark.
 * Thumbnail answers come from Thumbnails and HeldThumbnails, so a test decides which bytes arrive
 * and when. The slider test and the first scroller test assign the component's field and then call
 * Initialize, in that order.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Avatars;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Tests.Engine.Rendering;
using Talven.UI.DUZ;

namespace Talven.Tests.Avatars.Editor;

/// <summary>The sub-menus' groups, the choice buttons, the colour slider and the headset scroller.</summary>
public sealed class AvatarEditorControlsTests : AvatarEditorTestBase
{
    /// <summary>
    /// Looked up on each use, so it gives the group as the menu has it now and not one from before
    /// a rebuild.
    /// </summary>
    private SubMenuEntry HairGroup => Menu(AvatarMenuType.Hair)._menuCategories[0];

    [Fact]
    public void The_empty_choice_comes_first_with_the_grey_nothing_icon_is_marked_when_unset_and_a_second_click_clears()
    {
        Deliver(File("h1", Hair), File("h2", Hair));
        OpenEditor();
        Editor._hairButton!.GetButton()!.Press();
        Settle();
        var buttons = HairGroup.SubMenuButtons;
        Assert.Null(buttons[0].InfoId);
        Assert.Same(buttons[0]._nothingIcon, buttons[0].IconSprite);
        Assert.Equal(StylableComponent.GetDuzColor(StylableComponent.DuzColor.Gray), buttons[0].IconColor);

        // Set directly and not by a press, so the test refreshes the marks itself. The buttons are
        // the empty choice, h1 and h2, in that order.
        Current.HairModelId = "";
        Menu(AvatarMenuType.Hair).RefreshButtonActivations(HairGroup);
        Assert.Equal([true, false, false], buttons.Select(b => b.IsSelected));
        buttons[2]._button!.Press();
        Assert.Equal("h2", Current.HairModelId);
        Assert.Equal([false, false, true], buttons.Select(b => b.IsSelected));
        // Pressing the marked choice again takes the setting back to empty, which moves the mark
        // to the first button.
        buttons[2]._button!.Press();
        Assert.Equal("", Current.HairModelId);
        Assert.Equal([true, false, false], buttons.Select(b => b.IsSelected));
    }

    [Fact]
    public void Without_the_empty_choice_a_second_click_keeps_the_model()
    {
        Deliver(File("f1", Face), File("f2", Face));
        OpenEditor();
        var buttons = Menu(AvatarMenuType.Face)._menuCategories[0].SubMenuButtons;
        buttons[1]._button!.Press();
        // The face group has no empty choice, so index 1 is f2 and a second press has nothing to
        // fall back to.
        buttons[1]._button!.Press();
        Assert.Equal("f2", Current.FaceModelId);
        Assert.True(buttons[1].IsSelected);
    }

    /// <summary>
    /// None keeps the order of the files. By title, the untitled file leads, and a1 and a2, both
    /// "A", stay in file order before "B". By volume, the file without bounds leads, followed by
    /// 0.125, 1 and 2.
    /// </summary>
    public static TheoryData<SubMenuSortingBehavior, string[]> Orders => new()
    {
        { SubMenuSortingBehavior.None, ["b", "none", "a1", "a2", "wrongcase"] },
        { SubMenuSortingBehavior.Title, ["none", "a1", "a2", "b"] },
        { SubMenuSortingBehavior.BoundsVolume, ["none", "a1", "b", "a2"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Groups_offer_files_of_their_exact_tag_in_a_stable_order_with_missing_values_first(SubMenuSortingBehavior sorting, string[] expected)
    {
        var files = new List<BackendFileInfo>
        {
            File("b", Hat, "B", new Vector3(1f, 1f, 1f)),
            File("none", Hat),
            File("a1", Hat, "A", new Vector3(0.5f, 0.5f, 0.5f)),
            File("a2", Hat, "A", new Vector3(2f, 1f, 1f)),
            File("other", Hair, "A"),
        };
        // This tag differs from Hat only in its case. Tags must match exactly, so the file is not
        // offered, and the expected list is compared without it.
        var wrong = File("wrongcase", "|tvq|avatar|HAT", "C");
        var ids = AvatarConfiguratorSubMenu.FilterAndSort(files.Append(wrong), Hat, sorting).Select(f => f!.id).ToArray();
        Assert.Equal(expected.Where(e => e != "wrongcase"), ids);
    }

    [Fact]
    public void A_preset_or_the_opener_is_marked_and_a_rebuild_leaves_one_picker_per_group()
    {
        Deliver();
        OpenEditor();
        var menu = Menu(AvatarMenuType.Face);
        var skin = menu._menuCategories[2];
        skin.ColorEntryButtons[3]._button!.Press();
        Assert.Equal([false, false, false, true, false, false, false], skin.ColorEntryButtons.Select(b => b.IsSelected));
        Assert.False(menu.ColorPickerButton!.IsSelected);

        // This picks at the bottom edge of the wheel, a colour that matches no preset, so the mark
        // passes to the opener, which also takes on the picked colour.
        menu.ColorPicker!.PickAt(400f, 0f);
        Assert.All(skin.ColorEntryButtons, b => Assert.False(b.IsSelected));
        Assert.True(menu.ColorPickerButton.IsSelected);
        Assert.Equal(Current.SkinTone, menu.ColorPickerButton.IconColor);

        User.UserLoginState.Set(TalvenUserState.LoginState.UnpackingAppSettings);
        User.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);
        Editor.Listings[^1].List([]);
        // The steps let the old groups' windows go, so that only the rebuilt ones are counted.
        Host.Step(2);
        // One window for the skin colours and one for the hair colours, the rebuilt ones.
        var pickers = Editor.GetComponentsInChildren<AvatarColorPicker>(true);
        Assert.Equal(2, pickers.Count);
        Assert.Contains(Menu(AvatarMenuType.Face).ColorPicker, pickers);
    }

    [Fact]
    public void A_thumbnail_shows_with_its_tint_a_destroyed_button_drops_its_answer_and_bad_bytes_keep_the_icon()
    {
        var png = Texture2DPng();
        Editor.Thumbnails["f1"] = png;
        Editor.Thumbnails["f2"] = [1, 2, 3];
        Deliver(File("f1", Face), File("f2", Face), File("f3", Face));
        // The answer for f3 is held back until its button has been destroyed, which makes it
        // arrive too late.
        Editor.HeldThumbnails["f3"] = new TaskCompletionSource<(byte[]?, TalvenHttpError?)>();
        OpenEditor();
        var buttons = Menu(AvatarMenuType.Face)._menuCategories[0].SubMenuButtons;
        Host.RunUntil(() => buttons[0].PreviewSprite is not null, 100, "the first thumbnail");
        Assert.Same(buttons[0].PreviewSprite, buttons[0].IconSprite);
        Assert.Equal(Color.White, buttons[0].IconColor);
        // The three bytes given for f2 are no image, so its button gets no preview and a line is
        // logged.
        Assert.Null(buttons[1].PreviewSprite);
        Assert.Contains(Lines, l => l.Text.Contains("could not be decoded"));

        var late = buttons[2];
        EngineObjectDestroy(late.SceneObject);
        Editor.HeldThumbnails["f3"].SetResult((png, null));
        Host.Step(2);
        Assert.Null(late.PreviewSprite);
    }

    [Fact]
    public void A_thumbnail_naming_more_pixels_than_a_thumbnail_may_have_is_refused_before_it_is_decoded()
    {
        var button = new SceneObject("button").AddComponent<AvatarCharacteristicsButton>();

        // 5000 x 5000 is 25000000 pixels, above the limit of 16777216 (4096 x 4096). The size
        // comes from what the header claims, so the refusal needs no decoded pixels.
        Assert.Null(button.CreatePreviewSprite(PngHeaders.Claiming(5000, 5000)));

        Assert.Contains(Lines, l => l.Text == "[Texture] The image is 5000 x 5000 pixels; at most 16777216 pixels can be opened. Scale it down and try again.");
    }

    [Fact]
    public void A_button_is_initialised_once()
    {
        var so = new SceneObject("button");
        var button = so.AddComponent<AvatarCharacteristicsButton>();
        int clicks = 0;
        button.Initialize(() => clicks++, "a", null);
        button.Initialize(() => clicks += 10, "b", null);
        Assert.Equal("a", button.InfoId);
        Assert.Contains(Lines, l => l.Text == "[Avatars] AvatarConfigurationButton has already been initialized! Aborting.");
    }

    /// <summary>
    /// The value is (c - left) / (right - left) on one channel, held within 0 and 1. Row two: red
    /// and blue differ equally and red is used, (0 - 1) / (0 - 1) = 1, where blue would give 0.25.
    /// Row three: green differs most, 0.2 / 0.8 = 0.25. Row four: the ends share their red, green
    /// and blue, and the result is 0. Row five: 2 is cut to 1.
    /// </summary>
    public static TheoryData<Color, Color, Color, float> ClosestValues => new()
    {
        { new Color(1, 0, 0, 1), new Color(0, 0, 1, 1), new Color(0.5f, 0, 0.5f, 1), 0.5f },
        { new Color(1, 0, 0, 1), new Color(0, 0, 1, 1), new Color(0, 0, 0.25f, 1), 1f },
        { new Color(0, 0, 0, 1), new Color(0.2f, 0.8f, 0.4f, 1), new Color(0, 0.2f, 0, 1), 0.25f },
        { new Color(0.3f, 0.3f, 0.3f, 1), new Color(0.3f, 0.3f, 0.3f, 0), new Color(0.9f, 0.1f, 0.1f, 1), 0f },
        { new Color(0, 0, 0, 1), new Color(1, 1, 1, 1), new Color(2, 2, 2, 1), 1f },
    };

    [Theory]
    [MemberData(nameof(ClosestValues))]
    public void The_slider_finds_the_value_on_the_channel_where_its_ends_differ_most(Color left, Color right, Color c, float value) =>
        Assert.Equal(value, AvatarConfigurationSlider.ClosestValue(left, right, c), 4);

    [Fact]
    public void The_gradient_runs_from_the_left_colour_to_the_right_one_and_only_the_user_moves_raise_events()
    {
        var so = new SceneObject("slider");
        var slider = so.AddComponent<AvatarConfigurationSlider>();
        slider._slider = Talven.Engine.UI.UIFactory.CreateSlider(so.Transform);
        var colours = new List<Color>();
        slider.OnConfigurationSliderColorChanged += colours.Add;
        slider.Initialize(new Color(1, 0, 0, 1), new Color(0, 0, 1, 0));
        var g = slider.Gradient!;
        Assert.Equal((775, 350), (g.Width, g.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), g.GetPixel32(0, 349));
        // Column 387 of 0 to 774 is halfway, so red, blue and alpha are each 127.5, rounded to
        // 128. The row plays no part.
        Assert.Equal(new Color32(128, 0, 128, 128), g.GetPixel32(387, 0));
        Assert.Equal(new Color32(0, 0, 255, 0), g.GetPixel32(774, 10));

        // Red runs from 1 down to 0, so 0.25 lies at 0.75 on the slider. Placing it this way must
        // raise no event.
        slider.SetSliderToClosestColor(new Color(0.25f, 0, 0.75f, 1));
        Assert.Equal(0.75f, slider.Slider!.Value, 4);
        Assert.Empty(colours);
        // Writing the inner slider's value stands for a move by the user and raises one event.
        slider.Slider.Value = 0.5f;
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), Assert.Single(colours));
    }

    [Fact]
    public void A_handle_moved_a_quarter_turns_the_spinner_a_quarter_and_release_rebases()
    {
        var spinner = new SceneObject("spinner").Transform;
        var scroller = new SceneObject("scroller").AddComponent<AvatarScroller>();
        scroller._avatarSpinner = spinner;
        scroller.Initialize();
        // The first reading only sets the base and turns nothing; the next one turns the spinner
        // by (0.45 - 0.2) * 360 = 90 degrees.
        scroller.OnMappingUpdated(0.2f);
        Assert.Equal(0f, Mathx.ToEuler(spinner.LocalRotation).Y, 3);
        scroller.OnMappingUpdated(0.45f);
        Assert.Equal(90f, Mathx.ToEuler(spinner.LocalRotation).Y, 2);
        scroller.OnInteractionEnded();
        // After a release the next reading is a new base, so the jump from 0.45 to 0.9 leaves the
        // spinner at 90.
        scroller.OnMappingUpdated(0.9f);
        Assert.Equal(90f, Mathx.ToEuler(spinner.LocalRotation).Y, 2);
    }

    [Fact]
    public void A_pointer_that_grabs_a_scroller_handle_and_moves_along_its_line_turns_the_spinner()
    {
        var scroller = Editor._avatarScroller!;
        // As on a headset, where the open editor shows the scroller.
        scroller.SceneObject.SetActive(true);
        var handle = scroller._linearDrive[0];
        var grab = handle.GetComponent<Talven.XRCore.SimpleInteractable>()!;
        Assert.NotNull(handle.GetComponent<Collider>());
        var hand = Talven.Tests.Xr.TestHands.Pointer<Talven.Platform.InputToolkit.SpherePointer>(Talven.Platform.InputToolkit.Handedness.Right);
        hand.Transform.Position = handle.Transform.Position;
        Quaternion before = scroller._avatarSpinner!.LocalRotation;

        grab.OnPointerDown(Talven.Tests.Xr.TestHands.Event(hand));
        Host.Step(1);
        // The hand goes 0.2 past the end of the line, so the mapping must stop at 1 and the handle
        // at the end position.
        hand.Transform.Position = handle.EndPosition!.Position + new Vector3(0.2f, 0f, 0f);
        Host.Step(2);

        Assert.True(handle.IsGrabbed);
        Assert.Equal(1f, handle.LinearMapping, 3);
        Assert.NotEqual(before, scroller._avatarSpinner.LocalRotation);
        grab.OnPointerUp(Talven.Tests.Xr.TestHands.Event(hand));
        Assert.False(handle.IsGrabbed);
        Assert.Equal(handle.EndPosition.Position.X, handle.Transform.Position.X, 3);
    }

    /// <summary>
    /// Destroys at once and not at a later step, so the button is gone before its held thumbnail is
    /// released.
    /// </summary>
    private static void EngineObjectDestroy(SceneObject so) => EngineObject.DestroyImmediate(so);

    private static byte[] Texture2DPng()
    {
        var t = new Texture2D(4, 4);
        t.SetPixels(Enumerable.Repeat(new Color(0.2f, 0.4f, 0.6f, 1f), 16).ToArray());
        t.Apply();
        return t.EncodeToPNG();
    }

    [Fact]
    public void At_1280_by_720_the_name_its_field_and_the_buttons_read_ten_pixels_high()
    {
        // Set before the editor opens, so that the opened editor is measured at this screen size.
        Talven.Engine.UI.UIEnvironment.ScreenSize = new Vector2(1280f, 720f);
        OpenEditor();
        Settle();
        var field = Editor._avatarDisplayName!;
        var texts = new[] { Editor.GetComponentsInChildren<Talven.Engine.UI.Label>(true).Single(l => l.Text == "Display name"),
            field.TextComponent!, (Talven.Engine.UI.Label)field.Placeholder!,
            Editor._saveButton!.GetComponentInChildren<Talven.Engine.UI.Label>(true)!, Editor._closeButton!.GetComponentInChildren<Talven.Engine.UI.Label>(true)! };
        foreach (var text in texts)
        {
            // A capital's drawn height on the screen, which is what reads small, not the font's size.
            float pixels = Font.Default.Layout("H", text.FontSize).Glyphs[0].Rect.Height * text.Transform.LossyScale.Y;
            // The glyph's height times the label's overall scale gives the pixels: 20 units at a
            // scale of 0.5 make exactly 10, which still passes.
            Assert.True(pixels >= 10f, $"{text.Name} ({text.FontSize} units) shows capitals {pixels:0.0} px high");
        }
    }
}
