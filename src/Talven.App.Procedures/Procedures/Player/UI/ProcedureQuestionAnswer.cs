namespace Talven.Procedures.Player;

/// <summary>One answered question as the training record takes it.</summary>
public class ProcedureQuestionAnswer
{
    /// <summary>The quiz operation's UID.</summary>
    public string? QuestionId;

    public string? QuestionText;
    public bool Correct;
    public List<string> Answers = new();
}
