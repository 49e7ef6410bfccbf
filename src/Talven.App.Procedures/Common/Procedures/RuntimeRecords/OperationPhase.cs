namespace Talven.Common.Procedures;

/// <summary>How far an operation has run.</summary>
public enum OperationPhase
{
    None = 0,
    OnEnterActions = 1,
    MainOperationStarting = 2,
    MainOperationReady = 3,
    MainOperationEditing = 4,
    MainOperationFinishing = 5,
    OnExitActions = 6,
    Done = 7,
}
