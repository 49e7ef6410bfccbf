/*
 * Checks a single keyboard without a manager: what its keys do to the buffer, the embedded display
 * field, the key labels and the events. The constructor shows the keyboard and records the text of
 * each OnInputUpdated in _updates. Tests tap keys through the fixture's pointer events or load
 * text with SetInputFromApp, which raises no update. Holding, double taps and the accent pop-out
 * depend on time, so those tests step the host, and their frame counts only fit its frame length.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;
using Talven.Tests.Engine.Core;
using Talven.Tests.Foundation;
using Talven.XRCore;
using static Talven.Tests.Xr.Rig.Keyboard.KeyboardFixture;

namespace Talven.Tests.Xr.Rig.Keyboard;

public sealed class UiKeyboardTests : EngineTestBase
{
    private readonly UiKeyboard _keyboard;
    private readonly List<string> _updates = new();

    public UiKeyboardTests()
    {
        _keyboard = Standalone(Host);
        _keyboard.OnInputUpdated += _updates.Add;
    }

    /// <summary>
    /// This keyboard starts unshifted, so "ok" stays small. The full stop and space turn shift on,
    /// the A uses it up, and the b is small again.
    /// </summary>
    [Fact]
    public void A_full_stop_and_a_space_capitalise_the_next_letter_only()
    {
        Type(_keyboard, "ok. ab");

        Assert.Equal("ok. Ab", _keyboard.Input);
        Assert.False(_keyboard.ShiftEnabled);
        Assert.Equal("ok. Ab", _updates[^1]);
        Assert.Equal("ok. Ab", _keyboard.EmbeddedField!.Text);
    }

    [Fact]
    public void A_password_shows_only_its_last_character()
    {
        _keyboard.IsPasswordInput = true;
        Type(_keyboard, "abc");

        // The mask affects the display only; the buffer keeps the real text.
        Assert.Equal("abc", _keyboard.Input);
        Assert.Equal("**c", _keyboard.EmbeddedField!.Text);
    }

    /// <summary>
    /// From the end, the first tap removes just the b. The second meets the zero-width space and
    /// takes the a with it, leaving "x". In the second half the caret stands between the zero-width
    /// space and the b, at 3, so one tap removes two characters and leaves the insert point at 1.
    /// </summary>
    [Fact]
    public void Backspace_after_a_zero_width_space_removes_it_and_the_character_before()
    {
        var backspace = Key(_keyboard, SpecialKeys.backspace);
        _keyboard.SetInputFromApp("xa\u200Bb");
        Tap(backspace);
        Assert.Equal("xa\u200B", _keyboard.Input);
        Tap(backspace);
        Assert.Equal("x", _keyboard.Input);

        _keyboard.SetInputFromApp("xa\u200Bb");
        _keyboard.LeftArrowPressed();
        Tap(backspace);

        Assert.Equal("xb", _keyboard.Input);
        Assert.Equal(1, _keyboard.InsertPoint);
    }

    /// <summary>
    /// The two events differ: OnBackspacePressed reports the press itself, OnInputUpdated only a
    /// change of the text.
    /// </summary>
    [Fact]
    public void Backspace_on_an_empty_buffer_still_raises_its_event_and_changes_nothing()
    {
        int pressed = 0;
        _keyboard.OnBackspacePressed += () => pressed++;

        Tap(Key(_keyboard, SpecialKeys.backspace));

        Assert.Equal(1, pressed);
        Assert.Equal("", _keyboard.Input);
        Assert.Empty(_updates);
    }

    [Fact]
    public void The_numeric_mode_disables_keys_without_a_printable_symbol_until_it_is_left()
    {
        // The keys are looked up once, by their letters, and kept, so the same objects can be
        // compared in both modes.
        var m = Key(_keyboard, 'm');
        var q = Key(_keyboard, 'q');
        var mode = Key(_keyboard, SpecialKeys.switchMode);

        Tap(mode);
        Assert.False(m.Button!.Interactable);
        Assert.Equal("", m._uiTextElement!.Text);
        Assert.Equal("1", q._uiTextElement!.Text);
        // The mode key is labelled with the mode it leads to, not the current one.
        Assert.Equal("abc", mode._uiTextElement!.Text);
        Tap(q);
        Tap(m);
        // The m has no numeric symbol, so its tap adds nothing and only the 1 from the q is there.
        Assert.Equal("1", _keyboard.Input);

        Tap(mode);
        Assert.True(m.Button.Interactable);
        Assert.Equal("m", m._uiTextElement.Text);
        Assert.Equal("?123", mode._uiTextElement.Text);
    }

    [Fact]
    public void Shift_relabels_the_keys_and_a_double_tap_locks_it_until_a_slow_tap()
    {
        var shift = Key(_keyboard, SpecialKeys.shift);
        var e = Key(_keyboard, 'e');

        Tap(shift);
        Assert.Equal("E", e._uiTextElement!.Text);
        Assert.Equal("É È Ê Ë", e._uiAccentedSymbolsElement!.Text);
        // Two frames are short enough for the next tap to count as the second of a double tap. The
        // 30 frames further down are too long for that, so that tap is a single one and ends the
        // lock.
        Host.Step(2);
        Tap(shift);
        Assert.True(_keyboard.CapsLock);
        // An ordinary shift would end after the first letter; under the lock both come out as
        // capitals.
        Type(_keyboard, "ab");
        Assert.Equal("AB", _keyboard.Input);

        Host.Step(30);
        Tap(shift);
        Assert.False(_keyboard.CapsLock);
        Assert.False(_keyboard.ShiftEnabled);
        Assert.Equal("e", e._uiTextElement.Text);
    }

    [Fact]
    public void Text_set_by_the_application_turns_shift_off_and_raises_nothing()
    {
        // Turned on first, so that the loaded text has a shift to turn off and labels to change
        // back.
        _keyboard.SetShiftModifierState(true);

        _keyboard.SetInputFromApp("from the app");

        Assert.False(_keyboard.ShiftEnabled);
        Assert.Equal(12, _keyboard.InsertPoint);
        Assert.Empty(_updates);
        Assert.Equal("a", Key(_keyboard, 'a')._uiTextElement!.Text);
    }

    [Fact]
    public void A_tap_types_once_at_release_and_clicks_at_the_press()
    {
        var a = Key(_keyboard, 'a');

        Down(a);
        Assert.True(_keyboard._keyPressAudioSource!.IsPlaying);
        // Five frames are well short of the quarter second after which a held key starts to
        // repeat, so nothing is typed before the release. The 30 frames after it show that no
        // repeat follows.
        Host.Step(5);
        Assert.Equal("", _keyboard.Input);
        Up(a);
        Host.Step(30);

        Assert.Equal("a", _keyboard.Input);
    }

    /// <summary>
    /// Holding for 0.25 s starts the repeating, and the interval then shrinks from 0.5 s to 0.25 s.
    /// The first repeat comes about 0.25 + 0.43 = 0.68 s after the press. The remaining 2.3 s, at
    /// gaps falling from nearly 0.4 s to 0.25 s, hold about eight more, which gives the range of 8
    /// to 10.
    /// </summary>
    [Fact]
    public void A_key_held_three_seconds_repeats_at_a_rate_ramping_from_two_to_four_a_second()
    {
        var a = Key(_keyboard, 'a');
        var times = new List<float>();
        _keyboard.OnKeyPressed += _ => times.Add(Time.UnscaledTime);

        Down(a);
        float start = Time.UnscaledTime;
        Host.RunUntil(() => Time.UnscaledTime - start >= 3f, 400, "three seconds held");
        Up(a);
        int held = times.Count;
        // Another sixty frames after the release must add no character.
        Host.Step(60);

        Assert.Equal(held, times.Count);
        Assert.InRange(held, 8, 10);
        // A quarter second of hold, then the first repeat when the shrinking interval is reached (0.43 s).
        Assert.InRange(times[0] - start, 0.66f, 0.74f);
        Assert.InRange(times[1] - times[0], 0.35f, 0.4f);
        Assert.InRange(times[^1] - times[^2], 0.24f, 0.27f);
        Assert.Equal(new string('a', held), _keyboard.Input);
    }

    /// <summary>
    /// With new line support the buffer runs on as "ab\nc". Without it, enter submits "ab" and
    /// empties the buffer, so only the c typed afterwards is left.
    /// </summary>
    [Theory]
    [InlineData(true, "ab\nc", 0)]
    [InlineData(false, "c", 1)]
    public void Enter_types_a_new_line_with_support_for_it_and_submits_without(bool newline, string expected, int submits)
    {
        var submitted = new List<string>();
        _keyboard.OnInputSubmit += submitted.Add;
        _keyboard.SupportNewline = newline;

        Type(_keyboard, "ab");
        Tap(Key(_keyboard, SpecialKeys.enter));
        Type(_keyboard, "c");

        Assert.Equal(expected, _keyboard.Input);
        Assert.Equal(submits, submitted.Count);
        if (submits == 1) Assert.Equal("ab", submitted[0]);
        // The embedded field's line type follows SupportNewline, so the display can show the
        // second line.
        Assert.Equal(newline ? InputLineType.MultiLineNewline : InputLineType.SingleLine, _keyboard.EmbeddedField!.LineType);
    }

    [Fact]
    public void The_accent_popout_opens_half_a_second_after_hover_and_an_accent_key_types_its_variant()
    {
        var e = Key(_keyboard, 'e');

        Enter(e);
        // At about a sixtieth of a second per frame, 27 frames are 0.45 s, just under the delay.
        // The pop-out then has ten more frames to appear.
        Host.Step(27);
        Assert.False(_keyboard.PopoutVisible);
        Host.RunUntil(() => _keyboard.PopoutVisible, 10, "the pop-out");

        var accents = _keyboard._accentedSymbolsPopoutKeysHolder!.GetComponentsInChildren<UiAccentKey>();
        Assert.Equal("éèêë", string.Concat(accents.Select(k => k.Symbol)));
        // The pop-out is sized to its keys: the sum of their widths plus 10.
        Assert.Equal(accents.Sum(k => k.Rect.Rect.Width) + 10f, _keyboard._accentedSymbolsPopoutRect!.Rect.Width, 3);
        Assert.True(accents[1].Rect.AnchoredPosition.X > accents[0].Rect.AnchoredPosition.X);

        Tap(accents[1]);
        Assert.Equal("è", _keyboard.Input);
        Assert.False(_keyboard.PopoutVisible);
    }

    [Fact]
    public void Leaving_a_key_hides_its_popout_after_the_delay_unless_the_pointer_comes_back()
    {
        var e = Key(_keyboard, 'e');
        Enter(e);
        Host.RunUntil(() => _keyboard.PopoutVisible, 60, "the pop-out");

        Exit(e);
        Host.Step(20);
        // Coming back before the delay has run out cancels the hiding, so the pop-out is still
        // there 40 frames later. The second exit, with no return, hides it within the same number
        // of frames.
        Enter(e);
        Host.Step(40);
        Assert.True(_keyboard.PopoutVisible);

        Exit(e);
        Host.RunUntil(() => !_keyboard.PopoutVisible, 40, "the pop-out hidden");
        Assert.Null(_keyboard.CurrentAccentPopoutKey);
    }

    [Fact]
    public void Ok_submits_the_text_empties_the_buffer_and_resets_the_modifiers()
    {
        string? submitted = null;
        _keyboard.OnInputSubmit += t => submitted = t;
        Type(_keyboard, "hi");
        // Switched on only after the typing, since letter keys give other symbols, or none, in
        // numeric mode.
        _keyboard.SetNumpadState(true);

        Tap(Key(_keyboard, SpecialKeys.ok));

        Assert.Equal("hi", submitted);
        Assert.Equal("", _keyboard.Input);
        Assert.False(_keyboard.NumpadActive);
    }

    [Fact]
    public void A_special_key_without_an_action_logs_a_warning()
    {
        using var log = new LogCapture(reset: false);
        var key = Key(_keyboard, SpecialKeys.ok);
        // Changed after the lookup, because Key finds a special key by this very value. The key
        // still counts as special, so the tap looks for an action and finds none.
        key.specialKey = SpecialKeys.none;

        Tap(key);

        Assert.Contains(log.Lines, l => l.Text == "[UiKeyboard] Warning no action assigned to special character: none");
    }

    [Fact]
    public void A_touch_on_a_key_types_at_once_and_a_disabled_key_ignores_it()
    {
        var a = Key(_keyboard, 'a');
        var m = Key(_keyboard, 'm');
        foreach (var key in new[] { a, m })
        {
            // The touch button is attached while the key is inactive, so that the key becomes
            // active with the button already in place.
            key.SceneObject.SetActive(false);
            key._nearInteractableButton = key.SceneObject.AddComponent<Interactable>();
            key.SceneObject.SetActive(true);
        }

        // One click on the touch button types the letter, with no press and release pair as for
        // the pointer.
        a._nearInteractableButton!.TriggerOnClick();
        Tap(Key(_keyboard, SpecialKeys.switchMode));
        // The m has no symbol in the numeric mode just entered, so its touch button is disabled
        // along with the key.
        m._nearInteractableButton!.TriggerOnClick();

        Assert.Equal("a", _keyboard.Input);
        Assert.False(m._nearInteractableButton.IsEnabled);
    }

    [Fact]
    public void The_shift_icon_follows_the_shift_state()
    {
        var changer = Key(_keyboard, SpecialKeys.shift).GetComponent<KeySpriteChanger>()!;
        changer.Icon = changer.SceneObject.GetComponent<Image>();
        changer.NormalSprite = Sprite.Create(new Texture2D(2, 2));
        changer.ShiftSprite = Sprite.Create(new Texture2D(2, 2));

        _keyboard.SetShiftModifierState(true);
        // No frame passes before the check, so the picture has to change within the call that sets
        // shift.
        Assert.Same(changer.ShiftSprite, changer.Icon!.Sprite);
        _keyboard.SetShiftModifierState(false);
        Assert.Same(changer.NormalSprite, changer.Icon.Sprite);
    }

    [Fact]
    public void A_short_text_starts_at_the_left_and_a_long_one_keeps_its_end_in_view()
    {
        var text = _keyboard.EmbeddedField!.TextComponent!;

        _keyboard.SetInputFromApp("short");
        Assert.Equal(TextAnchor.MiddleLeft, text.Alignment);

        // Two hundred wide letters do not fit the field. Aligning the text to the right keeps its
        // end visible, where the caret stands after loading.
        _keyboard.SetInputFromApp(new string('w', 200));
        Assert.Equal(TextAnchor.MiddleRight, text.Alignment);
        var caret = _keyboard.EmbeddedField.GetComponentInChildren<Caret>(true)!;
        Assert.Equal(200, caret.TargetPosition);
    }

    [Fact]
    public void The_frames_buttons_run_their_actions_and_switch_their_pictures()
    {
        var canvas = UIFactory.CreateCanvas("Frame");
        var buttons = canvas.SceneObject.AddComponent<KeyboardButtons>();
        buttons._pinButton = UIFactory.CreateButton(canvas.Transform, "Pin");
        buttons._closeButton = UIFactory.CreateButton(canvas.Transform, "Close");
        buttons._pinOff = UIFactory.CreateImage(canvas.Transform, "Off");
        buttons._pinOn = UIFactory.CreateImage(canvas.Transform, "On");
        buttons._pinOn.Enabled = false;
        int pins = 0, closes = 0;

        // The buttons must be assigned before this call, which connects the actions to them.
        buttons.SetButtonActions(() => pins++, () => closes++);
        buttons._pinButton.Press();
        buttons._closeButton.Press();
        // The frame starts with the off picture shown and the on picture hidden. After both
        // switching calls they must have changed places, so the two calls must not undo each
        // other.
        buttons.SwitchImage();
        buttons.SwitchImageOfModes();
        buttons.SetCloseButtonActive(false);

        Assert.Equal((1, 1), (pins, closes));
        Assert.Equal((false, true), (buttons._pinOff.Enabled, buttons._pinOn.Enabled));
        Assert.False(buttons._closeButton.SceneObject.ActiveSelf);
    }
}
