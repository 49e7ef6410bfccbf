using Talven.Engine;

namespace Talven.Drawing;

/// <summary>Marks a drawing surface under an item; the item's edit menu looks for one.</summary>
public class DrawingSurfaceReference : Component
{
    public DrawingSurface? Surface;
}
