using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Tests.UI;

// The popup tasks complete on the stepped main thread: each is read after the frames that finish it, never awaited.
#pragma warning disable xUnit1031

public class PopupServiceTests : PopupTestBase
{
    private TalvenPopup OnlyPopup() => Assert.Single(OpenPopups());

    [Fact]
    public void An_awaited_request_yields_the_pressed_index_and_leaves_the_registry()
    {
        var task = Popups.CallRequestPopupAsync(Request("Import?", "Cancel", "Import"), "import");
        Step();
        var popup = OnlyPopup();
        Assert.Same(popup, Popups.Registry["import"]);
        Assert.Equal(new[] { "Cancel", "Import" }, new[] { SlotText(popup, 0), SlotText(popup, 1) });
        Assert.False(Slot(popup, 2).SceneObject.ActiveSelf);
        Slot(popup, 1).Press();
        Host.RunUntil(() => task.IsCompleted, 5);
        Assert.Equal(1, task.Result);
        Assert.False(Popups.Registry.ContainsKey("import"));
        Step();
        Assert.Empty(OpenPopups());
    }

    [Fact]
    public void The_same_id_closes_the_first_popup_before_the_second_opens()
    {
        var first = Popups.CallRequestPopupAsync(Request("First", "OK"), "dialog");
        Step();
        var firstPopup = OnlyPopup();
        var second = Popups.CallRequestPopupAsync(Request("Second", "OK"), "dialog");
        Host.RunUntil(() => first.IsCompleted, 5);
        Assert.True(firstPopup.IsDestroyed);
        Assert.Equal(-1, first.Result);
        Assert.Equal("Second", OnlyPopup().HeaderText!.Text);
        Assert.False(second.IsCompleted);
    }

    public static TheoryData<string> WaysToCloseWithoutAButton() => new() { "id", "prefix", "clear", "close" };

    [Theory]
    [MemberData(nameof(WaysToCloseWithoutAButton))]
    public void An_awaited_request_closed_without_a_button_answers_minus_one(string how)
    {
        var task = Popups.CallRequestPopupAsync(Request("Wait", "OK"), "space-1");
        Step();
        switch (how)
        {
            case "id": Popups.ClosePopupWithId("space-1"); break;
            case "prefix": Popups.ClosePopupsWithIdPrefix("space-"); break;
            case "clear": Popups.ClearPopups(); break;
            default: OnlyPopup().ClosePopup(); break;
        }
        Host.RunUntil(() => task.IsCompleted, 5);
        Assert.Equal(-1, task.Result);
    }

    [Fact]
    public void An_awaited_request_without_buttons_answers_when_it_goes()
    {
        var settings = new RequestPopupSettings { Header = "No buttons", Buttons = new List<PopupButton>() };
        var task = Popups.CallRequestPopupAsync(settings);
        Step();
        Assert.False(task.IsCompleted);
        OnlyPopup().ClosePopup();
        Host.RunUntil(() => task.IsCompleted, 5);
        Assert.Equal(-1, task.Result);
    }

    [Fact]
    public void An_onclick_on_an_awaited_button_is_reported_and_not_run_and_the_caller_settings_are_rewritten()
    {
        bool ran = false;
        var settings = new RequestPopupSettings { Header = "H", Buttons = new List<PopupButton> { new("OK", () => ran = true) } };
        var original = settings.Buttons;
        var task = Popups.CallRequestPopupAsync(settings);
        Assert.NotSame(original, settings.Buttons);
        Step();
        Slot(OnlyPopup(), 0).Press();
        Host.RunUntil(() => task.IsCompleted, 5);
        Assert.False(ran);
        Assert.Equal(0, task.Result);
        Assert.Contains(PopupManager.AsyncOnClickError, Log.Errors);
    }

    [Theory]
    [InlineData(new[] { "Cancel", "OK" }, 0, false, null)]
    [InlineData(new[] { "Cancel", "OK" }, 1, true, "typed")]
    [InlineData(new[] { "OK" }, 0, true, "typed")]
    [InlineData(new[] { "Cancel", "OK" }, 1, false, "default")]
    public void An_awaited_input_yields_the_text_or_none_for_cancel(string[] buttons, int press, bool type, string? expected)
    {
        var task = Popups.CallInputPopupAsync("Name", "default", PopupManager.MessageType.edit, Buttons(buttons));
        Step();
        var popup = OnlyPopup();
        if (type) popup.InputField!.Text = "typed";
        Slot(popup, press).Press();
        Host.RunUntil(() => task.IsCompleted, 5);
        Assert.Equal(expected, task.Result);
    }

    [Fact]
    public void A_newer_input_popup_closes_the_open_one_whose_caller_gets_none()
    {
        var first = Popups.CallInputPopupAsync("First", "a", PopupManager.MessageType.edit, Buttons("Cancel", "OK"));
        Step();
        var firstPopup = OnlyPopup();
        var second = Popups.CallInputPopupAsync("Second", "b", PopupManager.MessageType.edit, Buttons("Cancel", "OK"));
        Host.RunUntil(() => first.IsCompleted, 5);
        Assert.Null(first.Result);
        Assert.True(firstPopup.IsDestroyed);
        Assert.Equal("Second", OnlyPopup().HeaderText!.Text);
        Assert.False(second.IsCompleted);
    }

    [Fact]
    public void Return_acts_as_the_last_button_of_an_input_popup_and_a_request_ignores_it()
    {
        var request = Popups.CallRequestPopupAsync(Request("Request", "Cancel", "OK"));
        var input = Popups.CallInputPopupAsync("Input", "x", PopupManager.MessageType.edit, Buttons("Cancel", "OK"));
        Step();
        Talven.Engine.Input.TapKey(KeyCode.Return);
        Host.RunUntil(() => input.IsCompleted, 5);
        Assert.Equal("x", input.Result);
        Step(3);
        Assert.False(request.IsCompleted);
    }

    [Theory]
    [InlineData("Cancel", "Publish")]
    [InlineData("Ok")]
    public void Escape_presses_a_requests_first_button(params string[] buttons)
    {
        var task = Popups.CallRequestPopupAsync(Request("Request", buttons));
        Step();
        Talven.Engine.Input.TapKey(KeyCode.Escape);
        Host.RunUntil(() => task.IsCompleted, 5);
        Assert.Equal(0, task.Result);
    }

    [Theory]
    [InlineData("Cancel", "OK")]
    [InlineData("OK")]
    public void Escape_closes_an_input_popup_without_its_text(params string[] buttons)
    {
        var task = Popups.CallInputPopupAsync("Name", "typed", PopupManager.MessageType.edit, Buttons(buttons));
        Step();
        Talven.Engine.Input.TapKey(KeyCode.Escape);
        Host.RunUntil(() => task.IsCompleted, 5);
        Assert.Null(task.Result);
        Step();
        Assert.Empty(OpenPopups());
    }

    [Fact]
    public void Escape_answers_the_newest_popup_alone_and_a_spinner_stays()
    {
        var spinner = Popups.CallProgressSpinner("Saving");
        var older = Popups.CallRequestPopupAsync(Request("Older", "Cancel", "OK"));
        var newer = Popups.CallRequestPopupAsync(Request("Newer", "No", "Yes"));
        Step();
        Assert.True(Popups.UsesEscape());
        Talven.Engine.Input.TapKey(KeyCode.Escape);
        Host.RunUntil(() => newer.IsCompleted, 5);
        Step(3);
        Assert.False(older.IsCompleted);
        Talven.Engine.Input.TapKey(KeyCode.Escape);
        Host.RunUntil(() => older.IsCompleted, 5);
        Assert.Equal(0, older.Result);
        Step(3);
        Assert.False(spinner.IsDestroyed);
        Assert.False(Popups.UsesEscape());
    }

    [Theory]
    [InlineData(TalvenPopup.ColorTheme.Bright)]
    [InlineData(TalvenPopup.ColorTheme.Dark)]
    public void A_popups_header_and_message_read_on_its_body_in_either_skin(TalvenPopup.ColorTheme theme)
    {
        var settings = Request("Server not responding", "Ok");
        settings.ColorTheme = theme;
        var popup = Popups.CallRequestPopup(settings);
        Step();
        var body = popup.Panel!.GetComponent<TranslucentImage>()!;
        Assert.False(body.Translucency && theme == TalvenPopup.ColorTheme.Dark);
        foreach (var text in new[] { popup.HeaderText!, popup.MessageText! })
        {
            float contrast = ContrastRatio.Of(text.Color, body.Color);
            Assert.True(contrast >= ContrastRatio.ForText, $"{theme} \"{text.Text}\": contrast {contrast:0.0}");
        }
    }

    [Fact]
    public void The_input_callback_gets_the_default_at_once_and_each_change_and_restricted_fields_drop_wide_characters()
    {
        var seen = new List<string>();
        var popup = Popups.CallInputPopup("Name", "start", seen.Add, PopupManager.MessageType.edit, Buttons("OK"));
        Assert.Equal(new[] { "start" }, seen);
        Assert.Same(popup.InputField!.SceneObject, Events.CurrentSelected);
        popup.RestrictValidCharacters = true;
        popup.InputField.Text = "caf\u00e9 ok";
        Assert.Equal("caf ok", popup.InputField.Text);
        Assert.Equal("caf ok", seen[^1]);
    }

    [Fact]
    public void Default_button_colours_make_the_last_a_call_to_action_and_one_own_colour_keeps_every_own_colour()
    {
        var plain = Popups.CallRequestPopup(Request("Plain", "Cancel", "OK"));
        Assert.Equal(StylableButton.ColorTheme.Standard, Slot(plain, 0).GetComponent<StylableButton>()!.ButtonColorTheme);
        Assert.Equal(StylableButton.ColorTheme.CallToAction, Slot(plain, 1).GetComponent<StylableButton>()!.ButtonColorTheme);
        Assert.Equal(Sheet.CallToActionButtonColor.ColorBlock.NormalColor, Slot(plain, 1).Colors.NormalColor);

        var own = new RequestPopupSettings
        {
            Header = "Own",
            Buttons = new List<PopupButton> { new("Delete", null, StylableButton.ColorTheme.Destructive), new("Keep") },
        };
        var mixed = Popups.CallRequestPopup(own);
        Assert.Equal(StylableButton.ColorTheme.Destructive, Slot(mixed, 0).GetComponent<StylableButton>()!.ButtonColorTheme);
        Assert.Equal(StylableButton.ColorTheme.Standard, Slot(mixed, 1).GetComponent<StylableButton>()!.ButtonColorTheme);
    }

    [Fact]
    public void More_buttons_than_slots_leave_the_extra_ones_out_with_an_error()
    {
        var popup = Popups.CallRequestPopup(Request("Many", "A", "B", "C", "D", "E"));
        Assert.All(popup.ButtonSlots, b => Assert.True(b.SceneObject.ActiveSelf));
        Assert.Equal("C", SlotText(popup, 2));
        Assert.Contains(Log.Errors, e => e.Contains("left out"));
    }

    [Fact]
    public void A_throwing_button_action_is_logged_and_the_popup_still_closes()
    {
        var settings = new RequestPopupSettings { Header = "H", Buttons = new List<PopupButton> { new("Boom", () => throw new InvalidOperationException("boom")) } };
        var popup = Popups.CallRequestPopup(settings);
        Slot(popup, 0).Press();
        Step();
        Assert.True(popup.IsDestroyed);
        Assert.Contains(Log.Exceptions, e => e.Message == "boom");
    }

    [Fact]
    public void Kinds_go_to_their_parents_and_override_positions_to_their_anchors()
    {
        var request = Popups.CallRequestPopup(Request("R", "OK"));
        var fade = Popups.CallFadePopup(new PopupSettings { Message = "Saved" });
        var progress = Popups.CallProgressSpinner("Working");
        var placed = Popups.CallFadePopup(new PopupSettings { Message = "Top", OverridePosition = CanvasPosition.UpperCenter });
        Assert.Equal("Middle Popups", request.Transform.Parent!.Name);
        Assert.Equal("Upper Popups", fade.Transform.Parent!.Name);
        Assert.Equal("Lower Popups", progress.Transform.Parent!.Name);
        Assert.Equal("UpperCenter", placed.Transform.Parent!.Name);
        Assert.Equal(4, Popups.PopupCanvas!.ActivePopups.Count);
    }

    [Fact]
    public void An_override_position_without_an_anchor_goes_under_the_canvas_root_with_a_warning()
    {
        EngineObject.DestroyImmediate(Popups.PopupCanvasPrefab!.Transform.Find("LowerLeft")!.SceneObject);
        Popups.SetupPopupSystem();
        Step();
        var popup = Popups.CallFadePopup(new PopupSettings { Message = "Here", OverridePosition = CanvasPosition.LowerLeft });
        Assert.Same(Popups.PopupCanvas!.Transform, popup.Transform.Parent);
        Assert.Contains(Log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("LowerLeft"));
    }

    [Fact]
    public void A_blocking_background_sits_directly_behind_its_popup_and_goes_with_it()
    {
        var settings = Request("Blocked", "OK");
        settings.BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true };
        var popup = Popups.CallRequestPopup(settings);
        var background = Popups.BlockingBackgrounds[popup];
        Assert.Same(Popups.PopupCanvas!.Transform, background.Transform.Parent);
        Assert.Equal(popup.Transform.GetSiblingIndex(), background.Transform.GetSiblingIndex());
        Slot(popup, 0).Press();
        Step();
        Assert.True(background.IsDestroyed);
        Assert.Empty(Popups.BlockingBackgrounds);
    }

    [Fact]
    public void Closing_by_prefix_leaves_other_ids_open_and_registered()
    {
        _ = Popups.CallRequestPopupAsync(Request("A", "OK"), "room-a");
        _ = Popups.CallRequestPopupAsync(Request("B", "OK"), "room-b");
        _ = Popups.CallRequestPopupAsync(Request("C", "OK"), "other");
        Popups.ClosePopupsWithIdPrefix("room-");
        Step();
        Assert.Equal(new[] { "other" }, Popups.Registry.Keys);
        Assert.Equal("C", OnlyPopup().HeaderText!.Text);
    }

    [Fact]
    public void Clear_popups_destroys_without_close_handlers_and_keeps_the_registry()
    {
        _ = Popups.CallRequestPopupAsync(Request("A", "OK"), "kept");
        var popup = Popups.Registry["kept"];
        int closed = 0;
        popup.OnPopupClose += _ => closed++;
        Popups.ClearPopups();
        Step();
        Assert.True(popup.IsDestroyed);
        Assert.Equal(0, closed);
        Assert.True(Popups.Registry.ContainsKey("kept"));
        Popups.ClosePopupWithId("kept");
        Assert.Empty(Popups.Registry);
    }

    [Fact]
    public void Progress_popups_count_on_the_canvas_and_drive_their_bar_each_frame()
    {
        int calls = 0;
        TalvenPopup? popup = null;
        popup = Popups.CallProgressSpinner("Loading", updateProgress: () => { calls++; popup!.SetProgress(0.5f, "50 %"); });
        var parented = Popups.CallProgressSpinnerWithParent("Aside", Canvas.Transform);
        Assert.True(Popups.IsShowingProgressPopups());
        Assert.True(popup.ProgressBarHolder!.ActiveSelf);
        Assert.False(popup.Spinner!.ActiveSelf);
        Assert.True(parented.Spinner!.ActiveSelf);
        Step(3);
        Assert.InRange(calls, 2, 3);
        Assert.Equal("50 %", popup.ProgressBarHolder.GetComponentInChildren<Talven.Content.Loading.LoadingBar>()!.Middle!.Text);
        popup.ClosePopup();
        Step();
        Assert.False(Popups.IsShowingProgressPopups());
    }

    [Fact]
    public void A_request_under_a_parent_hangs_below_its_anchor_and_an_input_centres_on_it()
    {
        var parent = UIObject.Create("Panel", Canvas.Transform).Rect();
        var settings = Request("Under", "OK");
        settings.ParentTransform = parent;
        var popup = Popups.CallRequestPopup(settings);
        var rt = (RectTransform)popup.Transform;
        Assert.Same(parent, popup.Transform.Parent);
        Assert.Equal(-rt.Rect.Height, rt.AnchoredPosition.Y, 3);
        Assert.Equal(-1f, popup.Transform.LocalPosition.Z);
        Assert.DoesNotContain(popup, Popups.PopupCanvas!.ActivePopups);

        var input = Popups.CallInputPopupWithParent("In", "", null, PopupManager.MessageType.edit, Buttons("OK"), parent);
        var irt = (RectTransform)input.Transform;
        Assert.Equal(-irt.Rect.Height * 0.5f, input.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_custom_template_without_a_popup_view_is_refused()
    {
        var template = SceneObject.CreateWithTransform<RectTransform>("Custom", asTemplate: true);
        var image = template.AddComponent<Image>();
        Assert.Null(Popups.CallCustomPopup(image, new List<Action?>()));
        Assert.Contains("[Popup] Instantiated GameObject has no TalvenPopup component attached to it.", Log.Errors);
    }

    [Fact]
    public void A_graphics_popup_without_its_template_returns_none()
    {
        Popups.GraphicsPopupPrefab = null;
        Assert.Null(Popups.CallGraphicsPopup(new GraphicPopupSettings { Header = "Picture" }));
        Assert.Empty(OpenPopups());
    }
}
