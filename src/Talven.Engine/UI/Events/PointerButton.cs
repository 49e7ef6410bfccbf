/*
 * Names the mouse buttons by the index that GetMouseButton takes.
 */
namespace Talven.Engine.UI;

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
