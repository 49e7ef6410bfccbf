using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Inspector;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// Looking an element up by address six nodes deep in a tree of about 5,500 trackers (nodes of four children,
/// each with a name, a count and a child list), against a hand-written walk that sums the same cached heights.
/// </summary>
[MemoryDiagnoser]
public class InspectorAddressBenchmark
{
    public class Node
    {
        public string Name = "node";
        public int Count;
        public List<Node> Children = new();
    }

    private const int Depth = 6;
    private const int FanOut = 4;

    private EngineTestHost _host = null!;
    private JsonWindowFrame _frame = null!;
    private readonly List<string> _address = new();

    [GlobalSetup]
    public void Setup()
    {
        _frame = InspectorBenchmarkHost.CreateFrame(new JsonEditorManager(), out _host, out _);
        var root = Build(1);
        _frame.SetRootObject(root);
        _frame.RootTracker!.DoRecursive(t => t.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded, null);
        _frame.UpdateLayout(0f, 600f);
        // Expanding built the children of the first levels only: open the whole tree and measure it once.
        for (int i = 0; i < Depth; i++)
        {
            _frame.RootTracker!.DoRecursive(t => t.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded, null);
            _frame.UpdateLayout(0f, 600f);
        }
        for (int i = 1; i < Depth; i++)
        {
            _address.Add("Children");
            _address.Add("3");
        }
        _address.Add("Name");
        if (!_frame.TryGetTrackerFromAddress(_address, out _, out float a, false, false) || a != HandWalk())
            throw new InvalidOperationException("the lookup and the walk disagree");
    }

    private static Node Build(int level)
    {
        var node = new Node { Count = level };
        if (level < Depth)
            for (int i = 0; i < FanOut; i++) node.Children.Add(Build(level + 1));
        return node;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _frame.DisposePools();
        _host.Dispose();
    }

    [Benchmark]
    public float Lookup()
    {
        _frame.TryGetTrackerFromAddress(_address, out _, out float height, false, false);
        return height;
    }

    [Benchmark(Baseline = true)]
    public float HandWalk()
    {
        var node = _frame.RootTracker!;
        float height = 0f;
        for (int i = 0; i < _address.Count; i++)
        {
            height += node.Template!.GetChildOffset();
            var children = node.NestedTrackers!;
            string id = _address[i];
            int index = id[0] is >= '0' and <= '9' ? id[0] - '0' : -1;
            if (index >= 0)
            {
                for (int c = 0; c < index; c++) height += children[c].Height;
            }
            else
            {
                for (index = 0; children[index].LocalId != id; index++)
                    if (!children[index].Hidden) height += children[index].Height;
            }
            node = children[index];
        }
        return height;
    }
}
