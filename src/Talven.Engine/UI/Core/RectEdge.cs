/*
 * Picks the parent edge for SetInsetAndSizeFromParentEdge; Top and Right anchor at 1.
 */
namespace Talven.Engine.UI;

public enum RectEdge
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}
