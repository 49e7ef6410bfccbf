/*
 * Drives an edit dock assembled by hand from canvas widgets and checks how its buttons, labels and
 * icons follow the shared state. The constructor publishes the space and user states, puts the
 * widgets into the dock's fields, calls Init and steps frames until the dock shows. Each test
 * therefore starts from a visible dock in EditOnly mode with an empty undo stack. The tests then
 * change a state value, or call the dock or the editor, and read the widgets back. Work that needs
 * frames, such as an upgrade or a test play, is started as a task and stepped to its end.
 */
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Tests.UI;
using EditMode = Talven.Procedures.Editor.ProcedureManagerState.EditMode;
using LoadState = Talven.Content.Spaces.ContentSpaceManagerState.SpaceLoadState;

namespace Talven.Tests.Procedures.Editor;

public class ProcedureEditDockTests : PopupTestBase
{
    private readonly EditSessionFixture _fx;
    /// <summary>
    /// Init is handed only the editor and the manager state, so this object and the user state
    /// reach the dock by being published. The tests keep the references to change the values later.
    /// </summary>
    private readonly ContentSpaceManagerState _space = new();
    private readonly TalvenUserState _user = new();
    private readonly ProcedureEditDock _dock;
    private readonly Label _general;

    public ProcedureEditDockTests()
    {
        _fx = new EditSessionFixture();
        _space.Publish(true);
        _user.Publish(true);
        // The dock shows only for a loaded space; the "unloaded" case below sets Loading and
        // expects it to hide. Without this line the wait at the end of the constructor would not
        // be met.
        _space.LoadState.Set(LoadState.Loaded);
        var canvas = UIFactory.CreateCanvas("Builder");
        var dockObject = SceneObject.CreateWithTransform<RectTransform>("Dock");
        dockObject.Transform.SetParent(canvas.Transform, false);
        _dock = dockObject.AddComponent<ProcedureEditDock>();
        // The label hangs on the canvas and not under the dock, so it can stay active while the
        // dock itself is hidden. The test for an unusable space checks exactly that pair.
        _general = UIFactory.CreateLabel(canvas.Transform, "general");
        _dock._generalText = _general;
        _dock._playButton = UIFactory.CreateButton(dockObject.Transform, "Play", "Play");
        _dock._stopButton = UIFactory.CreateButton(dockObject.Transform, "Stop", "Stop");
        _dock._undoButton = UIFactory.CreateButton(dockObject.Transform, "Undo", "Undo");
        _dock._redoButton = UIFactory.CreateButton(dockObject.Transform, "Redo", "Redo");
        _dock._buttonCloseAndExit = UIFactory.CreateButton(dockObject.Transform, "Close", "Close");
        _dock._buttonUpgradeProcedure = UIFactory.CreateButton(dockObject.Transform, "Upgrade", "Upgrade");
        _dock._reportWarningIcon = UIFactory.CreateImage(dockObject.Transform, "Warning");
        _dock._reportErrorIcon = UIFactory.CreateImage(dockObject.Transform, "Error");
        var title = SceneObject.CreateWithTransform<RectTransform>("Title row");
        title.Transform.SetParent(dockObject.Transform, false);
        _dock._procedureNameText = UIFactory.CreateLabel(title.Transform, "");
        // The undo stack works on the fixture's procedure. The tests reach this same stack through
        // the editor or through its WindowManager, and the dock takes the state of its Undo and
        // Redo buttons from it.
        _fx.Editor.WindowManager = new JsonEditorManager { UndoStack = new UndoStack(_fx.Procedure, Procedure.GetProcedureDeserializeSettings(), null) };
        // Set before Init so that the dock starts out in editing. The unusable-space test needs
        // this starting value to prove that the mode drops to None.
        _fx.Manager.State!.ProcedureEditMode.Set(EditMode.EditOnly);
        _dock.Init(_fx.Editor, _fx.Manager.State);
        // The dock becomes active some frames after Init. Waiting here, for 60 frames at most,
        // lets the tests assert at once without stepping through the set-up themselves.
        Host.RunUntil(() => _dock.SceneObject.ActiveSelf, 60, "the dock's set-up");
    }

    public override void Dispose()
    {
        // The session ends first, while the set-up of the base class still stands.
        _fx.Dispose();
        base.Dispose();
    }

    private ProcedureManagerState State => _fx.Manager.State!;

    /// <summary>
    /// The names select a branch of the switch in the test. "no viewer" has no case of its own and
    /// runs the default branch.
    /// </summary>
    public static TheoryData<string> Unusable() => new() { "unloaded", "loading box", "no viewer" };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Without_a_usable_space_the_dock_hides_and_editing_stops(string why)
    {
        switch (why)
        {
            case "unloaded": _space.LoadState.Set(LoadState.Loading); break;
            case "loading box": _user.UserLoadingBoxState.Set(TalvenUserState.LoadingBoxState.InsideLoadingBox); break;
            default: State.CurrentIProcedureViewer.Set(null); break;
        }
        // No frame is stepped after the change, so the dock has to react within the state change
        // itself. All three causes must give the same result: dock hidden, general label shown but
        // blank, edit mode None and Close disabled.
        Assert.False(_dock.SceneObject.ActiveSelf);
        Assert.True(_general.SceneObject.ActiveSelf);
        Assert.Equal("", _general.Text);
        Assert.Equal(EditMode.None, State.ProcedureEditMode.Value);
        Assert.False(_dock._buttonCloseAndExit!.Interactable);
    }

    [Fact]
    public void Play_waits_for_the_loaded_session_and_then_follows_the_edit_mode()
    {
        // Before the editor reports that it has loaded, Play is visible but cannot be pressed.
        // RaiseEditorLoaded lifts only the second restriction.
        Assert.True(_dock._playButton!.SceneObject.ActiveSelf);
        Assert.False(_dock._playButton.Interactable);
        Assert.Equal("Pumps", _dock._procedureNameText!.Text);

        _fx.Editor.RaiseEditorLoaded();
        Assert.True(_dock._playButton.Interactable);
        Assert.False(_dock._stopButton!.SceneObject.ActiveSelf);

        // Play and Stop take each other's place: entering TestPlay hides the first and shows the
        // second, ready to press.
        State.ProcedureEditMode.Set(EditMode.TestPlay);
        Assert.False(_dock._playButton.SceneObject.ActiveSelf);
        Assert.True(_dock._stopButton.SceneObject.ActiveSelf);
        Assert.True(_dock._stopButton.Interactable);
    }

    [Fact]
    public void Undo_is_never_offered_during_test_play()
    {
        var stack = _fx.Editor.UndoStack!;
        Assert.True(stack.RecordAndPerformAction(new Talven.Tests.Procedures.Inspector.Undo.ProbeRecord("a", new List<string>()), false));
        // Makes the dock read the stack again after the record was added. With one action done and
        // none undone, Undo is enabled and Redo is not.
        _dock.QuickRefresh();
        Assert.True(_dock._undoButton!.Interactable);
        Assert.False(_dock._redoButton!.Interactable);

        // The record is still on the stack, so the mode alone must disable Undo here.
        State.ProcedureEditMode.Set(EditMode.TestPlay);
        Assert.False(_dock._undoButton.Interactable);
    }

    /// <summary>
    /// The columns are warnings, errors, warning icon shown and error icon shown. The last row is
    /// the deciding one: with both kinds present the error icon wins and the warning icon stays
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, false, true)]
    public void The_report_tab_shows_one_mark_at_most(bool warnings, bool errors, bool warningShown, bool errorShown)
    {
        _dock.SetReportTabState(warnings, errors);
        Assert.Equal(warningShown, _dock._reportWarningIcon!.SceneObject.ActiveSelf);
        Assert.Equal(errorShown, _dock._reportErrorIcon!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_edit_that_refreshes_the_inspector_enables_undo_on_the_dock_in_edit_mode()
    {
        // Connects the editor to this dock, so that a refresh started by the undo stack can travel
        // through the editor to the buttons.
        _fx.Editor._dock = _dock;
        Host.Step(2);
        State.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        var manager = _fx.Editor.WindowManager!;
        var open = manager.SetEditedObject(_fx.Procedure);
        Host.RunUntil(() => open.IsCompleted, 60, "the edited object");
        // The baseline: nothing is recorded yet, so the enabled button at the end can only come
        // from the edit below.
        Assert.False(_dock._undoButton!.Interactable);
        var stack = manager.UndoStack!;

        Assert.True(stack.RecordAndPerformAction(new Talven.Tests.Procedures.Inspector.Undo.ProbeRecord("a", new List<string>()), false));
        // Stands for the inspector refresh that follows an edit. The test never calls QuickRefresh
        // itself, so the dock must be updated through this call.
        stack.RefreshDisplay(new List<string>());

        Assert.True(_dock._undoButton.Interactable);
        Assert.False(_dock._redoButton!.Interactable);
    }

    [Fact]
    public void The_upgrade_button_shows_only_while_an_upgrade_is_possible()
    {
        Assert.False(_dock._buttonUpgradeProcedure!.SceneObject.ActiveSelf);
        _fx.Procedure.TalvenXRVersion = new List<int> { 3, 0, 0 };
        // Assigning the version list tells nobody, so the dock has to be asked to look again. With
        // version 3.0.0 an upgrade is possible and the button appears.
        _dock.QuickRefresh();
        Assert.True(_dock._buttonUpgradeProcedure.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Upgrading_from_the_dock_hides_its_upgrade_button()
    {
        _fx.Procedure.TalvenXRVersion = new List<int> { 3, 0, 0 };
        _dock.QuickRefresh();
        // The task waits for an answer in a popup, which needs stepped frames. The test therefore
        // keeps the task, waits for the question, presses slot 1 to accept and only then steps the
        // upgrade to its end.
        var upgrade = _fx.Editor.UpgradeProcedureRuntimeVersion(true);
        Host.RunUntil(() => OpenPopups().Any(p => p.HeaderText?.Text == "Upgrade procedure?"), 10_000, "the upgrade question");
        Slot(OpenPopups().Single(p => p.HeaderText?.Text == "Upgrade procedure?"), 1).Press();
        Host.RunUntil(() => upgrade.IsCompleted, 10_000, "the upgrade");
        // No QuickRefresh follows the upgrade, so hiding the button has to be part of the
        // upgrade's own work.
        Assert.False(_dock._buttonUpgradeProcedure!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Test_play_closes_the_open_user_menu()
    {
        // The constructor leaves the user menu unset; only this test needs one, and it must be
        // open before the test play begins.
        _dock._userMenu = UIFactory.CreatePanel(_dock.Transform, "User menu").Rect();
        _dock.OpenMenu();
        var play = _fx.Editor.SaveAndTestPlay(null);
        Host.RunUntil(() => play.IsCompleted, 10_000, "the test play");
        Assert.False(_dock._userMenu.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_procedure_not_on_disk_is_reported_once_per_name()
    {
        _fx.Viewer.State.EditorProcedureFolder.Set("");
        _fx.Viewer.State.ProcedureShortName.Set("Valves");
        _fx.Viewer.State.Ghosted.Set(false);
        Host.Step();
        // Assert.Single demands exactly one popup with this header and this name, so a second
        // report after the three state changes above would fail the test.
        Assert.Single(OpenPopups(), p => p.PopupSettings is Talven.UI.PopupSystem.RequestPopupSettings { Header: "Loaded procedure not on disk" }
            && p.MessageText?.Text == "Valves not on disk");
    }
}
