namespace Talven.UI.PopupSystem;

/// <summary>Fixed places on the popup canvas: anchors named after these values.</summary>
public enum CanvasPosition
{
    Default = 0,
    MiddleCenter = 1,
    UpperLeft = 2,
    UpperCenter = 3,
    UpperRight = 4,
    LowerLeft = 5,
    LowerCenter = 6,
    LowerRight = 7,
}
