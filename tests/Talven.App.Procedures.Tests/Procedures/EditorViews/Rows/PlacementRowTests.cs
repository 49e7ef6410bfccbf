using System.Numerics;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Inspector.Windows;
using Talven.UI.DUZ;

namespace Talven.Tests.Procedures.EditorViews.Rows;

public sealed class PlacementRowTests : IDisposable
{
    private readonly WindowFixture _window = new();
    private readonly Procedure _procedure = new() { ID = "p" };
    private readonly ProcedureManagerState _state = new();
    private readonly ContentSpace _space;
    private readonly Transform _root;
    private readonly DisplayProcedurePlacementMode _row;
    private float _now = 1f;

    public PlacementRowTests()
    {
        _state.Publish(true);
        var so = new SceneObject("Viewer");
        var viewer = so.AddComponent<ProcedureViewer>();
        var player = so.AddComponent<ProcedurePlayer>();
        viewer.procedurePlayer = player;
        player.CurrentProcedure = _procedure;
        _root = viewer.GetViewerRootTransform();
        _root.Position = new Vector3(1f, 0f, 2f);
        _state.CurrentIProcedureViewer.Set(viewer);
        var spaces = new SceneObject("Spaces").AddComponent<ContentSpaceManager>();
        _space = new SceneObject("Space").AddComponent<ContentSpace>();
        spaces.ActiveContentSpace = _space;
        InspectorRowAssets.RegisterTemplates(_window.Frame);
        ProcedureFieldAssets.RegisterTemplates(_window.Frame);
        _window.Frame.ViewportHeight = 4000f;
        _window.Show(_procedure);
        // The placement flag is an advanced field of the procedure.
        _window.Root.ShowAdvanced = TypeInstanceTracker.ExpansionState.Expanded;
        _window.Frame.UpdateLayout();
        var tracker = _window.At("FreeBoundsPlacement");
        Assert.True(_window.Frame.GetPoolForTemplate(tracker.Template)!.TryGetRow(tracker, out var row));
        _row = Assert.IsType<DisplayProcedurePlacementMode>(row);
        _row.Services = new ServiceContainer().Cache<IActiveSpace>(spaces);
        _row.Clock = () => _now;
    }

    public void Dispose() => _window.Dispose();

    private UndoStack Stack => _window.Stack;

    private void Move(Vector3 by)
    {
        _row.MoveProcedureAction(_root.Position + by, _root.Rotation);
        _row.CalculatePosChanges();
        _window.Tree.Host.Step();
    }

    [Fact]
    public void The_fields_show_the_placement_and_an_unchanged_value_records_nothing()
    {
        Assert.Equal("1", _row._posX!.Text);
        Assert.Equal("2", _row._posZ!.Text);
        _row.MoveProcedureFromFields();
        Assert.Equal(0, Stack.RecordCount);
    }

    // Leaving a field with nothing typed must not move a turned procedure either, whichever way it is turned.
    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(0f, -10f, 0f)]
    [InlineData(0f, -90f, 0f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(20f, -135f, 0f)]
    public void Leaving_the_fields_of_a_turned_procedure_records_nothing(float x, float y, float z)
    {
        _root.Rotation = Mathx.FromEuler(new Vector3(x, y, z));
        _row.SetFields();
        var before = _root.Rotation;
        _row.MoveProcedureFromFields();
        Assert.Equal(0, Stack.RecordCount);
        Assert.False(_procedure.FreeBoundsPlacement);
        Assert.Equal(before, _root.Rotation);
    }

    // The fields show a negative yaw as its positive angle, whose quaternion has the other sign: a move typed away and
    // back again ends on the saved placement, which must read as unchanged and need no save.
    [Theory]
    [InlineData(-10f)]
    [InlineData(-90f)]
    [InlineData(-170f)]
    public void A_turned_procedure_typed_away_and_back_to_its_saved_place_is_unchanged(float yaw)
    {
        _root.Rotation = Mathx.FromEuler(new Vector3(0f, yaw, 0f));
        var saved = _root.Rotation;
        // The turned placement is saved by the editor's own space save.
        _row.CalculatePosChanges();
        _state.ProcedurePosChangedInPB.Set(false);
        _row.CalculatePosChanges();
        Assert.False(_row.PositionChanged);
        _row.SetFields();
        _row._posX!.SetTextWithoutNotify("4");
        _row.MoveProcedureFromFields();
        _row.CalculatePosChanges();
        Assert.True(_row.PositionChanged);
        Assert.True(_state.ProcedurePosChangedInPB.Value);

        _row._posX.SetTextWithoutNotify("1");
        _row.MoveProcedureFromFields();
        _row.CalculatePosChanges();
        Assert.Equal(new Vector3(1f, 0f, 2f), _root.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(saved, _root.Rotation)) > 0.99999f);
        Assert.False(_row.PositionChanged);
        Assert.False(_state.ProcedurePosChangedInPB.Value);
    }

    [Fact]
    public void An_unparsable_number_keeps_the_placement_and_shows_it_again()
    {
        _row._posX!.SetTextWithoutNotify("abc");
        _row.MoveProcedureFromFields();
        Assert.Equal(new Vector3(1f, 0f, 2f), _root.Position);
        Assert.Equal("1", _row._posX.Text);
        Assert.Equal(0, Stack.RecordCount);
    }

    [Fact]
    public void A_typed_move_sets_free_placement_and_undoes_back()
    {
        _row._posY!.SetTextWithoutNotify("0.5");
        _row.MoveProcedureFromFields();
        Assert.Equal(0.5f, _root.Position.Y, 4);
        Assert.True(_procedure.FreeBoundsPlacement);
        Stack.Undo(false, false);
        Assert.Equal(0f, _root.Position.Y, 4);
        Assert.False(_procedure.FreeBoundsPlacement);
    }

    [Fact]
    public void Moves_under_half_a_second_apart_undo_together_and_a_later_one_alone()
    {
        Move(new Vector3(1f, 0f, 0f));
        _now = 1.3f;
        Move(new Vector3(1f, 0f, 0f));
        _now = 2.0f;
        Move(new Vector3(1f, 0f, 0f));
        Stack.Undo(false, false);
        Assert.Equal(3f, _root.Position.X, 4);
        Stack.Undo(false, false);
        Assert.Equal(1f, _root.Position.X, 4);
    }

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.2f, true)]
    public void Only_a_move_beyond_the_tolerance_marks_the_placement_as_changed(float metres, bool changed)
    {
        Move(new Vector3(metres, 0f, 0f));
        Assert.Equal(changed, _row.PositionChanged);
        Assert.Equal(changed, _state.ProcedurePosChangedInPB.Value);
        _row.SceneObject.SetActive(true);
        _window.Tree.Host.Step();
        Assert.Equal(changed ? StylableButton.ColorTheme.CallToAction : StylableButton.ColorTheme.Standard, _row.ButtonTheme);
    }

    [Theory]
    [InlineData(0.01f, 0f, true)]
    [InlineData(0.0005f, 0f, false)]
    [InlineData(0f, 0.05f, false)]
    [InlineData(0f, 0.5f, true)]
    public void Floor_offset_and_turn_tolerances(float floorOffset, float degrees, bool changed)
    {
        _space.FloorOffset = floorOffset;
        _root.Rotation = Mathx.FromEuler(0f, degrees, 0f);
        _row.CalculatePosChanges();
        Assert.Equal(changed, _row.PositionChanged);
    }

    [Fact]
    public void A_save_elsewhere_makes_the_current_placement_the_saved_one()
    {
        Move(new Vector3(1f, 0f, 0f));
        Assert.True(_row.PositionChanged);
        _state.ProcedurePosChangedInPB.Set(false);
        _row.CalculatePosChanges();
        Assert.False(_row.PositionChanged);
    }

    [Fact]
    public void The_gizmo_moves_on_all_axes_turns_about_x_and_y_and_does_not_scale()
    {
        DisplayProcedurePlacementMode.BuildGizmo(null!, null!, out var position, out var rotation, out var scale);
        Assert.Equal(new Vector3(1f, 2f, 3f), position);
        Assert.Equal(new Vector3(1f, 3f, 0f), rotation);
        Assert.Equal(Vector3.Zero, scale);
    }
}
