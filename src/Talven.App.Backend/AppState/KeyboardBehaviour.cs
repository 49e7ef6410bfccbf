using Talven.Engine.UI;

namespace Talven.AppState;

/// <summary>How the in-world keyboard serves one text input.</summary>
public class KeyboardBehaviour
{
    public InputField? InputField;
    public KeyboardType KeyboardType = KeyboardType.Default;
    public bool CloseKeyboardOnSubmit;
    public bool OpenWithCapsLock;
    public bool OpenWithShiftEnabled = true;
}
