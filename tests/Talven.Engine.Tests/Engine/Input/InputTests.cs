/*
 * Checks the engine's static Input frame by frame. A test queues presses, moves, scrolls, text or
 * touches, calls Host.Step to run one or more frames, and then reads what the last frame left
 * behind. Queued input stays invisible until a step, so the order of queueing, stepping and
 * reading is what each test is about. One test reads from inside a component's Update instead,
 * through the nested Reader.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Input;

using Input = Talven.Engine.Input;

public class InputTests : EngineTestBase
{
    [Fact]
    public void Key_is_down_for_one_frame_held_until_released_then_up_for_one_frame()
    {
        Input.PressKey(KeyCode.W);
        // The press is only queued here; the held state changes with the next step.
        Assert.False(Input.GetKey(KeyCode.W));
        Host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.W));
        Assert.True(Input.GetKey(KeyCode.W));
        Host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.W));
        Assert.True(Input.GetKey(KeyCode.W));
        // By the second held frame W alone has the Vertical axis at exactly 1.
        Assert.Equal(1f, Input.GetAxis("Vertical"));
        Input.ReleaseKey(KeyCode.W);
        Host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.W));
        Assert.False(Input.GetKey(KeyCode.W));
        Host.Step();
        Assert.False(Input.GetKeyUp(KeyCode.W));
    }

    [Fact]
    public void A_tap_within_one_frame_reports_both_down_and_up()
    {
        // Press and release land in the same frame, so both edges are reported while the held
        // state already reads false.
        Input.TapKey(KeyCode.Escape);
        Host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
    }

    [Fact]
    public void Components_see_input_in_their_update()
    {
        var seen = new List<bool>();
        new SceneObject("Reader").AddComponent<Reader>().Seen = seen;
        Input.PressMouseButton(1);
        Host.Step(2);
        // Two steps run Update twice, and the button's down edge belongs to the first only,
        // although the button stays held.
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void Mouse_position_delta_wheel_and_text()
    {
        Input.MoveMouse(new Vector2(100, 50));
        Host.Step();
        Input.MoveMouse(new Vector2(110, 45));
        Input.Scroll(new Vector2(0, 1));
        Input.TypeText("ab");
        Host.Step();
        Assert.Equal(new Vector3(110, 45, 0), Input.MousePosition);
        // The delta is taken against the previous frame's position: 110 - 100 = 10 and 45 - 50 =
        // -5.
        Assert.Equal(new Vector2(10, -5), Input.MouseDelta);
        Assert.Equal(new Vector2(0, 1), Input.MouseScrollDelta);
        Assert.Equal("ab", Input.InputString);
        Host.Step();
        // Wheel and text last a single frame; a step with nothing new queued empties them.
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        Assert.Equal("", Input.InputString);
    }

    [Fact]
    public void Touch_is_emulated_from_the_left_button()
    {
        Input.MoveMouse(new Vector2(10, 10));
        Input.PressMouseButton(0);
        Host.Step();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Input.MoveMouse(new Vector2(20, 10));
        Host.Step();
        // The phase follows the pointer between frames: 10 to 20 on x gives Moved, and the next
        // step without a move gives Stationary.
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(20, 10), Input.GetTouch(0).Position);
        Host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Input.ReleaseMouseButton(0);
        Host.Step();
        // The release frame still lists the touch, as Ended; it is gone one step later.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void A_tapped_left_button_ends_its_touch_in_that_frame_only()
    {
        Input.TapKey(KeyCode.Mouse0);
        Host.Step();
        // One tap yields two entries in the same frame, in this order, since a single touch holds
        // only one phase.
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, Input.AllTouches.Select(t => t.Phase));
        Host.Step();
        Assert.Equal(0, Input.TouchCount);
        // A later plain press begins one touch: the earlier tap does not carry over.
        Input.PressMouseButton(0);
        Host.Step();
        Assert.Equal(new[] { TouchPhase.Began }, Input.AllTouches.Select(t => t.Phase));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fingers_on_the_screen_are_told_apart_from_the_left_buttons_touch_and_may_act_as_the_mouse(bool simulateMouse)
    {
        Input.PressMouseButton(0);
        Host.Step();
        Assert.True(Input.GetTouch(0).FromMouse);
        Assert.Equal(0, Input.ScreenTouchCount);
        Input.ReleaseMouseButton(0);
        // The first step ends the mouse's touch and the second drops it, so the single touch found
        // below can only be the finger.
        Host.Step(2);

        Input.SimulateMouseWithTouches = simulateMouse;
        Input.SetScreenTouches(new Touch(5, new Vector2(30, 40), Vector2.Zero, TouchPhase.Began));
        Host.Step();
        Assert.Equal(1, Input.ScreenTouchCount);
        var finger = Assert.Single(Input.AllTouches);
        Assert.False(finger.FromMouse);
        Assert.Equal(5, finger.FingerId);
        Assert.Equal(simulateMouse, Input.GetMouseButtonDown(0));
        // Without simulation the finger leaves the pointer at zero, as nothing in this test moves
        // the mouse.
        Assert.Equal(simulateMouse ? new Vector3(30, 40, 0) : Vector3.Zero, Input.MousePosition);

        Input.SetScreenTouches(new Touch(5, new Vector2(30, 40), Vector2.Zero, TouchPhase.Ended));
        Host.Step();
        // The button is no longer held in either case, but the up edge appears only if the finger
        // had pressed it.
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(simulateMouse, Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void Key_codes_keep_their_numbers_and_bad_buttons_are_refused()
    {
        Assert.Equal(27, (int)KeyCode.Escape);
        Assert.Equal(97, (int)KeyCode.A);
        Assert.Equal(323, (int)KeyCode.Mouse0);
        Assert.Equal(329, (int)KeyCode.Mouse6);
        // Mouse0 to Mouse6 make buttons 0 to 6 valid, so 7 is the first number refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetMouseButton(7));
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Nope"));
    }

    [Fact]
    public void Cursor_state_is_kept()
    {
        Cursor.Visible = false;
        Cursor.LockState = CursorLockMode.Locked;
        Assert.False(Cursor.Visible);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
    }

    private sealed class Reader : Component
    {
        /// <summary>
        /// The test swaps in its own list, so it can read what Update recorded without keeping the
        /// component.
        /// </summary>
        public List<bool> Seen = new();

        protected override void Update() => Seen.Add(Input.GetMouseButtonDown(1));
    }
}
