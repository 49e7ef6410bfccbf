using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Procedures.Editor;
using Talven.Tests.Procedures.Inspector.Undo;
using Talven.Tests.UI;
using EditMode = Talven.Procedures.Editor.ProcedureManagerState.EditMode;
using LoadState = Talven.Content.Spaces.ContentSpaceManagerState.SpaceLoadState;

namespace Talven.Tests.Procedures.Editor;

public class EditSessionTests : PopupTestBase
{
    private const int DiskWorkFrames = 10_000;
    private readonly EditSessionFixture _fx;
    private readonly ContentSpaceManagerState _space = new();
    private readonly TalvenUserState _user = new();
    private readonly List<string> _events = new();

    public EditSessionTests()
    {
        _fx = new EditSessionFixture();
        _space.Publish(true);
        _user.Publish(true);
        _user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        _fx.Editor.OnEditorLoading += () => _events.Add("loading");
        _fx.Editor.OnEditorLoaded += () => _events.Add("loaded");
        _fx.Editor.OnEditorClosed += () => _events.Add("closed");
        Host.Step(2);
    }

    public override void Dispose()
    {
        _fx.Dispose();
        base.Dispose();
    }

    private ProcedureManagerState State => _fx.Manager.State!;

    private void ReadyToOpen(LoadState load, bool locked)
    {
        _fx.Viewer.SetLocked(locked);
        State.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        _space.LoadState.Set(load);
        _fx.Viewer.procedurePlayer!.State.Mode.Set(ProcedurePlayerMode.ReadyToPlay);
        _fx.Editor.OpenEditorWhenReady();
    }

    [Theory]
    [InlineData(true, EditMode.EditOnly)]
    [InlineData(false, EditMode.TestPlay)]
    public void A_locked_viewer_opens_for_editing_only_and_an_unlocked_one_for_test_play(bool locked, EditMode expected)
    {
        ReadyToOpen(LoadState.Loaded, locked);
        Host.RunUntil(() => _events.Contains("loaded"), DiskWorkFrames, "the announcement");
        Assert.Equal(new[] { "loading", "loaded" }, _events);
        Assert.Equal(expected, State.ProcedureEditMode.Value);
        Assert.True(_fx.Editor.ProcedureOpened);
    }

    [Fact]
    public void A_space_that_went_on_to_its_anchors_in_the_same_call_still_opens()
    {
        ReadyToOpen(LoadState.AnchorsSnapped, true);
        Host.RunUntil(() => _events.Contains("loaded"), DiskWorkFrames, "the announcement");
        Assert.Equal(EditMode.EditOnly, State.ProcedureEditMode.Value);
    }

    [Fact]
    public void Metadata_is_generated_under_the_save_blocker_then_ready_then_saved()
    {
        ReadyToOpen(LoadState.Loaded, true);
        Host.RunUntil(() => State.ProcedureContentMetadataState.Value == ProcedureManagerState.EProcedureContentMetadataState.Ready, DiskWorkFrames, "the metadata");
        Host.RunUntil(() => File.Exists(_fx.FilePath), DiskWorkFrames, "the disk save");
    }

    [Fact]
    public void A_procedure_of_an_unknown_format_opens_with_the_incompatible_version_notice()
    {
        _fx.Procedure.InternalFormatCount = 999;
        ReadyToOpen(LoadState.Loaded, true);
        Host.RunUntil(() => OpenPopups().Any(p => p.HeaderText?.Text == "Incompatible version"), DiskWorkFrames, "the notice");
        Assert.True(_fx.Editor.ProcedureOpened);
    }

    public static TheoryData<string> WaysToLoseTheSession() => new() { "space", "connection" };

    [Theory]
    [MemberData(nameof(WaysToLoseTheSession))]
    public void Losing_the_space_or_the_room_exits_the_open_session(string how)
    {
        ReadyToOpen(LoadState.Loaded, true);
        Host.RunUntil(() => _events.Contains("loaded"), DiskWorkFrames, "the announcement");
        State.ProcedurePosChangedInPB.Set(true);
        if (how == "space") _space.LoadState.Set(LoadState.Unloading);
        else _user.ConnectionState.Set(TalvenUserState.NetworkState.Disconnected);
        Host.RunUntil(() => _events.Contains("closed"), DiskWorkFrames, "the exit");
        Assert.Equal(ProcedureManagerState.Mode.Normal, State.ProcedureMode.Value);
        Assert.Equal(EditMode.None, State.ProcedureEditMode.Value);
        Assert.False(State.ProcedurePosChangedInPB.Value);
        Assert.False(_fx.Editor.ProcedureOpened);
    }

    private void OpenForEditing()
    {
        ReadyToOpen(LoadState.Loaded, true);
        Host.RunUntil(() => _events.Contains("loaded") && _fx.Editor.UndoStack is not null, DiskWorkFrames, "the announcement");
    }

    [Theory]
    [InlineData(false, "This procedure has unsaved changes", "Load\n(discard my changes)")]
    [InlineData(true, "", "Load\n(discard undo history)")]
    public void New_file_content_after_changes_asks_and_ignoring_keeps_the_edit_dirty(bool undoAll, string message, string load)
    {
        OpenForEditing();
        var stack = _fx.Editor.UndoStack!;
        Assert.True(stack.RecordAndPerformAction(new ProbeRecord("a", new List<string>()), false));
        if (undoAll) stack.Undo(false, false);
        var edited = _fx.Editor.EditedProcedure;

        _fx.Editor.OnContentHasChangedOnDisk(new Procedure { ID = "p", Title = "From disk", InternalFormatCount = 7 }, false);
        Host.RunUntil(() => OpenPopups().Any(p => p.HeaderText?.Text == "Procedure changed on disk"), 60, "the question");
        var question = OpenPopups().Single(p => p.HeaderText?.Text == "Procedure changed on disk");
        Assert.Equal(message, question.MessageText!.Text);
        Assert.Equal(new[] { load, "Ignore changes on Disk" }, new[] { SlotText(question, 0), SlotText(question, 1) });

        Slot(question, 1).Press();
        Host.Step(3);
        Assert.Same(edited, _fx.Editor.EditedProcedure);
        Assert.True(stack.IsDirty);
    }

    [Fact]
    public void Exit_closes_the_inspector_so_the_next_session_is_not_asked_about_the_last_ones_edits()
    {
        OpenForEditing();
        Assert.True(_fx.Editor.UndoStack!.RecordAndPerformAction(new ProbeRecord("a", new List<string>()), false));

        var exit = _fx.Editor.Exit();
        Host.RunUntil(() => exit.IsCompleted, DiskWorkFrames, "the exit");

        Assert.Null(_fx.Editor.UndoStack);
        Assert.Null(_fx.Editor.WindowManager!.EditedObject);
        _fx.Editor.OnContentHasChangedOnDisk(new Procedure { ID = "p", Title = "Next", InternalFormatCount = 7 }, false);
        Host.Step(3);
        Assert.DoesNotContain(OpenPopups(), p => p.HeaderText?.Text == "Procedure changed on disk");
    }

    [Fact]
    public void Work_finished_after_a_change_asks_for_a_save_again()
    {
        OpenForEditing();
        var stack = _fx.Editor.UndoStack!;
        int before = _fx.Editor.UnsavedActionsWaiting;
        stack.AddAsyncPostTask(() => Task.FromResult<string?>(null));

        var applied = stack.ApplyAccumulatedAsyncPostActions();
        Host.RunUntil(() => applied.IsCompleted, 60, "the post actions");

        Assert.Equal(before + 1, _fx.Editor.UnsavedActionsWaiting);
    }

    [Fact]
    public void The_builder_sprite_table_becomes_the_active_one_when_the_editor_starts()
    {
        var table = new Talven.Foundation.Display.SpriteDictionary();
        var editor = new Talven.Engine.SceneObject("Second editor").AddComponent<ProcedureEditor>();
        editor._spriteDictionary = table;
        Host.Step(2);
        Assert.Same(table, Talven.Foundation.Display.SpriteDictionary.Active);
    }

    [Fact]
    public void New_file_content_on_a_clean_stack_reloads_without_asking()
    {
        OpenForEditing();
        _fx.Editor.OnContentHasChangedOnDisk(new Procedure { ID = "p", Title = "From disk", InternalFormatCount = 7 }, false);
        Host.RunUntil(() => _fx.Editor.EditedProcedure?.Title == "From disk", DiskWorkFrames, "the reload");
        Assert.DoesNotContain(OpenPopups(), p => p.HeaderText?.Text == "Procedure changed on disk");
    }
}
