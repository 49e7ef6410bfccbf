using BenchmarkDotNet.Attributes;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// One frame of a row drag over a list of 200 elements with 40 rows in the band: the layout pass that hit-tests
/// every placed row against the drag point and the handler's update of the placeholder, against the same pass
/// without a drag. Goal: under 100 µs and no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class InspectorDragFrameBenchmark
{
    public class Catalogue
    {
        public List<string> Names = Enumerable.Range(0, 200).Select(i => "name " + i).ToList();
    }

    private EngineTestHost _host = null!;
    private JsonEditorManager _manager = null!;
    private JsonWindow _window = null!;
    private JsonWindowFrame _frame = null!;
    private DragHandler _handler = null!;
    private const float BandStop = 40 * InspectorRowAssets.RowHeight;

    [GlobalSetup]
    public void Setup()
    {
        _manager = new JsonEditorManager();
        _frame = InspectorBenchmarkHost.CreateFrame(_manager, out _host, out _);
        _window = _frame.Window;
        var viewport = SceneObject.CreateWithTransform<RectTransform>("Viewport").Rect();
        viewport.SizeDelta = new System.Numerics.Vector2(100000f, 100000f);
        _frame.ScrollWindowRect = viewport;
        var root = _frame.SetRootObject(new Catalogue())!;
        _frame.UpdateLayout(0f, BandStop);
        var list = root.FindChildNamed("Names")!;
        list.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _frame.UpdateLayout(0f, BandStop);
        _handler = new DragHandler();
        _window.DragHandler = _handler;
        var dragged = list.NestedTrackers![30];
        _frame.GetPoolForTemplate(dragged.Template)!.TryGetRow(dragged, out var row);
        _handler.SetAsDragged(dragged, row!);
        // The drag point over the tenth element's row, where the placeholder then stays.
        var target = list.NestedTrackers[10];
        _frame.UpdateLayout(0f, BandStop);
        _frame.GetPoolForTemplate(target.Template)!.TryGetRow(target, out var over);
        var rect = (RectTransform)over!.Transform;
        var r = rect.Rect;
        dragged.DragTestPoint = rect.TransformPoint(new System.Numerics.Vector3(r.X + r.Width / 2f, r.Y + r.Height * 0.75f, 0f));
        DragFrame();
        DragFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _handler.ClearDrag();
        _frame.DisposePools();
        _host.Dispose();
    }

    [Benchmark]
    public bool DragFrame()
    {
        _frame.UpdateLayout(0f, BandStop);
        return _handler.UpdateDrag();
    }

    [Benchmark(Baseline = true)]
    public void PassWithoutDrag()
    {
        _window.DragHandler = null;
        _frame.UpdateLayout(0f, BandStop);
        _window.DragHandler = _handler;
    }
}
