namespace Talven.Common.Procedures;

/// <summary>The kind of a requested change of the player.</summary>
public enum ProcedureTransitionType
{
    None = 0,
    Play = 1,
    Reset = 2,
    UserComplete = 3,
    Next = 4,
    Previous = 5,
    Jump = 6,
    JumpFromEditor = 7,
    Lock = 8,
    Unlock = 9,
    DetailedEdit = 10,
    ResetToLanguage = 11,
}
