/*
 * Types into the login form's name field through the headset keyboard, on a world canvas built by
 * hand. The platform and user states are published before the keyboard and form are created, and
 * the form gets its fields while its canvas is inactive, so the controller starts with them
 * already assigned.
 */
using System.Numerics;
using Talven.App.Login.Panel;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Tests.Engine.Core;
using Talven.XRCore;

namespace Talven.Tests.App.Login;

/// <summary>The login panel's fields on a headset: the in-world keyboard types into them.</summary>
public sealed class LoginPanelKeyboardTests : EngineTestBase
{
    [Fact]
    public void Selecting_the_name_field_opens_the_keyboard_and_its_keys_fill_the_field()
    {
        UIFactory.CreateEventSystem();
        new PlatformState(PlatformState.Type.VR, PlatformState.SubState.Virtual, false).Publish(true);
        new TalvenUserState().Publish(true);
        var vr = KeyboardAssets.BuildHeadsetKeyboard();
        vr.Setup();
        var canvas = UIFactory.CreateWorldCanvas("Login", new Vector2(400f, 300f), 0.4f);
        canvas.SceneObject.SetActive(false);
        var form = canvas.SceneObject.AddComponent<LoginPanelController>();
        form._nameField = UIFactory.CreateInputField(canvas.Transform, name: "Name");
        form._passwordField = UIFactory.CreateInputField(canvas.Transform, name: "Password");
        canvas.SceneObject.SetActive(true);
        Host.RunUntil(() => form.IsStarted, 30, "the panel's start");

        EventSystem.Current!.SetSelected(form._nameField.SceneObject);
        // Gives the selection a few frames to reach the keyboard before its target field is read.
        Host.Step(3);
        var keyboard = vr.GetChildKeyboard()!;
        Assert.Same(form._nameField, keyboard.TargetInputField);
        // The login panel asks for no first capital.
        Assert.False(keyboard.ShiftEnabled);
        // First throws when no ordinary key has the letter as its primary symbol, so a layout
        // lacking one fails here.
        foreach (char c in "ada") keyboard.GetComponentsInChildren<UiKeyboardKey>().First(k => !k.isSpecialKey && k.PrimarySymbol == c).SendKeyEvent();

        Assert.Equal("ada", form._nameField.Text);
    }
}
