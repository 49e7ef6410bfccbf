using Talven.Engine;

namespace Talven.UI;

/// <summary>Marks where the debug menu hangs in the lobby's 2D interface on screens.</summary>
public class ActiveUI2D : Component
{
}
