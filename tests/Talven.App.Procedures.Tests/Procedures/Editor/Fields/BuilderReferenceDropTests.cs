using System.Numerics;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Editor.Fields;

/// <summary>A scene object dragged from the application builder's scene hierarchy onto an object field of its steps.</summary>
public class BuilderReferenceDropTests : BuilderMainWindowTestBase
{
    private readonly MoveInsideAreaOperation _area = new();
    private readonly MaterialConfigurationAction _paint = new();

    public BuilderReferenceDropTests() : base((fx, _) => { })
    {
        _area.OnEnterActions.Add(_paint);
        _fx.Procedure.StepGroups.Add(new StepGroup { ID = "G", Steps = { new Step { ID = "S", Operations = { _area } } } });
    }

    private static T RowOf<T>(JsonWindow window, TypeInstanceTracker tracker) where T : DisplayBase =>
        Assert.Single(window.WindowObject!.GetComponentsInChildren<T>(true), r => ReferenceEquals(r._tracker, tracker));

    private static void Layout(JsonWindow window)
    {
        window.CalculateNewHeights();
        window.UpdateLayout();
    }

    // Opens the rows on the way to the operation's fields, or on to its action's.
    private JsonWindow OpenSteps(bool intoActions = false)
    {
        var main = OpenMainWindowIn(WindowSetupMode.Steps);
        var group = _fx.Procedure.StepGroups[0];
        var open = new HashSet<object> { group, group.Steps[0], group.Steps[0].Operations, _area };
        if (intoActions) open.UnionWith(new object[] { _area.OnEnterActions, _paint });
        OpenRows(main, t =>
        {
            if (t.Value is { } v && open.Contains(v)) t.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        }, 8);
        return main;
    }

    private static TypeInstanceTracker FieldOf(JsonWindow window, object record, string field) =>
        TrackerOf(window, record).FindChildNamed(field) ?? throw new Xunit.Sdk.XunitException("no row for " + field);

    private static string ShownHints(TransformReferenceDragTargetWithIconHints zone) =>
        string.Join(",", new[] { ("mesh", zone._meshIcon), ("collider", zone._colliderIcon), ("animation", zone._animationIcon), ("video", zone._videoIcon), ("equip", zone._equipIcon) }
            .Where(i => i.Item2!.ActiveSelf).Select(i => i.Item1));

    [Theory]
    [InlineData(false, typeof(DisplayTargetDropdown), "collider")]
    [InlineData(true, typeof(DisplaySimpleLine), "mesh")]
    public void An_object_field_of_an_operation_or_action_hints_what_its_record_needs_of_the_object(bool action, Type rowType, string hint)
    {
        var main = OpenSteps(action);

        var row = RowOf<DisplayBase>(main, action ? FieldOf(main, _paint, "Target") : FieldOf(main, _area, "Target"));

        Assert.Equal(rowType, row.GetType());
        Assert.Equal(hint, ShownHints(row.GetComponentInChildren<TransformReferenceDragTargetWithIconHints>(true)!));
    }

    [Fact]
    public void A_scene_row_let_go_over_an_object_field_writes_the_objects_reference_as_one_undoable_change()
    {
        var main = OpenSteps();
        var player = _editor.LivePlayer!;
        var pump = new SceneObject("Pump");
        if (!player.ElementsParent) player.ResetElementsParent();
        pump.Transform.SetParent(player.ElementsParent!.Transform, false);
        var configuration = new ContentConfiguration { FileName = "Pump" };
        var instance = new ContentInstance { UID = "I#pump1" };
        configuration.Instances.Add(instance);
        player.ReferenceManager.AddInstance(pump.AddComponent<ContentBehaviour>(), instance, configuration);
        _editor.RefreshHierarchyIfShown();
        var hierarchy = _editor.WindowManager!.GetWindowFromId(BuilderWindowAssets.HierarchyWindowId)!;
        Host.Step(2);
        Layout(hierarchy);
        var source = hierarchy.ActiveFrame!.RootTracker!.FindChildWithValue(pump.Transform)!;
        var sourceRow = RowOf<DisplayHierarchyTransform>(hierarchy, source);
        Assert.True(sourceRow._specialDragSource);
        var target = FieldOf(main, _area, "Target");
        // Into the window's view, where a user lets go.
        main.FocusTracker(target, FocusHandler.FocusState.Scroll);
        main.RequestLayout(JsonWindow.LayoutLevel.Structure);
        Host.Step(3);
        var zone = RowOf<DisplayTargetDropdown>(main, target).GetComponentInChildren<TransformReferenceDragTargetWithIconHints>(true)!;
        var rect = (Talven.Engine.UI.RectTransform)zone.Transform;
        var drag = hierarchy.DragHandler!;
        Assert.Same(drag, main.DragHandler);

        drag.SetAsDragged(source, sourceRow);
        source.DragTestPoint = rect.TransformPoint(new Vector3(rect.Rect.X + rect.Rect.Width * 0.5f, rect.Rect.Y + rect.Rect.Height * 0.5f, 0f));
        main.RequestLayout(JsonWindow.LayoutLevel.Structure);
        Host.Step(2);
        Assert.Same(zone, drag.CurrentlyDraggedOver);
        Assert.True(zone._dragTargetIndicator!.ActiveSelf);
        drag.ReleaseDragged(source, true);

        Assert.Equal("pump1", _area.Target);
        Assert.False(zone._dragTargetIndicator.ActiveSelf);
        main.UndoStack!.Undo(false, false);
        Assert.Equal("", _area.Target);
    }
}
