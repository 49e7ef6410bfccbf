using Talven.Engine;

namespace Talven.Drawing;

/// <summary>A drawn stroke's object; its mesh renderers follow the shown state of the frame it sits in.</summary>
public class DrawingObject : Component
{
}
