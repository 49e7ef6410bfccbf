using Talven.Engine;

namespace Talven.XRCore;

/// <summary>Marks a key of the in-world virtual keyboard.</summary>
public class UiKeyboardKey : Component
{
}
