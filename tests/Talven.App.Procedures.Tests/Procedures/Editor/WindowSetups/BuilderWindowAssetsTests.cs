using Talven.AppState;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Player;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Tests.UI;

namespace Talven.Tests.Procedures.Editor.WindowSetups;

/// <summary>The builder's own window family, opened for a locked procedure.</summary>
public class BuilderWindowAssetsTests : PopupTestBase
{
    // The builder made for the fixture's session (in edit mode over the fixture's folder when asked) and opened on its
    // procedure once the viewer is locked.
    private ProcedureEditor OpenBuilder(EditSessionFixture fx, bool editMode = false)
    {
        var editor = ProcedureBuilderAssets.Create();
        editor.Init(fx.Manager.State!);
        if (editMode)
        {
            fx.Manager.State!.ProcedureEditRootPath.Set(fx.Folder);
            fx.Manager.State.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        }
        Host.Step(2);
        fx.Viewer.SetLocked(true);
        var open = editor.EditProcedure(false);
        Host.RunUntil(() => open.IsCompleted, 10_000, "the opening");
        Host.Wait(open);
        return editor;
    }

    private void ShowSteps(ProcedureEditor editor)
    {
        var steps = editor.SetWindowMode(WindowSetupMode.Steps);
        Host.RunUntil(() => steps.IsCompleted, 10_000, "the steps mode");
        Host.Wait(steps);
    }

    [Fact]
    public void The_builder_opens_the_procedure_in_its_main_window_and_each_list_mode_at_its_part()
    {
        using var fx = new EditSessionFixture();
        fx.Procedure.StepGroups.Add(new StepGroup { ID = "G" });
        new ContentSpaceManagerState().Publish(true);
        new TalvenUserState().Publish(true);
        var editor = OpenBuilder(fx);

        var main = Assert.IsType<MainJsonWindow>(editor.GetMainWindow());
        Assert.Equal(ProcedureEditor.ContentFrameId, main.ActiveFrame!.FrameID);
        Assert.Same(fx.Procedure, main.ActiveFrame.RootTracker?.Value);
        Assert.False(editor.GetTopLevelWindow()!.WindowObject!.ActiveSelf);
        var hierarchy = editor.WindowManager!.GetWindowFromId(BuilderWindowAssets.HierarchyWindowId);
        Assert.NotNull(hierarchy);
        // Opaque, so that nothing of the space behind shows between the rows.
        foreach (var window in new JsonWindow[] { main, hierarchy })
            Assert.Equal(1f, window.WindowObject!.GetComponent<Talven.Engine.UI.Image>()!.Color.A);
        // The procedure's content lists get their file rows.
        var content = main.ActiveFrame;
        Assert.IsType<DisplayImageList>(content.GetTemplateForTypeAndPrefix(typeof(List<ImageContentConfiguration>), "Procedure.Images"));
        Assert.IsType<DisplayAudioList>(content.GetTemplateForTypeAndPrefix(typeof(List<AudioContentConfiguration>), "Procedure.Sounds"));
        Assert.IsType<DisplayContentList>(content.GetTemplateForTypeAndPrefix(typeof(List<ContentConfiguration>), "Procedure.ContentConfigurations"));
        Assert.IsType<DisplayVideoContentConfiguration>(content.GetTemplateForTypeAndPrefix(typeof(VideoContentConfiguration), "Procedure.Videos.(List)"));

        ShowSteps(editor);
        Assert.Equal("STEPS", main.ActiveFrame!.FrameID);
        Assert.Same(fx.Procedure.StepGroups, main.ActiveFrame.RootTracker?.Value);
        Assert.Same(fx.Procedure, main.GetFrameFromId(ProcedureEditor.ContentFrameId)!.RootTracker?.Value);
    }

    [Fact]
    public void The_wheel_over_a_window_scrolls_its_rows_within_the_content()
    {
        using var fx = new EditSessionFixture();
        for (int i = 0; i < 80; i++) fx.Procedure.StepGroups.Add(new StepGroup { ID = "G" + i });
        new ContentSpaceManagerState().Publish(true);
        new TalvenUserState().Publish(true);
        var editor = OpenBuilder(fx);
        ShowSteps(editor);
        var main = editor.GetMainWindow()!;
        var frame = main.ActiveFrame!;
        // The passes by hand, without the manager's frame gate.
        main.CalculateNewHeights();
        main.UpdateLayout();
        Assert.True(frame.ContentHeight > frame.ViewportHeight + 200f);
        var manager = editor.WindowManager!;
        var wheel = main.WindowObject!.GetComponentInChildren<FrameWheelScroll>(true)!;
        void Turn(float steps) => wheel.OnScroll(new Talven.Engine.UI.PointerEventData(null) { ScrollDelta = new System.Numerics.Vector2(0f, steps) });

        manager.PendingLayoutLevel = JsonWindow.LayoutLevel.None;
        Turn(-2f);
        Assert.Equal(2f * wheel.StepHeight, frame.ScrollOffset);
        Assert.Equal(JsonWindow.LayoutLevel.Scroll, manager.PendingLayoutLevel);
        main.UpdateLayout();
        Assert.Equal(frame.ScrollOffset, ((Talven.Engine.UI.RectTransform)frame.ContentArea).AnchoredPosition.Y);

        Turn(5f);
        Assert.Equal(0f, frame.ScrollOffset);
        Turn(-10_000f);
        Assert.Equal(frame.ContentHeight - frame.ViewportHeight, frame.ScrollOffset);
    }

    [Fact]
    public void The_scene_hierarchy_has_a_row_for_the_elements_parent_a_transform_and_a_scene_object()
    {
        using var fx = new EditSessionFixture();
        new ContentSpaceManagerState().Publish(true);
        new TalvenUserState().Publish(true);
        var editor = OpenBuilder(fx, editMode: true);

        var frame = editor.WindowManager!.GetWindowFromId(BuilderWindowAssets.HierarchyWindowId)!.Frames[0];

        Assert.IsType<DisplayElementsParent>(frame.GetTemplateForTypeAndPrefix(typeof(ElementsParent), ""));
        Assert.IsType<DisplayHierarchyTransform>(frame.GetTemplateForTypeAndPrefix(typeof(Transform), "(List)"));
        Assert.IsType<DisplayRootSceneObject>(frame.GetTemplateForTypeAndPrefix(typeof(SceneObject), ""));
    }

    [Fact]
    public void The_scene_hierarchy_lists_the_procedures_objects_by_name_in_a_column_beside_the_main_window()
    {
        using var fx = new EditSessionFixture();
        new ContentSpaceManagerState().Publish(true);
        new TalvenUserState().Publish(true);
        var player = fx.Viewer.procedurePlayer!;
        player.ResetElementsParent();
        new SceneObject("Pump left").Transform.SetParent(player.ProcedureElementsParent, false);
        var sign = new SceneObject("Sign");
        sign.Transform.SetParent(player.ProcedureElementsParent, false);
        sign.AddComponent<MeshRenderer>();
        var editor = OpenBuilder(fx, editMode: true);

        var hierarchy = editor.WindowManager!.GetWindowFromId(BuilderWindowAssets.HierarchyWindowId)!;
        var root = hierarchy.ActiveFrame!.RootTracker!;
        Assert.IsType<DisplayElementsParent>(root.Template);
        // The rows of one layout pass, without the manager's frame gate.
        hierarchy.CalculateNewHeights();
        hierarchy.UpdateLayout();
        var rows = hierarchy.WindowObject!.GetComponentsInChildren<DisplayHierarchyTransform>(false);
        Assert.Equal(new[] { "Pump left", "Sign" }, rows.Select(r => r._label!.Text).OrderBy(t => t));
        Assert.Equal(new[] { false, true }, rows.OrderBy(r => r._label!.Text).Select(r => r._meshIcon!.ActiveSelf));

        // Both windows search through the dock's field.
        var field = editor.SearchField!;
        Assert.Same(field, editor.WindowManager.SearchField);
        Assert.Contains(hierarchy.SearchHandler!, field.SearchHandlers);
        Assert.Contains(editor.GetMainWindow()!.SearchHandler!, field.SearchHandlers);
        field.StartSearch();
        hierarchy.SearchHandler!.UpdateSearchTerm("sign", true);
        Assert.True(hierarchy.SearchHandler.CheckForSearchMatch(rows.Single(r => r._label!.Text == "Sign").Tracker!));
        Assert.False(hierarchy.SearchHandler.CheckForSearchMatch(rows.Single(r => r._label!.Text == "Pump left").Tracker!));

        // Columns from the right edge: the scene window's left edge stays on the screen.
        var main = editor.GetMainWindow()!;
        float width = editor.WindowManager.GetLayoutRect().Width;
        Assert.True(hierarchy.Position.X < main.Position.X - main.Width);
        Assert.InRange(width + hierarchy.Position.X - hierarchy.Width, 0f, width);
    }

    // An object with a mesh among the procedure's elements, in a session whose state holders are up.
    private static MeshRenderer ElementWithMesh(EditSessionFixture fx, string name)
    {
        new ContentSpaceManagerState().Publish(true);
        new TalvenUserState().Publish(true);
        var player = fx.Viewer.procedurePlayer!;
        player.ResetElementsParent();
        var element = new SceneObject(name);
        element.Transform.SetParent(player.ProcedureElementsParent, false);
        return element.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void A_picked_object_is_selected_in_the_builders_scene_hierarchy_and_the_edit_views_helpers_are_never_picked()
    {
        using var fx = new EditSessionFixture();
        var mesh = ElementWithMesh(fx, "Sign");
        var sign = mesh.SceneObject;
        var editor = OpenBuilder(fx, editMode: true);
        ShowSteps(editor);

        var hierarchy = editor.WindowManager!.GetWindowFromId(BuilderWindowAssets.HierarchyWindowId)!;
        Assert.Same(hierarchy, editor.HierarchyWindow);
        hierarchy.CalculateNewHeights();
        hierarchy.UpdateLayout();
        editor.SelectSceneObject(mesh, sign, true);
        Assert.Same(sign.Transform, editor.WindowManager.CurrentlySelectedItem?.Value);
        Assert.Same(hierarchy, editor.WindowManager.CurrentlySelectedItem!.Window);

        Assert.Contains(ProcedureEditViewSync.ChildGizmoName, editor.GizmoNames!());
    }

    [Fact]
    public void A_picked_content_object_on_the_content_tab_selects_its_instance_there_and_leaves_the_scene_row_unselected()
    {
        using var fx = new EditSessionFixture();
        var mesh = ElementWithMesh(fx, "Pump");
        var pump = mesh.SceneObject;
        var player = fx.Viewer.procedurePlayer!;
        var configuration = new ContentConfiguration { FileName = "Pump" };
        var instance = new ContentInstance { UID = "I#pump1" };
        configuration.Instances.Add(instance);
        fx.Procedure.ContentConfigurations.Add(configuration);
        player.ReferenceManager.AddInstance(pump.AddComponent<ContentBehaviour>(), instance, configuration);
        var editor = OpenBuilder(fx, editMode: true);

        var main = editor.GetMainWindow()!;
        Assert.Equal(ProcedureEditor.ContentFrameId, main.ActiveFrame!.FrameID);
        main.CalculateNewHeights();
        main.UpdateLayout();
        // The structure tree shows the procedure's content list, as when it was opened from there.
        var setup = editor.CurrentWindowSetup!;
        setup.UseTopLevel = true;
        setup.TopLevelRoot = main.ActiveFrame.RootTracker!.FindChildWithValue(fx.Procedure.ContentConfigurations)!.GetUndoIdChain();
        editor.SetTopLevel(setup);
        var treeWindow = editor.GetTopLevelWindow()!;
        treeWindow.CalculateNewHeights();
        treeWindow.UpdateLayout();
        editor.SelectSceneObject(mesh, pump, true);
        var selected = editor.WindowManager!.CurrentlySelectedItem;
        Assert.Same(instance, selected?.Value);
        Assert.Same(main, selected!.Window);
    }

    [Fact]
    public void The_builders_transform_space_key_switches_the_gizmo_space()
    {
        var editor = ProcedureBuilderAssets.Create();
        var keys = editor.SceneObject.GetComponent<ProcedureEditorHotkeys>()!;
        Assert.Equal(Talven.Platform.Gizmos.GizmoSpace.Local, ((ProcedureEditViewSync)editor.ViewSync!).TransformSpace);
        keys.ToggleTransformSpace!();
        Assert.Equal(Talven.Platform.Gizmos.GizmoSpace.Global, ((ProcedureEditViewSync)editor.ViewSync!).TransformSpace);
    }
}
