namespace Talven.Backend.Queue;

/// <summary>Priority of backend requests and cache operations: higher values first, equal ones in arrival order.</summary>
public enum OperationPriority
{
    Background = 0,
    Lower = 1,
    Low = 2,
    Medium = 3,
    High = 4,
    Higher = 5,
    Immediate = 6,
    LoadFirst = 7,
}
