using Talven.AppState;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Launch;

/// <summary>
/// The training tracking: it owns the LMS holder that launches fill with their SCORM and training data, and
/// receives answered questions: each goes out as the LMS event "PROCEDURE_QUESTION_ANSWER" with the answer as
/// JSON, and the procedure's question tally is refreshed.
/// </summary>
public class LmsManager : Component, IQuestionAnswerTracker
{
    public const string QuestionAnswerEvent = "PROCEDURE_QUESTION_ANSWER";

    public LmsStateHolder? _lmsState;

    /// <summary>Creates and publishes the LMS holder.</summary>
    public void Init()
    {
        _lmsState = new LmsStateHolder();
        _lmsState.Publish(true);
    }

    /// <summary>Sends one event (name, JSON body) to the LMS backend; none while no training session is tracked.</summary>
    public Func<string, string, Task>? SendEvent { get; set; }

    /// <summary>The player whose question summary the tally follows.</summary>
    public ProcedurePlayer? Player { get; set; }

    /// <summary>The last tally: answered, right and all questions.</summary>
    public (int Answered, int Correct, int Total)? QuestionTally { get; private set; }

    public void SendQuestionAnswer(ProcedureQuestionAnswer answer)
    {
        string json = Newtonsoft.Json.JsonConvert.SerializeObject(answer);
        if (Player) QuestionTally = Player!.GetQuestionSummary();
        if (SendEvent is null)
        {
            Log.Info("[LMS] no tracked training: " + QuestionAnswerEvent + " not sent");
            return;
        }
        _ = Send(json);
    }

    private async Task Send(string json)
    {
        try
        {
            await SendEvent!(QuestionAnswerEvent, json);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            Log.Warning("[LMS] " + QuestionAnswerEvent + " failed: " + e.Message);
        }
    }
}
