namespace Talven.Multiplayer.Session;

/// <summary>The steps of group travel from one room to the next.</summary>
public enum JumpStateEnum
{
    Illegal = 0,
    Ready = 1,
    Preparing = 2,
    CountingDown = 3,
    ExitingOldRoom = 4,
    InBetween = 5,
    Awaiting = 6,
    Entering = 7,
}
