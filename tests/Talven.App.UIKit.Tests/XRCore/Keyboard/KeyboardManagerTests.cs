/*
 * Checks how KeyboardManager opens, reuses, places and closes keyboards, and how it hands out the
 * focus. Field makes an input field on a shared form, and Open passes it to OpenKeyboard with
 * defaults for the rest. The text, shift, numeric mode and masking a keyboard starts with depend
 * on that field, so many tests differ only in it. For an empty field the buffer first holds "|"
 * and is emptied in a later frame, so those tests step the host, while a field with text can be
 * checked at once.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Tests.Engine.Core;
using Talven.XRCore;
using static Talven.Tests.Xr.Rig.Keyboard.KeyboardFixture;
using static Talven.Tests.Xr.RigFixture;

namespace Talven.Tests.Xr.Rig.Keyboard;

public sealed class KeyboardManagerTests : EngineTestBase
{
    private readonly KeyboardManager _manager;
    private readonly SceneObject _template = KeyboardAssets.DefaultKeyboard();
    private readonly SceneObject _other = KeyboardAssets.NoInputFieldKeyboard();
    private readonly Transform _parent = new SceneObject("Keyboard Parent").Transform;
    private readonly Canvas _form;

    public KeyboardManagerTests()
    {
        Events();
        _manager = new SceneObject("Keyboard Manager").AddComponent<KeyboardManager>();
        _form = UIFactory.CreateWorldCanvas("Form", new Vector2(400f, 200f), 0.4f);
        // Gives the manager a frame to start before a test uses it.
        Host.Step();
    }

    private InputField Field(InputContentType type = InputContentType.Standard, string text = "")
    {
        var field = UIFactory.CreateInputField(_form.Transform);
        field.ContentType = type;
        field.Text = text;
        return field;
    }

    /// <summary>
    /// Calls without a template or parent share the same ones, so a second call gets the pooled
    /// instance back. The shift argument is only a request: a field with text, or of a type such as
    /// EmailAddress, still opens unshifted.
    /// </summary>
    private UiKeyboard Open(InputField? field, SceneObject? template = null, bool shift = true, Action<string>? updated = null, Transform? parent = null) =>
        _manager.OpenKeyboard(template ?? _template, parent ?? _parent, updated, null, null, true, field, null, false, shift);

    [Fact]
    public void The_manager_publishes_the_focus_holder_and_answers_its_requests()
    {
        var state = TalvenStateManager.GetSingleton<VrKeyboardState>(true);

        Assert.Same(_manager.KeyboardState, state);
        Assert.Same(_manager, state!.CallbackHandler);
        var user = new VRKeyboardUserState();
        state.CallbackHandler!.GiveMeFocus(user);
        Assert.Same(user, state.CurrentFocus.Value);
        state.CallbackHandler.ReleaseFocus();
        Assert.Null(state.CurrentFocus.Value);
    }

    [Fact]
    public void Opening_closes_the_open_keyboard_and_the_same_template_reuses_its_instance()
    {
        var first = Open(Field());
        var closed = new List<InputField?>();
        _manager.OnKeyboardClosed += closed.Add;

        var other = Open(Field(), _other);
        Assert.False(first.SceneObject.ActiveSelf);
        // A closed keyboard is moved from its parent to the manager, where it waits to be used
        // again.
        Assert.Same(_manager.Transform, first.Transform.Parent);
        Assert.Single(closed);

        // This open raises two more events, one for the first keyboard, although it is already
        // closed, and one for the other. With the one before, that makes three.
        var again = Open(Field());
        Assert.Same(first, again);
        Assert.False(other.SceneObject.ActiveSelf);
        Assert.Equal(new[] { again }, _manager.ActiveKeyboards);
        Assert.Same(again, _manager.GetDetachedKeyboard());
        // Every open closes the earlier keyboards again, each with its last field.
        Assert.Equal(3, closed.Count);
    }

    [Fact]
    public void A_reopened_detached_keyboard_keeps_its_pose_when_the_new_one_is_close()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0f, 1.6f, 0f);
        _manager._detachedKeyboardParent = new SceneObject("Detached");
        var first = Open(Field());
        var pose = (first.Transform.Position, first.Transform.Rotation);
        // The camera is at a height of 1.6 and looks along Z, so the keyboard appears 0.45 below
        // the eyes and 0.4 ahead of them.
        Near(new Vector3(0f, 1.15f, 0.4f), pose.Position, 1e-4f);
        // Its face is towards the user: the panel looks away from the eyes.
        Assert.True(Vector3.Dot(first.Transform.Forward, Vector3.Normalize(pose.Position - camera.Transform.Position)) > 0.99f);

        // A fresh place would be only 0.1 from the old one, so the old pose is kept, even though
        // another template is opened. The later move to 1 is too far, and the keyboard is placed
        // anew.
        camera.Transform.Position = new Vector3(0.1f, 1.6f, 0f);
        var second = Open(Field(), _other);
        Assert.Equal(pose.Position, second.Transform.Position);
        Assert.Equal(pose.Rotation, second.Transform.Rotation);

        camera.Transform.Position = new Vector3(1f, 1.6f, 0f);
        var third = Open(Field());
        Near(new Vector3(1f, 1.15f, 0.4f), third.Transform.Position, 1e-4f);
    }

    [Theory]
    [InlineData(InputContentType.Standard, true)]
    [InlineData(InputContentType.Name, true)]
    [InlineData(InputContentType.EmailAddress, false)]
    public void An_empty_field_gets_shift_after_the_next_frame_only_for_standard_and_name_fields(InputContentType type, bool shift)
    {
        // Open asks for shift in all three cases. The content type decides whether it is granted
        // once the "|" has been removed.
        var keyboard = Open(Field(type));

        Assert.Equal("|", keyboard.Input);
        Host.Step(2);

        Assert.Equal("", keyboard.Input);
        Assert.Equal(shift, keyboard.ShiftEnabled);
    }

    [Fact]
    public void Reopening_for_a_field_with_text_before_the_stand_in_is_cleared_keeps_that_text()
    {
        // The first open leaves the removal of its "|" pending, and the second reuses the same
        // instance before a frame has run. That pending step must neither wipe the new text nor
        // turn shift on.
        Open(Field());
        var keyboard = Open(Field(text: "kept"));
        Host.Step(3);

        Assert.Equal("kept", keyboard.Input);
        Assert.False(keyboard.ShiftEnabled);
    }

    [Fact]
    public void A_field_with_text_loads_it_with_shift_off()
    {
        var keyboard = Open(Field(text: "kept"));

        Assert.Equal("kept", keyboard.Input);
        Assert.Equal(4, keyboard.InsertPoint);
        Assert.False(keyboard.ShiftEnabled);
    }

    [Theory]
    [InlineData(InputContentType.Password)]
    [InlineData(InputContentType.Pin)]
    public void Password_and_pin_fields_mask_the_display(InputContentType type)
    {
        var keyboard = Open(Field(type, "123"));

        Assert.True(keyboard.IsPasswordInput);
        // Only the last character stays readable, so "123" is shown as two asterisks and the 3.
        Assert.Equal("**3", keyboard.EmbeddedField!.Text);
    }

    [Fact]
    public void An_integer_field_starts_and_stays_in_numeric_mode()
    {
        var keyboard = Open(Field(InputContentType.IntegerNumber));
        Assert.True(keyboard.NumpadActive);
        // The frames let the "|" be removed, a step that must not end the numeric mode. The w key
        // then types its numeric symbol, 2.
        Host.Step(3);

        Assert.True(keyboard.NumpadActive);
        Tap(Key(keyboard, 'w'));
        Assert.Equal("2", keyboard.Input);
    }

    [Fact]
    public void A_multi_line_field_types_new_lines_on_enter()
    {
        var field = Field(text: "a");
        // Set before opening, because the keyboard takes its new line support from the field at
        // that time. Without it, enter would submit.
        field.LineType = InputLineType.MultiLineNewline;
        var keyboard = Open(field);

        Tap(Key(keyboard, SpecialKeys.enter));

        Assert.Equal("a\n", keyboard.Input);
    }

    [Fact]
    public void Closing_drops_the_callbacks_and_the_text()
    {
        var updates = new List<string>();
        var keyboard = Open(Field(text: "x"), updated: updates.Add);
        Type(keyboard, "y");
        Assert.Equal(new[] { "xy" }, updates);

        _manager.CloseKeyboard(keyboard);
        // The closed instance still exists in the pool and can be called directly, so this shows
        // that the old listener no longer hears of its keys.
        keyboard.KeyPressed('z', null);

        Assert.Equal(new[] { "xy" }, updates);
        Assert.Empty(_manager.ActiveKeyboards);
        Assert.Null(_manager.GetDetachedKeyboard());
        // Null is accepted and must not throw.
        _manager.CloseKeyboard(null);
    }

    [Fact]
    public void Releasing_a_field_without_the_focus_keeps_the_focus()
    {
        var focused = Field();
        var other = Field();
        var user = new VRKeyboardUserState();
        user.Behaviour.Set(new KeyboardBehaviour { InputField = focused });
        _manager.GiveMeFocus(user);
        other.ActivateInputField();

        // The focus belongs to a user whose behaviour names the other field, so it stays. The
        // released field still loses its own input focus.
        _manager.ReleaseFocus(other, true);
        Assert.Same(user, _manager.KeyboardState!.CurrentFocus.Value);
        Assert.False(other.IsFocused);

        _manager.ReleaseFocus(focused, true);
        Assert.Null(_manager.KeyboardState.CurrentFocus.Value);
    }

    [Fact]
    public void Refreshing_a_field_reloads_its_keyboard_with_shift_off()
    {
        var field = Field(text: "old");
        var keyboard = Open(field);
        // Shift is turned on first so that the refresh has something to turn off.
        keyboard.SetShiftModifierState(true);
        field.Text = "new text";

        _manager.RefreshInputField(field);

        Assert.Equal("new text", keyboard.Input);
        Assert.False(keyboard.ShiftEnabled);
    }

    [Fact]
    public void A_keyboard_destroyed_with_its_parent_is_dropped_from_the_pool()
    {
        var parent = new SceneObject("Panel");
        var first = Open(Field(text: "a"), parent: parent.Transform);
        // The open keyboard is a child of this panel and goes with it. The pool must then not
        // return the dead instance for the same template, so the next open has to build a new one.
        EngineObject.Destroy(parent);
        Host.Step();
        Assert.True(first.IsDestroyed);

        var next = Open(Field(text: "b"));

        Assert.NotSame(first, next);
        Assert.Equal("b", next.Input);
        Assert.Same(next, _manager.GetDetachedKeyboard());
    }
}
