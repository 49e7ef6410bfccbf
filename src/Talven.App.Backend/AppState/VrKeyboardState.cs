/*
 * Holds the text input that has the in-world keyboard's focus, null for none; focus is requested
 * and released through the handler.
 */
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.AppState;

public class VrKeyboardState : StateHolder<VrKeyboardState>
{
    public interface ICallbackHandler
    {
        void GiveMeFocus(VRKeyboardUserState keyboardUserState);
        void ReleaseFocus();
        void RefreshInputField(InputField inputField);
    }

    public ICallbackHandler? CallbackHandler;

    public StateField<VRKeyboardUserState?> CurrentFocus = new(null);
}
