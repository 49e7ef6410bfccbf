using Talven.Engine;

namespace Talven.Drawing;

/// <summary>Marks the "DrawingContainerKeeper" under a viewer that gathers that viewer's stroke containers.</summary>
public class DrawingObject : Component
{
}
