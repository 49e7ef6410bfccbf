/*
 * Names the frame for a move: world axes or the object's own.
 */
namespace Talven.Engine;

public enum Space
{
    World = 0,
    Self = 1,
}
