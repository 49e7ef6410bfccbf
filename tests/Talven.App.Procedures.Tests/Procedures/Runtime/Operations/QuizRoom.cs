/*
 * Sets up the quiz tests: a room of players, a procedure whose first step holds a quiz, and
 * lookups for the running handler and its window. A test calls Make once, joins the clients with
 * that procedure, calls Play, and then reads the state through Handler and Window, which give null
 * while the player runs no quiz.
 */
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Procedures.Player;

namespace Talven.Tests.Procedures.Runtime.Operations;

/// <summary>A room of players on a procedure of one step with one quiz of four answers; each player has the question window.</summary>
public sealed class QuizRoom : IDisposable
{
    public readonly PlayerRoom Room;
    /// <summary>
    /// Filled in the order of joining, so an index matches the client's only when clients join in
    /// order.
    /// </summary>
    public readonly List<RecordingTracker> Trackers = new();

    /// <summary>
    /// Each flag stands for one answer, so their count sets the number of answers; no flags give
    /// four with only the first correct.
    /// </summary>
    public QuizRoom(int players, params bool[] correct)
    {
        Room = new PlayerRoom(players);
        Correct = correct.Length == 0 ? new[] { true, false, false, false } : correct;
    }

    public bool[] Correct { get; }

    public Procedure Make(bool? shuffle = null, bool? showCorrect = null, bool? sounds = null)
    {
        var procedure = ProcedureFactory.Make(new[] { 0, 1 });
        var quiz = new QuizOperation { UID = "O#quiz", QuestionID = "F#question" };
        for (int i = 0; i < Correct.Length; i++) quiz.Answers.Add(new QuizAnswer { AnswerID = "F#answer" + i, FeedbackID = "F#feedback" + i, Correct = Correct[i] });
        procedure.StepGroups[0].Steps[0].Operations.Add(quiz);
        procedure.QuizSettings = new QuizSetting { AlwaysShuffleAnswers = shuffle, ShowCorrectAnswers = showCorrect, PlayCorrectAndWrongSounds = sounds };
        return procedure;
    }

    /// <summary>
    /// Templates and tracker are set right after joining, before the room runs on and a quiz can
    /// open.
    /// </summary>
    public ProcedurePlayer Join(Procedure procedure, int client)
    {
        var player = Room.Join(procedure, Room.Clients[client]);
        player.ProcedureTemplates = ProcedureTemplateAssets.AddTo(player.SceneObject);
        var tracker = new RecordingTracker();
        Trackers.Add(tracker);
        player.QuestionTracker = tracker;
        return player;
    }

    public void JoinAll(Procedure procedure)
    {
        for (int i = 0; i < Room.Clients.Count; i++) Join(procedure, i);
        Room.Settle("everyone joining");
    }

    /// <summary>
    /// Only the master starts play; settling carries the transition to the others.
    /// </summary>
    public void Play()
    {
        Room.Master.UserPlayProcedure();
        Room.Settle("the play transition");
    }

    public static QuizOperationHandler? Handler(ProcedurePlayer player) =>
        player.State.CurrentOperationHandlers.Value?.Select(p => p.OperationHandler).OfType<QuizOperationHandler>().FirstOrDefault();

    public static QuestionWindow? Window(ProcedurePlayer player) => Handler(player) is { } h ? QuizOperationHandler.GetWindow(h.Operation) : null;

    public void Dispose() => Room.Dispose();

    public sealed class RecordingTracker : IQuestionAnswerTracker
    {
        public readonly List<ProcedureQuestionAnswer> Sent = new();

        public void SendQuestionAnswer(ProcedureQuestionAnswer answer) => Sent.Add(answer);

        public void OnProcedureReset() { }
    }
}
