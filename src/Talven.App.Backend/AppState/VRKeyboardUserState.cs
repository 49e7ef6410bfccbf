using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>One text input that uses the in-world keyboard (not a singleton).</summary>
public class VRKeyboardUserState : StateHolder<VRKeyboardUserState>
{
    public interface ICallbackHandler
    {
        void SetInput(string text);
        void CharInvoked(char character);
        void BackSpace();
        void Submit();
    }

    public ICallbackHandler? CallbackHandler;

    public StateField<string> CurrentTextInput = new("");
    public StateField<KeyboardBehaviour?> Behaviour = new(null);
}
