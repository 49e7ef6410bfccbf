namespace Talven.XRCore;

/// <summary>What a key of the in-world keyboard does instead of typing.</summary>
public enum SpecialKeys
{
    none = 0,
    space = 1,
    shift = 2,
    backspace = 3,
    ok = 4,
    leftArrow = 5,
    rightArrow = 6,
    switchMode = 7,
    clear = 8,
    numlock = 9,
    enter = 10,
}
