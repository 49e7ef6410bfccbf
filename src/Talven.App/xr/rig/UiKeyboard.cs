using Talven.Engine;

namespace Talven.XRCore;

/// <summary>Marks the in-world virtual keyboard: presses on it type, they never select content.</summary>
public class UiKeyboard : Component
{
}
