/*
 * Names three texture sampling modes by fixed number; an unset value is Point.
 */
namespace Talven.Engine;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}
