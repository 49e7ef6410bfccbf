/*
 * Tests the quiz operation at two levels: joined players who must end up with the same layout,
 * selections and question window, and the phase machine alone, fed with states and change requests
 * directly. In the room tests a request goes through one player's handler, the room is settled so
 * that the change reaches the others, and then the players' states are compared. A running handler
 * exists only after joining and playing, so tests that need one begin with Start or take the same
 * steps by hand. The phase machine tests call ApplyQuizChange, which edits the state passed in and
 * returns whether the quiz is done.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;

namespace Talven.Tests.Procedures.Runtime.Operations;

/// <summary>Three participants answer one quiz: the master shuffles and toggles, everyone shows the same window.</summary>
public sealed class QuizOperationTests : IDisposable
{
    private readonly QuizRoom _quiz = new(3);

    public void Dispose() => _quiz.Dispose();

    /// <summary>
    /// Looked up at each use, so a wait over it covers the players joined by then: two in the first
    /// part of the late-participant test, three after JoinAll.
    /// </summary>
    private List<ProcedurePlayer> Players => _quiz.Room.Players;

    /// <summary>
    /// Waits until each handler is in Asking, because the layout and the activations are filled
    /// only when the quiz starts to ask. A null shuffle is passed on to the procedure's settings as
    /// null.
    /// </summary>
    private void Start(bool? shuffle = null)
    {
        _quiz.JoinAll(_quiz.Make(shuffle));
        _quiz.Play();
        _quiz.Room.Host.RunUntil(() => Players.All(p => QuizRoom.Handler(p)?.GetQuizState().Phase == QuizPhase.Asking), 600, "everyone asking");
    }

    /// <summary>
    /// Picks the answer by its index in the operation, not by its row in the window, so the layout
    /// has no effect on which activation changes. Settling lets the change reach the other players
    /// before the caller compares them.
    /// </summary>
    private void Toggle(int player, int answer, bool value)
    {
        var handler = QuizRoom.Handler(Players[player])!;
        handler.RequestAnswerToggle(handler.Operation.Answers[answer], value);
        _quiz.Room.Settle("a toggle");
    }

    /// <summary>
    /// Activations follow the order of the operation's answers and not the layout, so the expected
    /// values hold for whichever permutation was drawn.
    /// </summary>
    private void AllHave(params bool[] activations) =>
        Assert.All(Players, p => Assert.Equal(activations, QuizRoom.Handler(p)!.GetQuizState().Activations));

    [Fact]
    public void Unshuffled_answers_keep_their_order_and_every_window_shows_them()
    {
        Start(shuffle: false);
        Assert.All(Players, p =>
        {
            Assert.Equal(new[] { 0, 1, 2, 3 }, QuizRoom.Handler(p)!.GetQuizState().LayoutIndices);
            var window = QuizRoom.Window(p)!;
            Assert.NotNull(window);
            Assert.Same(p.ProcedureHelpersParent, window.Transform.Parent);
        });
    }

    [Fact]
    public void Shuffled_answers_are_one_permutation_on_every_participant_and_the_rows_follow_it()
    {
        Start();
        var layout = QuizRoom.Handler(_quiz.Room.Master)!.GetQuizState().LayoutIndices;
        // Sorting must give 0 to 3, which proves that each answer has exactly one row. The order
        // itself is left open, since a shuffle may also return the answers in their old order.
        Assert.Equal(new[] { 0, 1, 2, 3 }, layout.Order());
        Assert.All(Players, p =>
        {
            Assert.Equal(layout, QuizRoom.Handler(p)!.GetQuizState().LayoutIndices);
            var window = QuizRoom.Window(p)!;
            var quiz = QuizRoom.Handler(p)!.Operation;
            // The layout maps a row to an answer index: with 2, 0, 3, 1 the row of answer 2 must
            // be sibling 0 and the row of answer 0 must be sibling 1.
            for (int position = 0; position < layout.Count; position++)
                Assert.Equal(position, window.Answers[quiz.Answers[layout[position]]].Transform.GetSiblingIndex());
        });
    }

    /// <summary>
    /// The room's default of one correct answer makes the quiz single choice, so player 2 choosing
    /// answer 2 also clears answer 0, which player 1 had chosen. The confirm button follows the
    /// shared selection: on with one answer chosen, off with none.
    /// </summary>
    [Fact]
    public void Single_choice_moves_the_selection_and_toggling_it_off_clears_all()
    {
        Start();
        Toggle(1, 0, true);
        AllHave(true, false, false, false);
        Toggle(2, 2, true);
        AllHave(false, false, true, false);
        Assert.All(Players, p => Assert.True(QuizRoom.Window(p)!._confirmButton!.Interactable));
        Toggle(0, 2, false);
        AllHave(false, false, false, false);
        Assert.All(Players, p => Assert.False(QuizRoom.Window(p)!._confirmButton!.Interactable));
    }

    /// <summary>
    /// The toggle of answer 3 arrives after the confirmation and must leave answer 1 as the only
    /// selection. Another player than the one who confirmed asks for the completion, so neither
    /// request is tied to one participant.
    /// </summary>
    [Fact]
    public void Toggles_after_confirming_change_nothing_and_completing_finishes_the_step()
    {
        Start();
        Toggle(1, 1, true);
        QuizRoom.Handler(Players[2])!.RequestConfirmedQuiz();
        _quiz.Room.Settle("the confirmation");
        Toggle(1, 3, true);
        AllHave(false, true, false, false);
        Assert.All(Players, p => Assert.Equal(QuizPhase.Confirmed, QuizRoom.Handler(p)!.GetQuizState().Phase));
        QuizRoom.Handler(Players[1])!.RequestCompleteQuiz();
        _quiz.Room.Settle("the completion");
        Assert.All(Players, p =>
        {
            // The quiz is in step 0 of group 0, so step 1 shows that completing it moved each
            // player on.
            Assert.Equal((0, 1), (p.State.IndexTarget.StepGroup, p.State.IndexTarget.Step));
            Assert.Empty(p.ProcedureHelpersParent!.SceneObject.GetComponentsInChildren<QuestionWindow>(true));
        });
    }

    /// <summary>
    /// Play is not started here; the handler is built by hand and run once in Quick mode, so a
    /// window, a phase change or a logged request could only come from this ExecuteStart.
    /// </summary>
    [Fact]
    public void A_quick_replay_shows_no_window_and_asks_for_no_state()
    {
        _quiz.JoinAll(_quiz.Make());
        var player = _quiz.Room.Master;
        var handler = new QuizOperationHandler((QuizOperation)player.CurrentProcedure!.StepGroups[0].Steps[0].Operations[0]!);
        var sent = new List<string>();
        // Other tests log on their own threads at the same time.
        int thread = Environment.CurrentManagedThreadId;
        void OnLog(string text, string stack, Talven.Engine.LogType type)
        {
            if (Environment.CurrentManagedThreadId == thread && text.Contains("QuizStateChangeRequest for operation")) lock (sent) sent.Add(text);
        }
        Talven.Engine.Log.MessageReceived += OnLog;
        try
        {
            player.IsAutoPlaying = ProcedurePlayer.AutoPlayMode.Quick;
            _quiz.Room.Host.Run(() => handler.ExecuteStart(player, default, true));
        }
        finally
        {
            // The log event is static, so the listener has to go even when the run throws, or it
            // would keep collecting during later tests.
            Talven.Engine.Log.MessageReceived -= OnLog;
            player.IsAutoPlaying = ProcedurePlayer.AutoPlayMode.Off;
        }
        Assert.Null(QuizOperationHandler.GetWindow(handler.Operation));
        Assert.Equal(QuizPhase.Undefined, handler.GetQuizState().Phase);
        Assert.Empty(sent);
    }

    [Fact]
    public void A_late_participant_gets_the_masters_layout_and_selections()
    {
        var procedure = _quiz.Make();
        _quiz.Join(procedure, 0);
        _quiz.Join(procedure, 1);
        _quiz.Room.Settle("two joining");
        _quiz.Play();
        _quiz.Room.Host.RunUntil(() => Players.All(p => QuizRoom.Handler(p)?.GetQuizState().Phase == QuizPhase.Asking), 600, "both asking");
        Toggle(1, 3, true);
        var late = _quiz.Join(procedure, 2);
        _quiz.Room.Settle("the late joiner catching up");
        // The comparison needs the late handler in Asking with its state filled, so the test waits
        // for that phase and does not rely on settling alone.
        _quiz.Room.Host.RunUntil(() => QuizRoom.Handler(late)?.GetQuizState().Phase == QuizPhase.Asking, 600, "the late joiner asking");
        var master = QuizRoom.Handler(_quiz.Room.Master)!.GetQuizState();
        var state = QuizRoom.Handler(late)!.GetQuizState();
        Assert.Equal(master.LayoutIndices, state.LayoutIndices);
        Assert.Equal(new[] { false, false, false, true }, state.Activations);
        // The window keeps a state of its own to draw from, so the right layout in the handler
        // would not prove that the rows are right.
        Assert.Equal(master.LayoutIndices, QuizRoom.Window(late)!.State!.LayoutIndices);
    }
}

/// <summary>The master's phase machine on its own, without a room.</summary>
public sealed class QuizPhaseMachineTests
{
    /// <summary>
    /// Marks the first answers as correct, as many as asked: 0 or 1 makes the quiz single choice, 2
    /// makes it multiple choice.
    /// </summary>
    private static QuizOperationHandler Handler(int correct = 1)
    {
        var quiz = new QuizOperation { UID = "O#q" };
        for (int i = 0; i < 4; i++) quiz.Answers.Add(new QuizAnswer { AnswerID = "F#a" + i, Correct = i < correct });
        return new QuizOperationHandler(quiz);
    }

    /// <summary>
    /// ToList copies the array, so a change applied to the state does not alter the table data it
    /// came from. Four flags are expected, one for each answer of Handler.
    /// </summary>
    private static QuizState Asking(params bool[] activations) =>
        new() { Phase = QuizPhase.Asking, Activations = activations.ToList(), LayoutIndices = new() { 0, 1, 2, 3 } };

    /// <summary>
    /// Columns: number of correct answers, activations before, answer index, wanted value,
    /// activations after.
    /// </summary>
    public static TheoryData<int, bool[], int, bool, bool[]> Toggles => new()
    {
        // single choice: selecting moves the selection, selecting the selected again clears it
        { 1, new[] { true, false, false, false }, 2, true, new[] { false, false, true, false } },
        { 1, new[] { false, false, true, false }, 2, false, new[] { false, false, false, false } },
        // multiple choice adds and removes one answer at a time
        { 2, new[] { true, false, false, false }, 2, true, new[] { true, false, true, false } },
        { 2, new[] { true, false, true, false }, 0, false, new[] { false, false, true, false } },
        // a single-choice quiz without a correct answer is still single choice
        { 0, new[] { false, true, false, false }, 3, true, new[] { false, false, false, true } },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void An_answer_toggle_sets_the_selection(int correct, bool[] before, int answer, bool value, bool[] after)
    {
        var state = Asking(before);
        bool done = Handler(correct).ApplyQuizChange(state, new QuizStateChangeRequest { Phase = QuizPhase.Asking, AnswerIndex = answer, AnswerState = value }, false);
        Assert.False(done);
        Assert.Equal(after, state.Activations);
    }

    /// <summary>
    /// Columns: phase before, requested phase or null for no request, the master's own flag, phase
    /// after. Without a request only the flag moves Undefined to Asking. A request can skip ahead,
    /// as from Undefined to Confirmed, but one for an earlier phase changes nothing.
    /// </summary>
    public static TheoryData<QuizPhase, QuizPhase?, bool, QuizPhase> Phases => new()
    {
        { QuizPhase.Undefined, null, true, QuizPhase.Asking },
        { QuizPhase.Undefined, null, false, QuizPhase.Undefined },
        { QuizPhase.Asking, null, true, QuizPhase.Asking },
        { QuizPhase.Undefined, QuizPhase.Confirmed, false, QuizPhase.Confirmed },
        { QuizPhase.Asking, QuizPhase.Confirmed, false, QuizPhase.Confirmed },
        { QuizPhase.Completed, QuizPhase.Confirmed, false, QuizPhase.Completed },
        { QuizPhase.Confirmed, QuizPhase.Asking, false, QuizPhase.Confirmed },
        { QuizPhase.Confirmed, QuizPhase.Completed, false, QuizPhase.Completed },
        { QuizPhase.Completed, QuizPhase.Completed, false, QuizPhase.Completed },
        { QuizPhase.Asking, QuizPhase.Undefined, false, QuizPhase.Asking },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void The_phase_moves_as_the_master_decides(QuizPhase from, QuizPhase? wanted, bool self, QuizPhase to)
    {
        // An Undefined quiz starts with empty lists, as before it is first asked; the other phases
        // get four activations and a layout.
        var state = from == QuizPhase.Undefined ? new QuizState() : Asking(false, false, false, false);
        state.Phase = from;
        var change = wanted is { } phase ? new QuizStateChangeRequest { Phase = phase } : null;
        bool done = Handler().ApplyQuizChange(state, change, self);
        Assert.Equal(to, state.Phase);
        // The result tells that the phase is Completed after the call, not that it has just
        // changed, so a late Confirmed request on a completed quiz also returns true.
        Assert.Equal(to == QuizPhase.Completed, done);
    }

    /// <summary>
    /// One request both opens the quiz and applies its toggle: the empty activations first become
    /// four false values, and only then is answer 1 set.
    /// </summary>
    [Fact]
    public void Starting_to_ask_clears_the_selections_and_builds_the_layout()
    {
        var state = new QuizState();
        Handler().ApplyQuizChange(state, new QuizStateChangeRequest { Phase = QuizPhase.Asking, AnswerIndex = 1, AnswerState = true }, false);
        Assert.Equal(QuizPhase.Asking, state.Phase);
        Assert.Equal(new[] { false, true, false, false }, state.Activations);
        Assert.Equal(new[] { 0, 1, 2, 3 }, state.LayoutIndices.Order());
    }

    /// <summary>
    /// With four answers 4 is the first index too high and -1 the first too low. Answer 0 must stay
    /// selected, so the index has to be checked before single choice clears the other answers.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void An_answer_index_outside_the_answers_is_ignored(int index)
    {
        var state = Asking(true, false, false, false);
        bool done = Handler().ApplyQuizChange(state, new QuizStateChangeRequest { Phase = QuizPhase.Asking, AnswerIndex = index, AnswerState = true }, false);
        Assert.False(done);
        Assert.Equal(new[] { true, false, false, false }, state.Activations);
    }

    [Fact]
    public void States_and_changes_name_their_values_in_logs()
    {
        Assert.Equal("QuizState: Asking, Activations: True, False, Layout: 1, 0",
            new QuizState { Phase = QuizPhase.Asking, Activations = { true, false }, LayoutIndices = { 1, 0 } }.ToString());
        // A request that carries no answer prints null for both answer fields.
        Assert.Equal("QuizStateChangeRequest: Confirmed, AnswerIndex: null, AnswerState: null", new QuizStateChangeRequest { Phase = QuizPhase.Confirmed }.ToString());
    }
}
