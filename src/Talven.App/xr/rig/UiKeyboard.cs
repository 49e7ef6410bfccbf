using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.XRCore;

/// <summary>
/// The in-world virtual keyboard: presses on it type, they never select content. Its owner binds what a press,
/// a submit and a backspace do when it opens the keyboard through <see cref="KeyboardManager.OpenKeyboard"/>.
/// </summary>
public class UiKeyboard : Component
{
    private readonly System.Text.StringBuilder _input = new();

    public Action<string>? OnInputUpdated;
    public Action<char>? OnKeyPressed;
    public Action<string>? OnSubmit;
    public Action? OnBackspace;
    public bool CloseOnSubmit;
    public InputField? TargetInputField;
    public bool CapsLock;
    public bool Shift;

    /// <summary>The template this keyboard was made from; the manager pools by it.</summary>
    public SceneObject? Template { get; internal set; }

    /// <summary>The manager that opened it.</summary>
    public KeyboardManager? Manager { get; internal set; }

    public string Input => _input.ToString();

    public event Action? OnLeftArrowPressed;
    public event Action? OnRightArrowPressed;

    /// <summary>A character key: typed into the input, then reported.</summary>
    public void PressKey(char c)
    {
        _input.Append(c);
        OnKeyPressed?.Invoke(c);
        OnInputUpdated?.Invoke(_input.ToString());
    }

    public void PressBackspace()
    {
        if (_input.Length > 0) _input.Length--;
        OnBackspace?.Invoke();
        OnInputUpdated?.Invoke(_input.ToString());
    }

    public void PressSubmit()
    {
        OnSubmit?.Invoke(_input.ToString());
        if (CloseOnSubmit && Manager is { } manager && manager) manager.CloseKeyboard(this);
    }

    public void PressLeftArrow() => OnLeftArrowPressed?.Invoke();

    public void PressRightArrow() => OnRightArrowPressed?.Invoke();

    /// <summary>Forgets the callbacks, the modifiers and the input (on close).</summary>
    internal void Clear()
    {
        OnInputUpdated = null;
        OnKeyPressed = null;
        OnSubmit = null;
        OnBackspace = null;
        OnLeftArrowPressed = null;
        OnRightArrowPressed = null;
        TargetInputField = null;
        CloseOnSubmit = CapsLock = Shift = false;
        _input.Clear();
    }
}
