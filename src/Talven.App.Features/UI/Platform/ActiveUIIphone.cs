using Talven.Engine;

namespace Talven.UI;

/// <summary>Marks where the debug menu hangs in the lobby's 2D interface on iPhones.</summary>
public class ActiveUIIphone : Component
{
}
