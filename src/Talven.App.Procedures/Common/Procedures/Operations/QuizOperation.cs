using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Avatars;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

/// <summary>The user answers a question in a window.</summary>
[DisplayTitle("Question", "Quiz")]
public class QuizOperation : Operation
{
    /// <summary>Where the question window is shown.</summary>
    public Vector3 Position;

    public Vector3 Rotation;

    [Advanced]
    [SortOrder(-3)]
    public Vector3? Scale;

    /// <summary>Language key of the question text ("F#...").</summary>
    [DisplayTitle("Question")]
    public string? QuestionID;

    [ChildAddLabel("Answer", "Add a possible answer to the question")]
    public List<QuizAnswer> Answers = new();

    /// <summary>More than one correct answer makes a multiple-choice question; otherwise one answer is chosen.</summary>
    [JsonIgnore]
    public bool IsMultiple => Answers.Count(a => a.Correct) > 1;

    public override Type GetHandler() => typeof(QuizOperationHandler);
}
