using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Benchmarks.Rendering;

namespace Talven.Benchmarks.Engine;

/// <summary>
/// Managed bytes allocated by one whole headless frame (the "Allocated" column; the goal is none):
/// 1,000 lit textured cubes under a camera and a light, and a 1,000-row scroll list on a canvas
/// scrolled every frame. The back end discards the draws (the null one records them for tests).
/// </summary>
[MemoryDiagnoser]
public class FrameAllocationBenchmark
{
    private EngineTestHost? _host;
    private ScrollRect? _scroll;
    private int _frame;

    [Params("Cubes", "ScrollList")]
    public string Scene = "Cubes";

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        RenderSystem.UseBackend(new DiscardingRenderBackend());
        if (Scene == "Cubes") CubeScene.Build(1000); else BuildScrollList();
        _host.Step(5);
    }

    [Benchmark]
    public void Frame()
    {
        if (_scroll is not null) _scroll.VerticalNormalizedPosition = (_frame++ % 100) / 100f;
        EngineLoop.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private void BuildScrollList()
    {
        new SceneObject("Cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var canvas = UIFactory.CreateCanvas();
        _scroll = UIFactory.CreateScrollView(canvas.Transform);
        _scroll.Rect().SizeDelta = new Vector2(400, 600);
        var content = _scroll.Content!;
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        group.Spacing = 2;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 1000; i++)
        {
            var row = UIObject.Create<Image>("Row" + i, content);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 28;
            UIFactory.CreateLabel(row.Transform, "Row number " + i, 14f).Rect().Stretch(4f);
        }
    }
}
