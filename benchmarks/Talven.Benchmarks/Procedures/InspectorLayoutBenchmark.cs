/*
 * Times the inspector's layout pass and its first measuring of a tree, with a hand-written
 * recursive walk as the baseline. Setup gives the frame a catalogue and lays it out once;
 * ScrollPass and PlainWalk then both work on that tree, the walk placing rects of its own.
 * FirstStructureAndHeight uses a separate tracker that NewRoot makes before each iteration,
 * because a tree already measured would no longer do the first-time work.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Foundation.State;
using Talven.UI.DUZ;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// The inspector over a tree of 5,001 nodes (a list of 1,000 records of four plain fields) with 40 rows in the band:
/// a Scroll-level layout pass against a plain recursive walk that sums cached heights and places 40 rects, and the
/// first structure update and height calculation of the tree with its type information warm.
/// </summary>
[MemoryDiagnoser]
public class InspectorLayoutBenchmark
{
    public class Entry
    {
        public string Name = "entry";
        public int Count = 3;
        public float Weight = 0.5f;
        public bool Active = true;
    }

    public class Catalogue
    {
        public List<Entry> Entries = Enumerable.Range(0, 1000).Select(_ => new Entry()).ToList();
    }

    private EngineTestHost _host = null!;
    private JsonEditorManager _manager = null!;
    private JsonWindowFrame _frame = null!;
    private Catalogue _catalogue = null!;
    private TypeInstanceTracker _fresh = null!;
    private readonly RectTransform[] _rects = new RectTransform[40];
    private const float BandStop = 40 * InspectorRowAssets.RowHeight;

    [GlobalSetup]
    public void Setup()
    {
        _manager = new JsonEditorManager();
        _frame = InspectorBenchmarkHost.CreateFrame(_manager, out _host, out var content);
        _catalogue = new Catalogue();
        _frame.SetRootObject(_catalogue);
        _frame.UpdateLayout(0f, BandStop);
        for (int i = 0; i < _rects.Length; i++)
        {
            var so = SceneObject.CreateWithTransform<RectTransform>("Rect" + i);
            so.Transform.SetParent(content.Transform, false);
            _rects[i] = (RectTransform)so.Transform;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _frame.DisposePools();
        _host.Dispose();
    }

    [Benchmark]
    public void ScrollPass()
    {
        // Set before each update, so that every call asks for the same level of work.
        _manager.PendingLayoutLevel = JsonWindow.LayoutLevel.Scroll;
        _frame.UpdateLayout(0f, BandStop);
    }

    [Benchmark(Baseline = true)]
    public float PlainWalk()
    {
        int placed = 0;
        return Walk(_frame.RootTracker!, 0f, ref placed);
    }

    /// <summary>
    /// Returns the height of a node with its expanded descendants. The counter is shared by
    /// reference through the recursion, so parents take a rect before their children, and once 40
    /// are used the walk only sums.
    /// </summary>
    private float Walk(TypeInstanceTracker node, float y, ref int placed)
    {
        if (placed < _rects.Length && y <= BandStop)
        {
            var rect = _rects[placed++];
            // The walk counts y downwards from the top, hence the minus sign.
            rect.SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(0f, -y), new Vector2(0f, node.Height));
        }
        float sum = 0f;
        // Children start one row below their parent: with rows of height h, the first lies at y +
        // h and, if it is collapsed, the second at y + 2h.
        if (node.IsExpanded && node.NestedTrackers is { } children)
            foreach (var child in children) sum += Walk(child, y + InspectorRowAssets.RowHeight + sum, ref placed);
        return sum + node.Height;
    }

    /// <summary>
    /// Applies to the one named benchmark and limits it to a single call per iteration, so no
    /// tracker is measured twice. Setup has already used the same types, which keeps their type
    /// information warm.
    /// </summary>
    [IterationSetup(Target = nameof(FirstStructureAndHeight))]
    public void NewRoot() => _fresh = new TypeInstanceTracker(_frame, typeof(Catalogue), _catalogue, null, null, null, null, null)
    {
        ExpandedState = TypeInstanceTracker.ExpansionState.Expanded,
    };

    [Benchmark]
    public float FirstStructureAndHeight() => _fresh.CalcDisplayHeight();
}
