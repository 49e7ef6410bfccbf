using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>Carries only the requests for the avatar's hands.</summary>
public class AvatarHandState : StateHolder<AvatarHandState>
{
    public interface ICallbackHandler
    {
        void ActivateHands();
        void RemoveHands();
    }

    public ICallbackHandler? CallbackHandler;
}
