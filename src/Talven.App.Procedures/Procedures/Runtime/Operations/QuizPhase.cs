namespace Talven.Procedures.Runtime;

/// <summary>Where a quiz stands; only the master moves it on.</summary>
public enum QuizPhase
{
    Undefined = 0,
    Asking = 1,
    Confirmed = 2,
    Completed = 3,
}
