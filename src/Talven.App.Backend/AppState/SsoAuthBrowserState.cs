/*
 * Holds one flag, initially false, for an active sign-in browser request.
 */
using Talven.Foundation.State;

namespace Talven.AppState;

public class SsoAuthBrowserState : StateHolder<SsoAuthBrowserState>
{
    public StateField<bool> IsRequestActive = new(false);
}
