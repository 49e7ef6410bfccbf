namespace Talven.Engine.UI;

/// <summary>The border colours of a translucent image.</summary>
public enum TranslucentBorderStyle
{
    Bright = 0,
    Dark = 1,
    Blue = 2,
    Red = 3,
}
