namespace Talven.Procedures.Runtime;

/// <summary>A participant's wish for a quiz, decided by the master.</summary>
public class QuizStateChangeRequest
{
    public int? AnswerIndex;
    public bool? AnswerState;
    public QuizPhase Phase;

    public override string ToString() =>
        "QuizStateChangeRequest: " + Phase + ", AnswerIndex: " + (AnswerIndex?.ToString() ?? "null") + ", AnswerState: " +
        (AnswerState?.ToString() ?? "null");
}
