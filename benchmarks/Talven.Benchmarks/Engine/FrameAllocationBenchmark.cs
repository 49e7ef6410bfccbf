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
/// scrolled every frame, and five translucent panels over a camera with a blur source (the engine's side of
/// the GPU blur). The back end discards the draws (the null one records them for tests).
/// </summary>
[MemoryDiagnoser]
public class FrameAllocationBenchmark
{
    private EngineTestHost? _host;
    private ScrollRect? _scroll;
    private int _frame;

    [Params("Cubes", "ScrollList", "Translucency")]
    public string Scene = "Cubes";

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        RenderSystem.UseBackend(new DiscardingRenderBackend());
        switch (Scene)
        {
            case "Cubes": CubeScene.Build(1000); break;
            case "Translucency": BuildTranslucency(); break;
            default: BuildScrollList(); break;
        }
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

    private static void BuildTranslucency()
    {
        CubeScene.Build(100);
        Camera.Main!.SceneObject.AddComponent<TranslucentImageSource>();
        var canvas = UIFactory.CreateCanvas();
        for (int i = 0; i < 5; i++)
        {
            var glass = UIObject.Create<TranslucentImage>("Glass" + i, canvas.Transform);
            glass.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20f + i * 250f, 200f), new Vector2(230f, 300f));
            glass.CornerRadius = 24f;
            glass.BorderEnabled = true;
            glass.Gradient = true;
            glass.Color = new Color(1f, 1f, 1f, 0.5f);
        }
    }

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
