/*
 * Builds the procedure builder from its assets and checks what it shows as the shared procedure
 * state changes. Two tests publish a loaded content space and a user state, initialise the editor
 * with the session's state and then switch modes on that state, which the editor follows as the
 * host steps. The third needs no session: it gives the window manager an object to edit and sends
 * key taps to its inspector. The host comes from the base class, and changes become visible only
 * after it has been stepped.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Tests.UI;
using LoadState = Talven.Content.Spaces.ContentSpaceManagerState.SpaceLoadState;

namespace Talven.Tests.Procedures.Editor;

public class ProcedureBuilderAssetsTests : PopupTestBase
{
    [Fact]
    public void Editing_shows_the_builder_canvas_and_the_dock_with_the_procedures_title()
    {
        using var fx = new EditSessionFixture();
        var space = new ContentSpaceManagerState();
        space.Publish(true);
        space.LoadState.Set(LoadState.Loaded);
        new TalvenUserState().Publish(true);
        var editor = ProcedureBuilderAssets.Create();
        editor.Init(fx.Manager.State!);
        Host.Step(2);
        // Without an edit mode the canvas stays off even though the editor is initialised; this
        // makes the later check on the same object meaningful.
        Assert.False(editor._mainCanvasHolder!.ActiveSelf);

        // The kind of editing is set before the mode, so it is already EditOnly at the moment
        // ProcedureMode becomes Edit.
        fx.Manager.State!.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);
        fx.Manager.State.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        // The dock may take several frames to appear, so the test polls for up to 60 and does not
        // count on a fixed number.
        Host.RunUntil(() => editor.Dock!.SceneObject.ActiveSelf, 60, "the dock");
        Assert.True(editor._mainCanvasHolder.ActiveSelf);
        Assert.Equal("Pumps", editor.Dock!._procedureNameText!.Text);
        Assert.NotNull(editor.SearchField);
        Assert.True(editor.Dock._playButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void In_test_play_the_dock_shows_stop_while_it_hides_the_editing_buttons()
    {
        using var fx = new EditSessionFixture();
        var space = new ContentSpaceManagerState();
        space.Publish(true);
        space.LoadState.Set(LoadState.Loaded);
        new TalvenUserState().Publish(true);
        var editor = ProcedureBuilderAssets.Create();
        editor.Init(fx.Manager.State!);
        fx.Manager.State!.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);
        fx.Manager.State.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        Host.RunUntil(() => editor.Dock!.SceneObject.ActiveSelf, 60, "the dock");
        Host.Step(5);
        editor.RaiseEditorLoaded();
        var dock = editor.Dock!;
        // Proves that the play button is visible before the switch, so the checks after it
        // describe a change of state and not a dock that was never shown.
        Assert.True(ShownOn(dock, dock._playButton!));

        fx.Manager.State.ProcedureEditMode.Set(ProcedureManagerState.EditMode.TestPlay);
        Host.Step(2);
        Assert.False(ShownOn(dock, dock._undoButton!));
        Assert.True(ShownOn(dock, dock._stopButton!));
        Assert.True(dock._stopButton!.Interactable);
    }

    // Shown as far as the dock decides: the object and every parent up to the dock are on.
    private static bool ShownOn(ProcedureEditDock dock, Component part)
    {
        // ActiveSelf covers only an object's own flag, so the parents are walked too: a button
        // that is on inside a group that is off gives false. The walk stops before the dock, whose
        // own flag is not looked at.
        for (var t = part.Transform; t is not null && t != dock.Transform; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }

    [Fact]
    public void The_builders_inspector_reads_the_camera_hotkeys_every_frame()
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        var state = new ProcedureManagerState();
        state.Publish(true);
        // The camera is in the scene, tagged and fitted with its FocusCamera, before the editor is
        // created.
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var focus = camera.AddComponent<Talven.Platform.Gizmos.FocusCamera>();
        focus.TargetCamera = camera.AddComponent<Camera>();
        var editor = ProcedureBuilderAssets.Create();
        Host.Step();
        Assert.True(Host.Run(() => editor.WindowManager!.SetEditedObject(new Talven.Tests.Procedures.Inspector.Undo.UndoRoot())));

        // ShowColliders is static and a tap flips it, so the test relies on it being false at the
        // start. The second tap proves the toggle and also leaves the flag false for tests that
        // run later.
        Talven.Engine.Input.TapKey(KeyCode.C);
        Host.Step(2);
        Assert.True(Talven.Procedures.Player.ColliderRenderer.ShowColliders);
        Talven.Engine.Input.TapKey(KeyCode.C);
        Host.Step(2);
        Assert.False(Talven.Procedures.Player.ColliderRenderer.ShowColliders);
    }
}
