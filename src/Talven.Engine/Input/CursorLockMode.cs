namespace Talven.Engine;

public enum CursorLockMode
{
    None = 0,

    /// <summary>Hidden and held in the window's centre; mouse movement still reports deltas.</summary>
    Locked = 1,

    /// <summary>Kept inside the window.</summary>
    Confined = 2,
}
