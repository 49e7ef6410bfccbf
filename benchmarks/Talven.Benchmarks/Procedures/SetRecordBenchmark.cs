using BenchmarkDotNet.Attributes;
using Talven.Common.Procedures;
using Talven.Engine.Testing;
using Talven.Foundation.Serialization;
using Talven.Procedures.Inspector;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// Performing and undoing a set record of one step's name in a procedure of 500 steps, against the same JSON write
/// and read of both values plus a hand-written walk to the step. The goal is within 1.5x.
/// </summary>
[MemoryDiagnoser]
public class SetRecordBenchmark
{
    private EngineTestHost _host = null!;
    private UndoStack _stack = null!;
    private TypeInstanceTracker _name = null!;
    private Procedure _procedure = null!;
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        var manager = new JsonEditorManager();
        var frame = InspectorBenchmarkHost.CreateFrame(manager, out _host, out _);
        _procedure = new Procedure { StepGroups = { new StepGroup { Steps = Enumerable.Range(0, 500).Select(i => new Step { ID = "Step " + i }).ToList() } } };
        _stack = new UndoStack(_procedure, Procedure.GetProcedureDeserializeSettings(), null);
        frame.Window.UndoStack = _stack;
        var root = frame.SetRootObject(_procedure)!;
        root.CalcDisplayHeight();
        string[] path = { "StepGroups", "0", "Steps", "250", "ID" };
        var node = root;
        foreach (var id in path)
        {
            node.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
            node.CalcDisplayHeight();
            node = node.FindChildNamed(id) ?? node.NestedTrackers!.SelectMany(g => g.NestedTrackers ?? new List<TypeInstanceTracker>()).First(t => t.LocalId == id);
        }
        _name = node;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stack.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public void PerformAndUndo()
    {
        _stack.RecordAndPerformAction(new SetActionRecord(_name, (++_flip & 1) == 0 ? "even" : "odd"), false);
        _stack.Undo(false, false);
        // A long stack would measure its growth: the undone records above go with the next perform anyway.
        _stack.ClearAllAfterCurrent();
    }

    [Benchmark(Baseline = true)]
    public void JsonAndWalk()
    {
        var steps = _procedure.StepGroups[0].Steps;
        string oldJson = JsonHelper.ToJson<object?>(steps[250].ID);
        string newJson = JsonHelper.ToJson<object?>((++_flip & 1) == 0 ? "even" : "odd");
        steps[250].ID = (string?)JsonHelper.FromJson(newJson, typeof(string), _stack.DeserializeSettings);
        steps[250].ID = (string?)JsonHelper.FromJson(oldJson, typeof(string), _stack.DeserializeSettings);
    }

    /// <summary>The record made and dropped, neither performed nor undone: its share of the whole.</summary>
    public void ConstructOnly() => new SetActionRecord(_name, (++_flip & 1) == 0 ? "even" : "odd").Dispose();

    /// <summary>`-- set-record-ab`: the cases in turn in one process.</summary>
    public static int RunAlternating(string[] args)
    {
        var b = new SetRecordBenchmark();
        b.Setup();
        bool logs = args.Contains("--log");
        Talven.Engine.Log.Enabled = logs;
        try
        {
            AlternatingCases.Run("set record perform and undo, 500 steps" + (logs ? ", log on" : ""), 200, 50,
                ("JsonAndWalk", b.JsonAndWalk), ("PerformAndUndo", b.PerformAndUndo), ("ConstructOnly", b.ConstructOnly));
        }
        finally { b.Cleanup(); }
        return 0;
    }
}
