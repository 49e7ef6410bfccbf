/*
 * Checks starting a test play, stopping it, and closing the session, including what happens when
 * the save before them fails. The constructor puts the session into edit mode and replaces the
 * action that leaves the room with a counter. Each operation runs as a task that the Done helpers
 * step to its end. The results are then read from the manager state, the file on disk, the open
 * popups and the counter.
 */
using Talven.Common.Procedures;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Tests.UI;
using Talven.UI.PopupSystem;
using EditMode = Talven.Procedures.Editor.ProcedureManagerState.EditMode;
using Mode = Talven.Procedures.Editor.ProcedureManagerState.Mode;

namespace Talven.Tests.Procedures.Editor;

/// <summary>Test play, stop and close-and-exit from the builder, against a session whose file lives in a scratch folder.</summary>
public class ProcedureEditorTestPlayTests : PopupTestBase
{
    private const int DiskWorkFrames = 10_000;
    private readonly EditSessionFixture _fx = new();
    /// <summary>
    /// Counts how often the editor asked to leave the room, so leaving can be checked without doing
    /// it.
    /// </summary>
    private int _left;

    public ProcedureEditorTestPlayTests()
    {
        _fx.Editor.LeaveRoomImmediately = () => _left++;
        State.ProcedureMode.Set(Mode.Edit);
        State.ProcedureEditMode.Set(EditMode.EditOnly);
        Host.Step();
    }

    public override void Dispose()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        _fx.Dispose();
        base.Dispose();
    }

    private ProcedureManagerState State => _fx.Manager.State!;

    /// <summary>
    /// Steps frames until the task has ended and then takes its result. GetResult rethrows the
    /// task's own exception, so a failure inside the editor fails the test instead of going
    /// unnoticed.
    /// </summary>
    private T Done<T>(Task<T> task, string what)
    {
        Host.RunUntil(() => task.IsCompleted, DiskWorkFrames, what);
        return task.GetAwaiter().GetResult();
    }

    private void Done(Task task, string what)
    {
        Host.RunUntil(() => task.IsCompleted, DiskWorkFrames, what);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The text is that of the progress popup shown while test play is prepared; it must be gone
    /// whether the start worked or not.
    /// </summary>
    private void NoSpinner() => Assert.DoesNotContain(OpenPopups(), p => p && p.MessageText?.Text == "Entering playmode");

    [Fact]
    public void Play_from_a_step_starts_there_and_the_next_play_starts_at_the_beginning()
    {
        var seen = new List<StateTarget>();
        TalvenStateManager.Subscribe(this, () =>
        {
            // Takes the target at the moment the mode changes. This proves that the target is set
            // before the mode, as listeners read it right then.
            if (State.ProcedureEditMode.Value == EditMode.TestPlay) seen.Add(State.TestPlayStateTarget.Value);
        }, State.ProcedureEditMode);

        Done(_fx.Editor.SaveAndTestPlay(new StateTarget(1, 2)), "test play from a step");
        Assert.Equal(EditMode.TestPlay, State.ProcedureEditMode.Value);
        Assert.True(File.Exists(_fx.FilePath));
        NoSpinner();

        // Back to editing by hand, because a play request during test play would only save.
        State.ProcedureEditMode.Set(EditMode.EditOnly);
        Done(_fx.Editor.SaveAndTestPlay(null), "test play from the dock");
        // The second play has no target and must not inherit (1, 2) from the first; -1 for both
        // means no chosen step.
        Assert.Equal([(1, 2), (-1, -1)], seen.Select(t => (t.StepGroup, t.Step)));
        Assert.Equal((-1, -1), (State.TestPlayStateTarget.Value.StepGroup, State.TestPlayStateTarget.Value.Step));
    }

    [Fact]
    public void Play_while_testing_only_saves()
    {
        State.ProcedureEditMode.Set(EditMode.TestPlay);
        var changes = new List<EditMode>();
        TalvenStateManager.Subscribe(this, () => changes.Add(State.ProcedureEditMode.Value), State.ProcedureEditMode);
        // Drops anything recorded while subscribing, so the list holds only changes caused by the
        // call below.
        changes.Clear();
        Done(_fx.Editor.SaveAndTestPlay(new StateTarget(0, 1)), "the save");
        Assert.True(File.Exists(_fx.FilePath));
        Assert.Empty(changes);
        // The requested step (0, 1) is discarded and the target stays at -1, so it cannot leak
        // into a later play.
        Assert.Equal(-1, State.TestPlayStateTarget.Value.StepGroup);
    }

    [Fact]
    public void A_failed_save_starts_no_test_play_and_closes_the_spinner()
    {
        // Removing the viewer makes the save fail. The mode must then stay EditOnly and the
        // requested step must not be kept.
        State.CurrentIProcedureViewer.Set(null);
        Done(_fx.Editor.SaveAndTestPlay(new StateTarget(1, 0)), "the failed save");
        Assert.Equal(EditMode.EditOnly, State.ProcedureEditMode.Value);
        Assert.Equal(-1, State.TestPlayStateTarget.Value.StepGroup);
        Host.Step();
        NoSpinner();
        Assert.Contains(OpenPopups(), p => p && p.MessageText?.Text == "The procedure could not be saved, so test play did not start.");
    }

    [Fact]
    public void Stop_returns_to_editing()
    {
        _fx.Viewer.SetLocked(true);
        State.ProcedureEditMode.Set(EditMode.TestPlay);
        Done(_fx.Editor.FunctionStopPlaying(), "the stop");
        Assert.Equal(EditMode.EditOnly, State.ProcedureEditMode.Value);
    }

    [Fact]
    public void Close_saves_ends_the_session_and_leaves_even_when_the_exit_throws()
    {
        int closed = 0;
        _fx.Editor.OnEditorClosed += () =>
        {
            // The call is counted before the throw, so the test can tell that the listener ran and
            // that closing went on after it failed.
            closed++;
            throw new InvalidOperationException("a listener broke");
        };
        Done(_fx.Editor.FunctionCloseAndExit(), "close and exit");
        Assert.True(File.Exists(_fx.FilePath));
        // Closed once and left once: the exception is logged, but it neither repeats the exit nor
        // keeps the user in the room.
        Assert.Equal((1, 1), (closed, _left));
        Assert.Equal(Mode.Normal, State.ProcedureMode.Value);
        Assert.Contains(Log.Errors, e => e.Contains("Closing the procedure failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Button 0 stays and button 1 leaves; the second value is the expected number of departures.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void Close_after_a_failed_save_leaves_only_when_the_user_accepts_the_loss(int button, int left)
    {
        State.CurrentIProcedureViewer.Set(null);
        var close = _fx.Editor.FunctionCloseAndExit();
        TalvenPopup? asked = null;
        Host.RunUntil(() => (asked = OpenPopups().FirstOrDefault(p => p && p.HeaderText?.Text == "Save error")) is not null, DiskWorkFrames, "the save error");
        // The menu is blocked while the question is open. If the user stays it must be released
        // again, which is checked at the end.
        Assert.True(State.BlockMenuUI.Value);
        Slot(asked!, button).OnClick.Invoke();
        Done(close, "the answer");
        Assert.Equal(left, _left);
        // Staying keeps the session open with its menu usable again; leaving ends it.
        Assert.Equal(left == 1 ? Mode.Normal : Mode.Edit, State.ProcedureMode.Value);
        if (left == 0) Assert.False(State.BlockMenuUI.Value);
    }
}
