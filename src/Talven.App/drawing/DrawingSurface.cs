using Talven.Engine;

namespace Talven.Drawing;

/// <summary>A surface strokes can be drawn on; its item's UI switches drawing on for drawable viewers only.</summary>
public class DrawingSurface : Component
{
    public bool IsDrawingAllowed { get; set; }
}
