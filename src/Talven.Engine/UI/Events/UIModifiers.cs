/*
 * One bit per modifier, so Shift with Control makes 3.
 */
namespace Talven.Engine.UI;

[Flags]
public enum UIModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Command = 8,
}
