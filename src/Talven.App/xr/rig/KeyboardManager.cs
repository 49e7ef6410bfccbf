using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.XRCore;

/// <summary>The virtual keyboards' manager; here what item UI asks of it. The desktop has no in-world keyboard.</summary>
public class KeyboardManager : Component
{
    /// <summary>Raised with the closed keyboard's input field.</summary>
    public event Action<InputField?>? OnKeyboardClosed;

    /// <summary>The first active detached keyboard, or none.</summary>
    public virtual SceneObject? GetDetachedKeyboard() => null;

    protected void RaiseKeyboardClosed(InputField? field) => OnKeyboardClosed?.Invoke(field);
}
