using System.Numerics;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.EditorViews;

public class SetActionAggregatorTests : IDisposable
{
    public class Pose
    {
        public Vector3 Position;
        public Vector3 Rotation;
        public float Size = 1f;
    }

    private readonly WindowFixture _fx = new();
    private readonly SetActionAggregator _aggregator = new();
    private readonly Pose _pose = new() { Position = new Vector3(1f, 2f, 3f) };

    public SetActionAggregatorTests() => _fx.Show(_pose);

    public void Dispose() => _fx.Dispose();

    private TypeInstanceTracker Row(string name) => _fx.At(name);

    // A drag update: the aggregator notes the value, then the caller records it as it always does.
    private void DragTo(string row, object value)
    {
        _aggregator.AggregateSetAction(Row(row), value);
        Row(row).RecordAndPerformSetAction(value, false);
    }

    [Fact]
    public void Two_rows_of_a_drag_become_two_chained_records_that_one_undo_reverts()
    {
        _fx.Stack.RecordAndPerformAction(new SetActionRecord(Row("Size"), 2f), false);
        for (int i = 1; i <= 3; i++)
        {
            DragTo("Position", new Vector3(i, 0f, 0f));
            DragTo("Rotation", new Vector3(0f, 10f * i, 0f));
        }
        Assert.Equal(7, _fx.Stack.CurrentLevel);

        _aggregator.RollBackAndPerformAggregatedSetActions();

        Assert.Equal(3, _fx.Stack.CurrentLevel);
        Assert.Equal(0, _aggregator.Count);
        Assert.True(_fx.Stack[2].ChainedToPrevious);
        Assert.False(_fx.Stack[1].ChainedToPrevious);
        Assert.Equal((new Vector3(3f, 0f, 0f), new Vector3(0f, 30f, 0f)), (_pose.Position, _pose.Rotation));

        _fx.Stack.Undo(false, false);

        Assert.Equal((new Vector3(1f, 2f, 3f), Vector3.Zero, 2f), (_pose.Position, _pose.Rotation, _pose.Size));
        Assert.Equal(1, _fx.Stack.CurrentLevel);
    }

    [Fact]
    public void A_drag_back_to_its_start_still_leaves_one_step_per_row()
    {
        DragTo("Position", new Vector3(5f, 5f, 5f));
        DragTo("Position", new Vector3(1f, 2f, 3f));

        _aggregator.RollBackAndPerformAggregatedSetActions();

        var record = Assert.IsType<SetActionRecord>(_fx.Stack.Peek());
        Assert.Equal(1, _fx.Stack.CurrentLevel);
        Assert.Equal(record.OldValueJson, record.NewValueJson);
        Assert.Equal(new Vector3(1f, 2f, 3f), _pose.Position);
    }

    [Fact]
    public void A_refused_level_records_nothing_and_empties_the_map()
    {
        _aggregator.AggregateSetAction(Row("Position"), new Vector3(9f, 9f, 9f));
        _aggregator.AggregateSetAction(Row("Position"), new Vector3(8f, 8f, 8f));

        _aggregator.RollBackAndPerformAggregatedSetActions();

        Assert.Equal((0, 0), (_fx.Stack.CurrentLevel, _aggregator.Count));
        Assert.Equal(new Vector3(1f, 2f, 3f), _pose.Position);
        Assert.Contains(_fx.Tree.Log.Errors, e => e.EndsWith("UndoStack.SetStackToLevel: Trying to set level to '-2' is invalid", StringComparison.Ordinal));
        _aggregator.RollBackAndPerformAggregatedSetActions();
        Assert.Equal(0, _fx.Stack.CurrentLevel);
    }
}
