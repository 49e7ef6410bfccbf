/*
 * Tests the builder's camera and toggle hotkeys by pressing simulated keys and asking the hotkey
 * component directly. The constructor places a camera at z = -5, gives it a focus camera without
 * transition time and links that to the hotkeys. A test presses a key and, after a host step,
 * calls ShouldTrigger or CheckInput; it then looks at the camera or at counters raised by the
 * callbacks. CheckInput returns whether a hotkey acted, and takes the modifiers as arguments, so
 * no modifier key is pressed here.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.Gizmos;
using Talven.Procedures.EditorViews;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Procedures.EditorViews;

/// <summary>The builder's camera hotkeys over a focus camera five units in front of the origin.</summary>
public sealed class ProcedureEditorHotkeysTests : EngineTestBase
{
    private readonly Camera _camera;
    private readonly FocusCamera _focus;
    private readonly ProcedureEditorHotkeys _keys;

    public ProcedureEditorHotkeysTests()
    {
        _camera = new SceneObject("Main Camera").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0f, 0f, -5f);
        _focus = _camera.SceneObject.AddComponent<FocusCamera>();
        _focus.TargetCamera = _camera;
        // No transition time, so a change of view is not spread over seconds.
        _focus.TransitionSeconds = 0f;
        _keys = new SceneObject("Builder").AddComponent<ProcedureEditorHotkeys>();
        _keys.Camera = _focus;
        Host.Step();
    }

    [Fact]
    public void A_held_key_fires_at_once_after_the_delay_and_then_every_interval()
    {
        Input.PressKey(KeyCode.Keypad4);
        float elapsed = 0f;
        var times = new List<float>();
        for (int frame = 0; frame < 60; frame++)
        {
            Host.Step();
            // The frame that first sees the key counts as time zero, so its delta is left out and
            // the first trigger lands on exactly 0.
            if (frame > 0) elapsed += Time.DeltaTime;
            if (_keys.ShouldTrigger(KeyCode.Keypad4)) times.Add(elapsed);
        }
        Input.ReleaseKey(KeyCode.Keypad4);
        Host.Step();
        Assert.False(_keys.ShouldTrigger(KeyCode.Keypad4));
        Assert.Equal(0f, times[0]);
        // The first repeat comes 0.6 seconds after the press, at most one frame late; the small
        // allowance below covers rounding in the summed deltas. Later repeats follow every 0.1
        // seconds, so the third is due near 0.7 and the loop has to run past that.
        Assert.InRange(times[1], 0.6f - 1e-3f, 0.6f + Time.DeltaTime);
        Assert.InRange(times[2] - times[1], 0.1f - Time.DeltaTime, 0.1f + Time.DeltaTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_gives_the_front_view_and_with_ctrl_the_back_view_both_orthographic(bool ctrl)
    {
        Input.PressKey(KeyCode.Keypad1);
        Host.Step();
        Assert.True(_keys.CheckInput(ctrl, false, false, null));
        Host.Step(30);
        Assert.True(_focus.IsOrthographic);
        // Turning the unit Z axis by the camera's rotation gives its view direction: +Z for the
        // front view, as from the starting place at z = -5, and -Z with ctrl.
        var forward = Mathx.Rotate(_camera.Transform.Rotation, Vector3.UnitZ);
        Assert.True(Vector3.Distance(ctrl ? -Vector3.UnitZ : Vector3.UnitZ, forward) < 1e-3f, forward.ToString());
    }

    [Theory]
    [InlineData(KeyCode.X, false, 1, 0)]
    [InlineData(KeyCode.X, true, 0, 0)]
    [InlineData(KeyCode.C, false, 0, 1)]
    [InlineData(KeyCode.C, true, 0, 0)]
    [InlineData(KeyCode.Slash, true, 1, 0)]
    public void X_and_C_act_only_without_modifiers_and_slash_with_any(KeyCode key, bool shift, int spaces, int colliders)
    {
        int space = 0, collider = 0;
        // Separate counters show which toggle ran. X with shift leaves both at 0 and CheckInput
        // returns false, while slash with shift raises the first to 1.
        _keys.ToggleTransformSpace = () => space++;
        _keys.ToggleColliders = () => collider++;
        Input.PressKey(key);
        Host.Step();
        Assert.Equal(spaces + colliders > 0, _keys.CheckInput(false, false, shift, null));
        Assert.Equal((spaces, colliders), (space, collider));
    }

    [Fact]
    public void Nothing_acts_while_an_input_field_has_the_focus()
    {
        var events = UIFactory.CreateEventSystem();
        var field = UIFactory.CreateInputField(UIFactory.CreateCanvas().Transform);
        events.SetSelected(field.SceneObject);
        int focused = 0;
        Input.PressKey(KeyCode.F);
        Host.Step();
        Assert.False(_keys.CheckInput(false, false, false, () => focused++));
        // No step lies between the two checks, so the key state is the same and only the lost
        // selection lets F act. The final count of 1 shows that the blocked call did not run its
        // callback.
        events.SetSelected(null);
        Assert.True(_keys.CheckInput(false, false, false, () => focused++));
        Assert.Equal(1, focused);
    }
}
