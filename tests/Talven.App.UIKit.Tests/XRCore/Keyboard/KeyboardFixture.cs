using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.XRCore;

namespace Talven.Tests.Xr.Rig.Keyboard;

/// <summary>Presses the keys of a keyboard built from the default template, through the UI's pointer events.</summary>
internal static class KeyboardFixture
{
    public static EventSystem Events() => EventSystem.Current ?? UIFactory.CreateEventSystem();

    /// <summary>A shown keyboard straight from the default template, not opened through a manager.</summary>
    public static UiKeyboard Standalone(EngineTestHost host)
    {
        Events();
        var keyboard = EngineObject.Instantiate(KeyboardAssets.DefaultKeyboard()).GetComponent<UiKeyboard>()!;
        keyboard.Show();
        keyboard.ValidateCaretOnField(keyboard.EmbeddedField);
        host.Step();
        return keyboard;
    }

    public static UiKeyboardKey Key(UiKeyboard keyboard, char primary) =>
        keyboard.GetComponentsInChildren<UiKeyboardKey>(true).First(k => !k.isSpecialKey && k.PrimarySymbol == primary);

    public static UiKeyboardKey Key(UiKeyboard keyboard, SpecialKeys special) =>
        keyboard.GetComponentsInChildren<UiKeyboardKey>(true).First(k => k.isSpecialKey && k.specialKey == special);

    public static PointerEventData Pointer() => new(Events()) { Button = PointerButton.Left };

    public static void Down(Component key) => ExecuteEvents.Execute<IPointerDownHandler>(key.SceneObject, Pointer(), ExecuteEvents.PointerDown);

    public static void Up(Component key) => ExecuteEvents.Execute<IPointerUpHandler>(key.SceneObject, Pointer(), ExecuteEvents.PointerUp);

    public static void Enter(Component key) => ExecuteEvents.Execute<IPointerEnterHandler>(key.SceneObject, Pointer(), ExecuteEvents.PointerEnter);

    public static void Exit(Component key) => ExecuteEvents.Execute<IPointerExitHandler>(key.SceneObject, Pointer(), ExecuteEvents.PointerExit);

    public static void Tap(Component key)
    {
        Down(key);
        Up(key);
    }

    /// <summary>Taps the key of each character: letters, digits and punctuation by their primary symbol, ' ' on the space bar.</summary>
    public static void Type(UiKeyboard keyboard, string text)
    {
        foreach (char c in text)
            Tap(c == ' ' ? Key(keyboard, SpecialKeys.space) : Key(keyboard, c));
    }
}
