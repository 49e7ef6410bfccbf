using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;

namespace Talven.Benchmarks.UI;

/// <summary>A scroll list of 1,000 rows (image and label each) on a headless 1280 x 720 canvas.</summary>
[MemoryDiagnoser]
public class ScrollListBenchmark
{
    private EngineTestHost? _host;
    private ScrollRect? _scroll;
    private int _frame;

    [Params(1_000)]
    public int Rows;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var canvas = UIFactory.CreateCanvas();
        _scroll = UIFactory.CreateScrollView(canvas.Transform);
        _scroll.Rect().SizeDelta = new System.Numerics.Vector2(400, 600);
        var content = _scroll.Content!;
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        group.Spacing = 2;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < Rows; i++)
        {
            var row = UIObject.Create<Image>("Row" + i, content);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 28;
            var label = UIFactory.CreateLabel(row.Transform, "Row number " + i, 14f);
            label.Rect().Stretch(4f);
        }
        _host.Step(2);
    }

    /// <summary>A full layout pass of the list (every row measured and placed), as after a data change.</summary>
    [Benchmark]
    public void Layout()
    {
        _scroll!.Content!.ForceRebuildLayoutImmediate();
    }

    /// <summary>Layout, a scroll step and the draw lists of every canvas: one UI frame.</summary>
    [Benchmark]
    public void LayoutScrollAndDraw()
    {
        var content = _scroll!.Content!;
        content.MarkLayoutForRebuild();
        _scroll.VerticalNormalizedPosition = (_frame++ % 100) / 100f;
        UISystem.UpdateCanvases();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
