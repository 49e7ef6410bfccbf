using Talven.AppState;
using Talven.Engine;

namespace Talven.XRCore;

/// <summary>Put on a field or one of its ancestors: the kind of keyboard its fields get.</summary>
public class KeyboardTypeSpecifier : Component
{
    [SerializeField] internal KeyboardType _keyboardType;

    public KeyboardType KeyboardType => _keyboardType;
}
