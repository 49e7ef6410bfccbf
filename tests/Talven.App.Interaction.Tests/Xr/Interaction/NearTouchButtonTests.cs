/*
 * Sends finger touches to NearInteractionTouchableEngineUIImplementor and checks what they become:
 * a button click, a toggle change or a press recorded by the wrist menu. Touchable builds the
 * control under a menu and steps the host once. The tests then raise touch started, updated and
 * completed by hand, in the order a finger would cause them.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;
using Talven.Tests.Xr;
using Talven.UI.WristMenu;
using Talven.Xr.Interaction.Buttons;

namespace Talven.Tests.Xr.Interaction;

public sealed class NearTouchButtonTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private (NearInteractionTouchableEngineUIImplementor Touch, Button? Button, Toggle? Toggle, WristMenuFunctions Menu) Touchable(bool button, bool toggle, bool interactable = true)
    {
        var menu = new SceneObject("Wrist menu").AddComponent<WristMenuFunctions>();
        var so = new SceneObject("Touchable");
        // The touched object sits below the menu, which is how the last test's press can reach the
        // menu without a direct reference.
        so.Transform.SetParent(menu.Transform, false);
        so.AddComponent<NearInteractionTouchableUI>();
        var b = button ? so.AddComponent<Button>() : null;
        if (b is not null) b.Interactable = interactable;
        var t = toggle ? so.AddComponent<Toggle>() : null;
        // Added after the button and toggle, and followed by one host step, so it starts up with
        // its controls in place.
        var touch = so.AddComponent<NearInteractionTouchableEngineUIImplementor>();
        _host.Step();
        return (touch, b, t, menu);
    }

    private static TouchEventData Touch(PokePointer pointer) => new(pointer, new Vector3(0f, 1f, 0.3f));

    [Fact]
    public void A_finger_on_a_button_clicks_once_however_long_it_stays_and_again_after_lifting()
    {
        var (touch, button, _, _) = Touchable(button: true, toggle: false);
        int clicks = 0;
        button!.OnClick.AddListener(() => clicks++);
        var finger = TestHands.Pointer<PokePointer>(Handedness.Right);

        touch.OnTouchStarted(Touch(finger));
        touch.OnTouchUpdated(Touch(finger));
        // A second start with no completion between counts as the same touch, so the total stays
        // at 1. Only the completion below makes the next start a new click.
        touch.OnTouchStarted(Touch(finger));
        Assert.Equal(1, clicks);

        touch.OnTouchCompleted(Touch(finger));
        touch.OnTouchStarted(Touch(finger));
        Assert.Equal(2, clicks);
        Assert.Equal(NearInteractionTouchableEngineUIImplementor.BUTTON_DEBOUNCE_THRESHOLD, touch.GetComponent<NearInteractionTouchableUI>()!.DebounceThreshold);
    }

    /// <summary>
    /// An interactable button takes the press and the toggle keeps its value. With the button not
    /// interactable the press falls through and the toggle flips; the two never react together.
    /// </summary>
    [Theory]
    [InlineData(true, 1, false)]
    [InlineData(false, 0, true)]
    public void A_button_takes_the_press_before_a_toggle_unless_it_is_not_interactable(bool interactable, int clicks, bool toggled)
    {
        var (touch, button, toggle, _) = Touchable(button: true, toggle: true, interactable);
        int clicked = 0;
        button!.OnClick.AddListener(() => clicked++);
        bool before = toggle!.IsOn;

        touch.OnTouchStarted(Touch(TestHands.Pointer<PokePointer>(Handedness.Left)));

        Assert.Equal(clicks, clicked);
        Assert.Equal(toggled, toggle.IsOn != before);
    }

    [Fact]
    public void The_touch_reaches_the_wrist_menu_as_its_last_press_without_a_button_or_toggle()
    {
        var (touch, _, _, menu) = Touchable(button: false, toggle: false);
        var finger = TestHands.Pointer<PokePointer>(Handedness.Left);
        touch.OnTouchStarted(Touch(finger));

        var press = menu.LastPointerDownEventData!;
        // The menu sees the finger under the id that CanvasPointer.RayId derives from it, not
        // under its raw pointer id.
        Assert.Equal(CanvasPointer.RayId(finger.PointerId), press.PointerId);
        Assert.Same(touch.SceneObject, press.PointerPress);
    }
}
