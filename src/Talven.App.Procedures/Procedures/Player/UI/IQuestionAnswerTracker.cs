namespace Talven.Procedures.Player;

/// <summary>The training tracking's side of the question window: it takes each participant's own answers.</summary>
public interface IQuestionAnswerTracker
{
    void SendQuestionAnswer(ProcedureQuestionAnswer answer);
}
