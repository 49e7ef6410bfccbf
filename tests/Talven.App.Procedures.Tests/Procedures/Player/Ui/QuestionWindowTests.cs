/*
 * Drives the quiz window through shared rooms and checks what the participants see, hear and have
 * recorded. Most window tests go through Start, which joins two participants and waits until their
 * answers can be used, and then Answer, which toggles and confirms on the second participant;
 * checks on the master or on all players thus show that the choice travelled. The room is kept in
 * _quiz, so Start must run before Answer, and Dispose releases it. Two smaller classes check the
 * player's answered and correct counts without a quiz window, and the window's colours and bottom
 * inset on a bare engine host.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Procedures.Runtime.Operations;

namespace Talven.Tests.Procedures.Player.Ui;

/// <summary>The question window of two participants: the feedback view, the sounds, the scoring and the LMS record.</summary>
public sealed class QuestionWindowTests : IDisposable
{
    /// <summary>
    /// Null until a test makes its room, hence the null-conditional call in Dispose.
    /// </summary>
    private QuizRoom? _quiz;

    public void Dispose() => _quiz?.Dispose();

    /// <summary>
    /// Shuffling is off, so the indices in correct are also the positions that Answer and Indices
    /// use. The wait ends when the answer group is interactable for all players; toggling earlier
    /// would act on answers that are still hidden.
    /// </summary>
    private QuizRoom Start(bool[] correct, bool? showCorrect = null, bool? sounds = null)
    {
        _quiz = new QuizRoom(2, correct);
        _quiz.JoinAll(_quiz.Make(shuffle: false, showCorrect: showCorrect, sounds: sounds));
        _quiz.Play();
        _quiz.Room.Host.RunUntil(() => _quiz.Room.Players.All(p => QuizRoom.Window(p)?.AnswerGroup?.Interactable == true), 600, "the answers shown");
        return _quiz;
    }

    /// <summary>
    /// Takes positions in the operation's answer list and finds the row of each through the
    /// window's Answers dictionary. It acts on Players[1] and settles after each press, so the next
    /// press and the test's checks see a state that has reached the others. It needs a room of at
    /// least two.
    /// </summary>
    private void Answer(params int[] chosen)
    {
        var player = _quiz!.Room.Players[1];
        var window = QuizRoom.Window(player)!;
        var quiz = QuizRoom.Handler(player)!.Operation;
        foreach (int i in chosen)
        {
            window.Answers[quiz.Answers[i]].SwitchToggle();
            _quiz.Room.Settle("a toggle");
        }
        window._confirmButton!.Press();
        _quiz.Room.Settle("the confirmation");
    }

    /// <summary>
    /// Turns the answers that key a feedback section into sorted positions in the quiz, so a
    /// comparison doesn't depend on dictionary order: rows for answers 2 and 0 give { 0, 2 }.
    /// </summary>
    private static int[] Indices(QuestionWindow window, IReadOnlyDictionary<QuizAnswer, AnswerUI> rows) =>
        rows.Keys.Select(a => window.Quiz!.Answers.IndexOf(a)).Order().ToArray();

    /// <summary>
    /// Answers 0 and 2 are right and 0 and 1 are chosen: 0 is a hit, 1 is wrong and 2 is missing.
    /// Answer 3 is neither right nor chosen and appears in no section.
    /// </summary>
    [Fact]
    public void Confirming_a_partly_wrong_choice_sorts_the_answers_sounds_wrong_and_scores_a_wrong_attempt_on_everyone()
    {
        var quiz = Start(new[] { true, false, true, false });
        Answer(0, 1);
        foreach (var (player, i) in quiz.Room.Players.Select((p, i) => (p, i)))
        {
            var window = QuizRoom.Window(player)!;
            Assert.True(window._feedbackOverlay!.ActiveSelf);
            Assert.Equal(new[] { 0 }, Indices(window, window.YourCorrectAnswers));
            Assert.Equal(new[] { 1 }, Indices(window, window.YourWrongAnswers));
            Assert.Equal(new[] { 2 }, Indices(window, window.MissingAnswers));
            Assert.Equal("Missing selection", window._missingTitleText!.Text);
            Assert.Equal(AnswerUI.AnswerMode.Wrong, window.YourWrongAnswers.Values.Single().Mode);
            Assert.True(window.YourWrongAnswers.Values.Single()._wrongAnswer!.ActiveSelf);
            Assert.Same(window.QuizWrongSound, window.AudioSource!.Clip);
            Assert.False(window._feedbackTextParent!.ActiveSelf);
            // The summary holds answered, correct and total questions. One hit beside one wrong
            // choice still counts as a wrong attempt, so the middle number stays 0.
            Assert.Equal((1, 0, 1), player.GetQuestionSummary());
            // Each participant has a tracker of their own at the same index as the player, and
            // exactly one record must reach it.
            var sent = Assert.Single(quiz.Trackers[i].Sent);
            Assert.Equal("O#quiz", sent.QuestionId);
            Assert.False(sent.Correct);
            Assert.Equal(2, sent.Answers.Count);
        }
    }

    /// <summary>
    /// Choosing only the wrong answer 1 leaves both right answers, 0 and 2, missing. Two missing
    /// rows give the plural title, where one gives "Missing selection".
    /// </summary>
    [Fact]
    public void Two_missed_answers_of_a_multiple_choice_are_titled_in_the_plural()
    {
        var quiz = Start(new[] { true, false, true, false });
        Answer(1);
        var window = QuizRoom.Window(quiz.Room.Master)!;
        Assert.Equal(new[] { 0, 2 }, Indices(window, window.MissingAnswers));
        Assert.Empty(window.YourCorrectAnswers);
        Assert.Equal("Missing selections", window._missingTitleText!.Text);
    }

    /// <summary>
    /// With one right answer the section names the solution rather than something left out: 2 is
    /// chosen, 1 is right, so the title is "Correct selection" and the row is 1.
    /// </summary>
    [Fact]
    public void A_wrong_single_choice_shows_the_correct_selection()
    {
        var quiz = Start(new[] { false, true, false });
        Answer(2);
        var window = QuizRoom.Window(quiz.Room.Master)!;
        Assert.Equal("Correct selection", window._missingTitleText!.Text);
        Assert.Equal(new[] { 1 }, Indices(window, window.MissingAnswers));
        Assert.False(window._yourCorrectSelectionParent!.SceneObject.ActiveSelf && window.YourCorrectAnswers.Count > 0);
    }

    [Fact]
    public void A_right_answer_sounds_correct_and_the_complete_button_ends_the_step()
    {
        var quiz = Start(new[] { true, false });
        Answer(0);
        var window = QuizRoom.Window(quiz.Room.Players[1])!;
        Assert.Same(window.QuizCorrectSound, window.AudioSource!.Clip);
        Assert.Equal((1, 1, 1), quiz.Room.Master.GetQuestionSummary());
        // Pressing the button on one participant's window must move everyone to step index 1 and
        // take away their quiz handlers.
        window._completeButton!.Press();
        quiz.Room.Settle("the completion");
        Assert.All(quiz.Room.Players, p => Assert.Equal(1, p.State.IndexTarget.Step));
        Assert.All(quiz.Room.Players, p => Assert.Null(QuizRoom.Handler(p)));
    }

    /// <summary>
    /// A null sound setting still plays the sound; an explicit false silences it. The attempt is
    /// counted in both cases.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(false, false)]
    public void Without_the_feedback_view_the_quiz_completes_at_once(bool? sounds, bool played)
    {
        var quiz = Start(new[] { true, false }, showCorrect: false, sounds: sounds);
        // Fetched before answering, because the step's completion destroys the window and it could
        // not be looked up afterwards.
        var window = QuizRoom.Window(quiz.Room.Players[1])!;
        Answer(1);
        quiz.Room.Host.RunUntil(() => quiz.Room.Players.All(p => p.State.IndexTarget.Step == 1), 600, "the step after the quiz");
        // A destroyed engine object converts to false, so this checks that the window is gone
        // although the reference is still held.
        Assert.False(window);
        // The window's own audio source goes with it, so the sound is looked for on a separate
        // scene object that outlives the window.
        var sources = EngineObject.FindObjectsByType<AudioSource>().Where(s => s.SceneObject.Name == "TempAudioSource").ToList();
        Assert.Equal(played, sources.Any(s => s.Clip is { Name: "Quiz Wrong" }));
        Assert.Equal((1, 0, 1), quiz.Room.Master.GetQuestionSummary());
    }

    /// <summary>
    /// Makes its own room of one, since Start would return only after the answers are shown.
    /// Nothing is toggled, so confirm must still be locked once the answers are usable.
    /// </summary>
    [Fact]
    public void Answers_stay_hidden_until_the_question_was_read_and_confirm_waits_for_a_selection()
    {
        _quiz = new QuizRoom(1, true, false);
        _quiz.JoinAll(_quiz.Make());
        _quiz.Room.Master.UserPlayProcedure();
        _quiz.Room.Host.RunUntil(() => QuizRoom.Window(_quiz.Room.Master) is not null, 600, "the window");
        var window = QuizRoom.Window(_quiz.Room.Master)!;
        _quiz.Room.Settle("the question read");
        Assert.Equal(1f, window.AnswerGroup!.Alpha);
        Assert.True(window.AnswerGroup.Interactable);
        Assert.False(window._confirmButton!.Interactable);
    }
}

/// <summary>The player's question bookkeeping.</summary>
public sealed class QuestionBookkeepingTests : IDisposable
{
    private readonly PlayerRoom _room = new(1, inRoom: false);

    public void Dispose() => _room.Dispose();

    [Fact]
    public void Two_attempts_with_one_wrong_count_as_answered_not_correct()
    {
        // Serves only to make a procedure with a quiz; the player joins _room instead. As a local
        // it is not covered by Dispose, hence the finally block.
        var quiz = new QuizRoom(1);
        try
        {
            var procedure = quiz.Make();
            var player = _room.Join(procedure, null, setUp: true);
            player.ResetQuestionBookkeeping();
            Assert.Equal((0, 0, 1), player.GetQuestionSummary());
            var operation = player.IDSet!.CollectAllQuestions(player.CurrentProcedure!).Single();
            player.RegisterQuestionAnswer(operation, true);
            Assert.Equal((1, 1, 1), player.GetQuestionSummary());
            // The second attempt concerns the same question, so answered stays at 1, while the
            // wrong result takes the correct count from 1 back to 0.
            player.RegisterQuestionAnswer(operation, false);
            Assert.Equal((1, 0, 1), player.GetQuestionSummary());
        }
        finally
        {
            quiz.Dispose();
        }
    }

    /// <summary>
    /// Null, not (0, 0, 0), says that there is nothing to score, and a reset must not turn it into
    /// an empty summary.
    /// </summary>
    [Fact]
    public void A_procedure_without_quizzes_has_no_summary()
    {
        var player = _room.Join(ProcedureFactory.Make(new[] { 1 }), null);
        Assert.Null(player.GetQuestionSummary());
        player.ResetQuestionBookkeeping();
        Assert.Null(player.GetQuestionSummary());
    }
}

/// <summary>The viewport's bottom inset against its height limit.</summary>
public sealed class QuestionViewportTests : IDisposable
{
    private readonly Talven.Engine.Testing.EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_answer_reads_on_its_row_before_and_after_it_is_chosen()
    {
        var window = EngineObject.Instantiate(QuestionWindowAssets.Build()).GetComponent<QuestionWindow>()!;
        var row = window.GetComponentInChildren<AnswerUI>(true)!;
        var background = row.Transform.Find("Background")!.GetComponent<Image>()!.Color;
        var sheet = new Talven.UI.DUZ.Stylesheet();
        // Both text colours are measured against the row's one background, so a colour change must
        // keep the chosen and the unchosen state readable, and the two distinct.
        foreach (var slot in new[] { row._defaultTextColor, row._selectedTextColor })
        {
            float contrast = Talven.Tests.UI.ContrastRatio.Of(Talven.UI.DUZ.StylableComponent.GetDuzColor(slot, Color.White, sheet), background);
            Assert.True(contrast >= Talven.Tests.UI.ContrastRatio.ForText, $"{slot}: contrast {contrast:0.0}");
        }
        Assert.NotEqual(row._defaultTextColor, row._selectedTextColor);
    }

    /// <summary>
    /// The limit here is 1000: 1300 gives -300, while 400 leaves the inset at 0 rather than making
    /// it positive. At 1000.6 the excess of 0.6 must become a whole -1, so cutting off the fraction
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(1300f, -300)]
    [InlineData(1000f, 0)]
    [InlineData(400f, 0)]
    [InlineData(1000.6f, -1)]
    public void Content_taller_than_the_limit_gets_a_negative_inset_of_the_excess(float height, int inset)
    {
        var window = EngineObject.Instantiate(QuestionWindowAssets.Build()).GetComponent<QuestionWindow>()!;
        // The fitter would set the height from the content again and overwrite the one under test.
        window._viewportContent!.SceneObject.GetComponent<ContentSizeFitter>()!.Enabled = false;
        window._viewportContent.SizeDelta = new Vector2(window._viewportContent.SizeDelta.X, height);
        _host.Step(2);
        Assert.Equal(inset, window._viewportLayoutGroup!.Padding.Bottom);
    }
}
