/*
 * Checks what hovering and focusing inspector rows does in the scene: which objects are outlined
 * and what the focus camera is told. The hover tests register a recording handler, usually with a
 * list of focus components, and call OnUpdateFocus with the row that was left and the row that was
 * entered. The focus tests put a FocusCamera behind FocusCameraSource and then request focus or
 * double click a row.
 */
using Talven.Engine;
using Talven.Platform.Gizmos;
using Talven.Procedures.EditorViews;
using Talven.Xr.Interaction;

namespace Talven.Tests.Procedures.EditorViews.Sync;

public class HoverAndFocusTests : IDisposable
{
    private readonly EditViewSyncFixture _fx = new();
    private readonly List<(bool On, string Name)> _events = new();
    private readonly SceneObject _box = new("Box");

    public HoverAndFocusTests()
    {
        var highlighting = new SceneObject("Highlights").AddComponent<EditHighlighting>();
        highlighting.Init(highlighting.SceneObject.AddComponent<HighlightSettings>());
        // Keeps the changes in order, true for an outline that appears and false for one that
        // goes, so a needless off and on would show up as extra entries.
        highlighting.OnHighlightChange += (on, so) => _events.Add((on, so.Name));
        _fx.Sync.Highlighting = highlighting;
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Hovering_rows_with_the_same_objects_keeps_the_highlights_and_leaving_clears_them()
    {
        // The list also holds a null, which has to be passed over: Box is the only name in the
        // expected events.
        _fx.Register<NestedOperation>().Focus = new List<Component> { _box.Transform, null! };
        var operation = _fx.Row("StepGroups", "0", "Steps", "0", "Operations", "1");
        var field = _fx.Row("StepGroups", "0", "Steps", "0", "Operations", "1", "Inner", "Value");

        _fx.Sync.OnUpdateFocus(null, operation);
        // The field has no handler of its own and resolves to the operation around it, which lists
        // the same objects. The outline therefore stays, and the list still has one event.
        _fx.Sync.OnUpdateFocus(operation, field);
        Assert.Equal(new[] { (true, "Box") }, _events);

        // Null as the second row means that the pointer left the rows.
        _fx.Sync.OnUpdateFocus(field, null);
        Assert.Equal(new[] { (true, "Box"), (false, "Box") }, _events);
        Assert.Empty(_fx.Sync.Highlighting!.Highlighters);
    }

    [Fact]
    public void Without_highlights_of_its_own_hovering_outlines_through_the_live_players_edit_highlights()
    {
        // Needs a second fixture, because the constructor has already given the sync of the shared
        // one its own highlighting, and that would hide the fallback to the player.
        var fx = new EditViewSyncFixture();
        var player = new SceneObject("Player").AddComponent<Talven.Procedures.Player.ProcedurePlayer>();
        try
        {
            fx.Sync.LivePlayerSource = () => player;
            fx.Register<NestedOperation>().Focus = new List<Component> { _box.Transform };

            fx.Sync.OnUpdateFocus(null, fx.Row("StepGroups", "0", "Steps", "0", "Operations", "1"));

            Assert.Same(_box, Assert.Single(player.EditHighlights.Highlighters).SceneObject);
        }
        finally
        {
            SceneObject.DestroyImmediate(player.SceneObject);
            fx.Dispose();
        }
    }

    [Fact]
    public void Hovering_a_row_whose_handler_lists_nothing_clears_nothing_first()
    {
        // Focus is left null, so the handler lists nothing; not even an event for switching off
        // may follow.
        _fx.Register<NestedOperation>();

        _fx.Sync.OnUpdateFocus(null, _fx.Row("StepGroups", "0", "Steps", "0", "Operations", "1"));

        Assert.Empty(_events);
    }

    [Fact]
    public void The_focus_key_without_selection_leaves_the_camera_without_focus_object()
    {
        var camera = new SceneObject("Camera").AddComponent<FocusCamera>();
        // Set beforehand, so that the null at the end proves that the request cleared it.
        camera.FocusObject = _box.Transform;
        _fx.Sync.FocusCameraSource = () => camera;

        _fx.Window.Manager.RequestFocus();

        Assert.Null(camera.FocusObject);
    }

    [Fact]
    public async Task Focusing_a_row_frames_the_manipulated_object_with_the_camera()
    {
        var view = new SceneObject("View").AddComponent<Camera>();
        var camera = new SceneObject("Camera").AddComponent<FocusCamera>();
        camera.TargetCamera = view;
        _fx.Sync.FocusCameraSource = () => camera;
        _box.Transform.Position = new System.Numerics.Vector3(3f, 1f, 2f);
        var row = _fx.Row("StepGroups", "0", "Steps", "0", "Operations", "0");
        // Handing the box over as CustomTarget makes it the manipulated object, and that is what
        // the double click on the same row frames.
        await _fx.Sync.SetTransformManipulationContext(new TrackerInfo(row, false) { CustomTarget = _box }, null, null);

        _fx.Sync.OnDoubleClickTriggered(row);

        // Framed, not only made the orbit centre: the camera moves along its view until the object fills it.
        Assert.Equal(_box.Transform.Position, camera.FocusPoint);
        Assert.True(camera.IsTransitioning);
        Assert.Null(camera.FocusObject);
    }

    [Fact]
    public void Focusing_a_reference_field_frames_nothing_when_the_reference_is_unknown()
    {
        var camera = new SceneObject("Camera").AddComponent<FocusCamera>();
        _fx.Sync.FocusCameraSource = () => camera;
        // No content is registered under this name, so the lookup fails and the double click ends
        // with a log line.
        _fx.Window.Show(new Talven.Common.Procedures.TransformOperation { Target = "Ghost" });

        _fx.Sync.OnDoubleClickTriggered(_fx.Row("Target"));

        Assert.Null(camera.FocusObject);
        Assert.Contains(_fx.Window.Tree.Log.Lines, line => line.Text == "[EditView] No object found with reference: Ghost");
    }
}
