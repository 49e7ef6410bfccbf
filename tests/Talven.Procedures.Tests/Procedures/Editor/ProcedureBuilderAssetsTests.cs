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
        Assert.False(editor._mainCanvasHolder!.ActiveSelf);

        fx.Manager.State!.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);
        fx.Manager.State.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        Host.RunUntil(() => editor.Dock!.SceneObject.ActiveSelf, 60, "the dock");
        Assert.True(editor._mainCanvasHolder.ActiveSelf);
        Assert.Equal("Pumps", editor.Dock!._procedureNameText!.Text);
        Assert.NotNull(editor.SearchField);
        Assert.True(editor.Dock._playButton!.SceneObject.ActiveSelf);
        // The compare button waits for a replaced model's report.
        var compare = editor.Dock._editCompareButton;
        Assert.NotNull(compare);
        Assert.False(compare.SceneObject.ActiveSelf);
        editor.Dock.SetCompareButtonState(true);
        Assert.True(compare.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_builders_inspector_reads_the_camera_hotkeys_every_frame()
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        var state = new ProcedureManagerState();
        state.Publish(true);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var focus = camera.AddComponent<Talven.Platform.Gizmos.FocusCamera>();
        focus.TargetCamera = camera.AddComponent<Camera>();
        var editor = ProcedureBuilderAssets.Create();
        Host.Step();
        Assert.True(Host.Run(() => editor.WindowManager!.SetEditedObject(new Talven.Tests.Procedures.Inspector.Undo.UndoRoot())));

        Talven.Engine.Input.TapKey(KeyCode.C);
        Host.Step(2);
        Assert.True(Talven.Procedures.Player.ColliderRenderer.ShowColliders);
        Talven.Engine.Input.TapKey(KeyCode.C);
        Host.Step(2);
        Assert.False(Talven.Procedures.Player.ColliderRenderer.ShowColliders);

        // The handles' axes switch between the object's own and the world's.
        Assert.Equal(Talven.Platform.Gizmos.GizmoSpace.Local, Talven.Procedures.EditorViews.ProcedureEditViewSync.TransformSpace);
        Talven.Engine.Input.TapKey(KeyCode.Slash);
        Host.Step(2);
        Assert.Equal(Talven.Platform.Gizmos.GizmoSpace.Global, Talven.Procedures.EditorViews.ProcedureEditViewSync.TransformSpace);
    }

    [Fact]
    public void The_docks_collider_toggle_switches_the_colliders_and_follows_the_hotkey()
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        new ProcedureManagerState().Publish(true);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Talven.Platform.Gizmos.FocusCamera>().TargetCamera = camera.AddComponent<Camera>();
        var editor = ProcedureBuilderAssets.Create();
        editor._mainCanvasHolder!.SetActive(true);
        Host.Step();
        var toggle = editor.Dock!.Transform.GetComponentInChildren<Talven.Procedures.EditorViews.ShowCollidersToggle>(true);
        Assert.NotNull(toggle);
        Assert.False(toggle._showColliderToggle!.IsOn);

        toggle._showColliderToggle.IsOn = true;
        Assert.True(Talven.Procedures.Player.ColliderRenderer.ShowColliders);
        Assert.True(toggle._showColliderOnGraphic!.ActiveSelf);

        Assert.True(Host.Run(() => editor.WindowManager!.SetEditedObject(new Talven.Tests.Procedures.Inspector.Undo.UndoRoot())));
        Talven.Engine.Input.TapKey(KeyCode.C);
        Host.Step(2);
        Assert.False(Talven.Procedures.Player.ColliderRenderer.ShowColliders);
        Assert.False(toggle._showColliderToggle.IsOn);
        Assert.False(toggle._showColliderOnGraphic.ActiveSelf);
    }
}
