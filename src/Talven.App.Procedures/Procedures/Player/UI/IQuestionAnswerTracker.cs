namespace Talven.Procedures.Player;

/// <summary>The training tracking's side of the player: it takes each participant's own answers and hears of resets.</summary>
public interface IQuestionAnswerTracker
{
    void SendQuestionAnswer(ProcedureQuestionAnswer answer);

    /// <summary>The user reset the procedure: a later completion counts anew.</summary>
    void OnProcedureReset();
}
