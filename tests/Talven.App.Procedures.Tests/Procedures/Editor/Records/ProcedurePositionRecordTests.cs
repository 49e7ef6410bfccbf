using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.Editor.Records;

/// <summary>A procedure lifted by its bounds in the current viewer, its placement flag shown in a window.</summary>
public sealed class ProcedurePositionRecordTests : IDisposable
{
    private readonly WindowFixture _fx = new();
    private readonly Procedure _procedure = new() { ID = "p" };
    private readonly ProcedureManagerState _state = new();
    private readonly Transform _root;
    private readonly Transform _elements;
    private int _changes;

    public ProcedurePositionRecordTests()
    {
        _state.Publish(true);
        var so = new SceneObject("Viewer");
        var viewer = so.AddComponent<ProcedureViewer>();
        var player = so.AddComponent<ProcedurePlayer>();
        viewer.procedurePlayer = player;
        player.CurrentProcedure = _procedure;
        _root = viewer.GetViewerRootTransform();
        _root.Position = new Vector3(1f, 0f, 2f);
        _elements = new SceneObject("ProcedureParent").Transform;
        _elements.SetParent(player.Transform, false);
        _elements.LocalPosition = new Vector3(0f, 0.3f, 0f);
        player.ProcedureElementsParent = _elements;
        _state.CurrentIProcedureViewer.Set(viewer);
        _fx.Show(_procedure);
        _fx.Root.ShowAdvanced = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Frame.UpdateLayout();
    }

    public void Dispose() => _fx.Dispose();

    private SetProcedurePositionRecord Move(Vector3 position, Quaternion rotation) =>
        new(_fx.At("FreeBoundsPlacement"), true, () => _changes++, position, rotation, Vector3.Zero);

    [Fact]
    public void A_move_places_root_and_elements_and_sets_free_placement_and_undo_and_redo_follow()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        Assert.True(_fx.Stack.RecordAndPerformAction(Move(new Vector3(4f, 0f, 5f), turn), false));

        Assert.Equal((new Vector3(4f, 0f, 5f), Vector3.Zero, true, 1), (_root.Position, _elements.LocalPosition, _procedure.FreeBoundsPlacement, _changes));
        Assert.True(Quaternion.Dot(turn, _root.Rotation) > 0.99999f);

        _fx.Stack.Undo(false, false);
        Assert.Equal((new Vector3(1f, 0f, 2f), new Vector3(0f, 0.3f, 0f), false, 2), (_root.Position, _elements.LocalPosition, _procedure.FreeBoundsPlacement, _changes));
        Assert.True(Quaternion.Dot(Quaternion.Identity, _root.Rotation) > 0.99999f);

        _fx.Stack.Redo(false);
        Assert.Equal((new Vector3(4f, 0f, 5f), Vector3.Zero, true, 3), (_root.Position, _elements.LocalPosition, _procedure.FreeBoundsPlacement, _changes));
    }

    [Fact]
    public void Without_a_viewer_or_a_row_there_is_no_move()
    {
        Assert.False(new SetProcedurePositionRecord(null, true, null, Vector3.One, Quaternion.Identity, Vector3.Zero).Valid);

        _state.CurrentIProcedureViewer.Set(null);
        Assert.False(Move(Vector3.One, Quaternion.Identity).Valid);
        Assert.Equal(new Vector3(1f, 0f, 2f), _root.Position);
    }
}
