namespace Talven.Common.Procedures;

/// <summary>How far an event has run.</summary>
public enum EventPhase
{
    None = 0,
    OnEnterActions = 1,
    Step = 2,
    OnExitActions = 3,
    Done = 4,
}
