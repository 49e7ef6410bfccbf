using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Common.Procedures;
using Talven.Engine.Testing;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// One update of a gizmo drag over three vector rows: each row's value is aggregated and recorded as a set record
/// on the undo stack (goal: under 50 us of an 11.1 ms frame). The drag is ended every 200 updates so the stack stays small.
/// </summary>
[MemoryDiagnoser]
public class DragAggregationBenchmark
{
    public class Pose
    {
        public Vector3 Position;
        public Vector3 Rotation;
        public Vector3 Scale = Vector3.One;
    }

    private EngineTestHost _host = null!;
    private JsonWindowFrame _frame = null!;
    private UndoStack _stack = null!;
    private readonly SetActionAggregator _aggregator = new();
    private readonly TypeInstanceTracker[] _rows = new TypeInstanceTracker[3];
    private int _updates;

    [GlobalSetup]
    public void Setup()
    {
        var manager = new JsonEditorManager();
        _frame = InspectorBenchmarkHost.CreateFrame(manager, out _host, out _);
        var pose = new Pose();
        _stack = new UndoStack(pose, Procedure.GetProcedureDeserializeSettings(), null);
        _frame.Window.UndoStack = _stack;
        var root = _frame.SetRootObject(pose)!;
        _frame.UpdateLayout(0f, 600f);
        _rows[0] = root.FindChildNamed("Position")!;
        _rows[1] = root.FindChildNamed("Rotation")!;
        _rows[2] = root.FindChildNamed("Scale")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stack.Dispose();
        _frame.DisposePools();
        _host.Dispose();
    }

    [Benchmark]
    public void DragUpdate()
    {
        float t = ++_updates * 0.01f;
        for (int i = 0; i < _rows.Length; i++)
        {
            var value = new Vector3(t, i, -t);
            _aggregator.AggregateSetAction(_rows[i], value);
            _rows[i].RecordAndPerformSetAction(value, false);
        }
        if (_updates % 200 == 0) _aggregator.RollBackAndPerformAggregatedSetActions();
    }
}
