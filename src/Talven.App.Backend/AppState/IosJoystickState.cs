using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>Declared for the touch joystick; nothing publishes it, so waiting for it never ends.</summary>
public class IosJoystickState : StateHolder<IosJoystickState>
{
    public StateField<bool> IsMoving = new(false);
    public StateField<bool> WasMoving = new(false);
}
