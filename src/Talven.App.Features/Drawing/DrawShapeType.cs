namespace Talven.Drawing;

/// <summary>The cross-section a stroke is swept with.</summary>
public enum DrawShapeType
{
    Pipe = 0,
    LineOneSided = 1,
    LineTwoSided = 2,
}
