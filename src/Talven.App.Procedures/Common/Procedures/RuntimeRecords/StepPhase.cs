namespace Talven.Common.Procedures;

/// <summary>How far a step has run.</summary>
public enum StepPhase
{
    None = 0,
    GuidanceShown = 1,
    EventOperations = 2,
    EventAfterActions = 3,
    Done = 4,
}
