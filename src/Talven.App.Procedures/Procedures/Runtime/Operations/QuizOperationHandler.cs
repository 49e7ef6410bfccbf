/*
 * Keeps the state of one quiz and the window that shows it. Wishes go out through
 * RequestStateChange; ApplyQuizChange turns them into a new state, while SetQuizState takes over a
 * state that has arrived. Both end in ReflectQuizState, which opens, updates or removes the window
 * according to the phase. Start resets the state and sends a null request, which ApplyQuizChange
 * reads as the wish to begin asking. Windows are kept in a static table by operation, so static
 * callers can find or close one without the handler.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Runs a quiz: the master alone shuffles and toggles the answers and moves the phase on; every participant mirrors
/// the master's state in its question window, which exists only while the quiz asks or shows its feedback.
/// </summary>
public class QuizOperationHandler : BaseOperationHandler
{
    private static long _counter;

    // Handlers of several hosts may run side by side in one process; the table is safe for that and lets closed
    // quizzes go.
    private static readonly ConditionalWeakTable<QuizOperation, QuestionWindow> _windows = new();

    private QuizState _state = new();

    public QuizOperationHandler(QuizOperation operation) : base(operation)
    {
        Operation = operation;
        // Increment returns the raised value, so subtracting one numbers the first handler 0, and
        // two handlers created at the same time still get different numbers.
        Counter = Interlocked.Increment(ref _counter) - 1;
        RegisterOperationStateFunctions<QuizState, QuizStateChangeRequest>(GetQuizState, SetQuizState, ApplyQuizChange);
    }

    public long Counter { get; }

    public new QuizOperation Operation { get; }

    public QuizState GetQuizState() => _state;

    /// <summary>The open window of a quiz, if any.</summary>
    public static QuestionWindow? GetWindow(QuizOperation operation) =>
        _windows.TryGetValue(operation, out var window) && window ? window : null;

    /// <summary>
    /// IndexOf gives -1 for an answer that is not in the quiz, and ApplyQuizChange then rejects the
    /// request in its range check.
    /// </summary>
    public void RequestAnswerToggle(QuizAnswer answer, bool value) =>
        RequestStateChange(new QuizStateChangeRequest { Phase = QuizPhase.Asking, AnswerIndex = Operation.Answers.IndexOf(answer), AnswerState = value });

    public void RequestConfirmedQuiz() => RequestStateChange(new QuizStateChangeRequest { Phase = QuizPhase.Confirmed });

    public void RequestCompleteQuiz() => RequestStateChange(new QuizStateChangeRequest { Phase = QuizPhase.Completed });

    /// <summary>The master's state arrived.</summary>
    public void SetQuizState(QuizState state)
    {
        var old = _state;
        _state = state;
        ReflectQuizState(state, old);
    }

    /// <summary>On the master: applies one participant's wish to the state; true when the quiz is completed.</summary>
    public bool ApplyQuizChange(QuizState state, QuizStateChangeRequest? change, bool selfInitiated)
    {
        Log.Info("[Quiz] Handler " + Counter + "ApplyQuizChange from " + state + " to " + (change?.ToString() ?? "nullchange") + " self " + selfInitiated);
        if (change is null)
        {
            // A null request starts the quiz only when it is self-initiated and the phase is still
            // Undefined. In other cases it changes nothing and merely reports whether the quiz is
            // completed.
            if (!selfInitiated || state.Phase != QuizPhase.Undefined) return state.Phase == QuizPhase.Completed;
            change = new QuizStateChangeRequest { Phase = QuizPhase.Asking };
        }
        int count = Operation.Answers.Count;
        if (change.AnswerIndex is { } index && (index < 0 || index >= count))
        {
            // A stale or forged index must not stop the master's procedure.
            Log.Warning("[Quiz] ignored a change for answer " + index + " of " + count + " answers");
            return state.Phase == QuizPhase.Completed;
        }
        // The phase only moves forward: a late Confirmed cannot reopen a completed quiz, and
        // toggles after confirmation are dropped. The window is reflected afterwards in either
        // case.
        switch (change.Phase)
        {
            case QuizPhase.Completed:
                state.Phase = QuizPhase.Completed;
                break;
            case QuizPhase.Confirmed:
                if (state.Phase != QuizPhase.Completed) state.Phase = QuizPhase.Confirmed;
                break;
            case QuizPhase.Asking:
                if (state.Phase is QuizPhase.Confirmed or QuizPhase.Completed) break;
                // Asking has to be set up before the toggle is applied, because it creates the
                // Activations entries that the toggle indexes.
                if (state.Phase == QuizPhase.Undefined) StartAsking(state, count);
                ApplyToggle(state, change);
                break;
        }
        var previous = _state;
        _state = state;
        ReflectQuizState(state, previous);
        return state.Phase == QuizPhase.Completed;
    }

    private void StartAsking(QuizState state, int count)
    {
        state.Phase = QuizPhase.Asking;
        state.Activations = Enumerable.Repeat(false, count).ToList();
        state.LayoutIndices.Clear();
        for (int i = 0; i < count; i++) state.LayoutIndices.Add(i);
        // Only an explicit false keeps the authored order; without a player, procedure or quiz
        // settings the comparison fails and the answers are shuffled.
        if (Player?.CurrentProcedure?.QuizSettings?.AlwaysShuffleAnswers == false) return;
        for (int i = 0; i < count; i++)
        {
            // Swapping keeps each answer index in the list exactly once. With 0, 1, 2 and a draw
            // of j = 2 for i = 0, the layout becomes 2, 1, 0.
            int j = Random.Shared.Next(0, count);
            (state.LayoutIndices[i], state.LayoutIndices[j]) = (state.LayoutIndices[j], state.LayoutIndices[i]);
        }
    }

    private void ApplyToggle(QuizState state, QuizStateChangeRequest change)
    {
        if (change.AnswerIndex is not { } index || change.AnswerState is not { } wanted) return;
        // An index beyond the activations or a value already in place leaves the selection
        // untouched.
        if (index >= state.Activations.Count || state.Activations[index] == wanted) return;
        if (!wanted || Operation.IsMultiple)
        {
            state.Activations[index] = wanted;
            return;
        }
        // With a single choice, selecting one answer clears the others: true, false, false with
        // index 2 becomes false, false, true. Deselecting was handled above and clears just its
        // own entry.
        for (int i = 0; i < state.Activations.Count; i++) state.Activations[i] = i == index;
    }

    private void ReflectQuizState(QuizState state, QuizState? old)
    {
        // Quick auto-play and a cancelled step show no window, so both go straight to the removal
        // below.
        if (Player && Player!.IsAutoPlaying != ProcedurePlayer.AutoPlayMode.Quick && !FinishQuicklyToken.IsCancellationRequested)
        {
            var window = GetWindow(Operation) ?? SetupQuizWindow(Player, state);
            window?.ReflectState(state, old);
            // Asking and Confirmed keep the window; Undefined and Completed fall through and
            // remove it.
            if (state.Phase is QuizPhase.Asking or QuizPhase.Confirmed) return;
        }
        DestroyQuizWindow(Operation);
    }

    public QuestionWindow? SetupQuizWindow(ProcedurePlayer player, QuizState? state)
    {
        Log.Info("[Quiz] Setup Quiz Window");
        // Removing an earlier window first keeps at most one per operation, even when set-up runs
        // again.
        DestroyQuizWindow(Operation);
        var template = player.ProcedureTemplates?.QuestionWindowTemplate;
        if (!template || player.ProcedureHelpersParent is null)
        {
            Log.Error("[Quiz] the player has no question window template or helpers parent");
            return null;
        }
        var instance = EngineObject.Instantiate(template!, player.ProcedureHelpersParent);
        var window = instance.GetComponent<QuestionWindow>();
        if (window is null)
        {
            Log.Error("[Quiz] the question window template has no window");
            EngineObject.Destroy(instance);
            return null;
        }
        // Registered before Setup runs, so GetWindow already finds the window while it is being
        // filled.
        _windows.AddOrUpdate(Operation, window);
        var t = instance.Transform;
        t.LocalPosition = Operation.Position;
        t.LocalRotation = Mathx.FromEuler(Operation.Rotation);
        t.LocalScale = Operation.Scale ?? Vector3.One;
        window.Setup(this, player, state);
        return window;
    }

    public static void DestroyQuizWindow(QuizOperation operation)
    {
        Log.Info("[Quiz] Destroy Quiz Window");
        if (!_windows.TryGetValue(operation, out var window)) return;
        // The entry goes before the object does, so a RememberToDestroy call from the dying window
        // finds nothing left to remove.
        _windows.Remove(operation);
        if (window) EngineObject.Destroy(window.SceneObject);
    }

    /// <summary>A window going away forgets itself, unless a newer one took its place.</summary>
    public static void RememberToDestroy(QuizOperation operation, QuestionWindow window)
    {
        if (_windows.TryGetValue(operation, out var current) && ReferenceEquals(current, window)) _windows.Remove(operation);
    }

    protected override async Task Start(ProcedurePlayer player, CancellationToken finishQuickly)
    {
        await base.Start(player, finishQuickly);
        if (player.IsAutoPlaying == ProcedurePlayer.AutoPlayMode.Quick || finishQuickly.IsCancellationRequested) return;
        // A fresh state drops the selections and phase of an earlier run. Without this, a
        // completed phase would keep the null request below from starting the quiz.
        _state = new QuizState();
        ReflectQuizState(_state, null);
        RequestStateChange<QuizStateChangeRequest>(null);
    }

    protected override Task Finish(PlatformState.Type platform, bool onlyCleanup, CancellationToken token)
    {
        DestroyQuizWindow(Operation);
        return base.Finish(platform, onlyCleanup, token);
    }

    public override void SilentExecuteMainBody(ProcedurePlayer player)
    {
        var record = player.History.GetOperationRecord(Operation, true)!;
        SetupQuizWindow(player, null);
        // Silent execution opens the window without a state and sends no request, so rolling back
        // only has to remove the window.
        record.RollbackActions.Add(new RevertSetupQuizWindow(Operation));
    }

    public override void CleanupAfterEdit(ProcedurePlayer player)
    {
        // The mirror image of silent execution: here the window is removed, and the recorded
        // action brings it back.
        player.History.GetOperationRecord(Operation, true)!.StopEditActions.Add(new RevertDestroyWindow(this));
        DestroyQuizWindow(Operation);
    }

    /// <summary>Undoes a silent set-up: the window goes.</summary>
    public sealed class RevertSetupQuizWindow(QuizOperation operation) : HelperRevert(_ => DestroyQuizWindow(operation));

    /// <summary>Undoes the end of editing: the window comes back, without a state.</summary>
    public sealed class RevertDestroyWindow(QuizOperationHandler handler) : HelperRevert(player => handler.SetupQuizWindow(player, null));
}
