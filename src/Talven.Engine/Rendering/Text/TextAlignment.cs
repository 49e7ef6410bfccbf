/*
 * Names three horizontal placements by fixed number; an unset value is Left.
 */
namespace Talven.Engine;

public enum TextAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}
