using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

/// <summary>One answer of a Question operation; the texts are language keys.</summary>
[ChildSelect("AnswerID", ChildSelectMode.OnlyNew)]
public class QuizAnswer
{
    [InputFieldStyle("Enter an answer to the question")]
    public string? AnswerID;

    [InputFieldStyle("(Optional) Feedback for the answer above")]
    public string? FeedbackID;

    public bool Correct;
}
