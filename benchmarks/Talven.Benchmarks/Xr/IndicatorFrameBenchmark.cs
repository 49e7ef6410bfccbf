/*
 * Times a whole frame with and without twenty indicators, so their cost is the difference between
 * the two parameter values. Setup gives each of ten targets one placement ring and one progress
 * ring, points both at the same head, and runs five frames before timing starts.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Xr.Interaction;

namespace Talven.Benchmarks.Xr;

/// <summary>
/// One headless frame with ten placement rings and ten progress rings facing a head (growth, parent-scale cancel,
/// colour redraw), against the same frame without them. Goal: the difference under 20 µs, no allocation once warm.
/// </summary>
[MemoryDiagnoser]
public class IndicatorFrameBenchmark
{
    private EngineTestHost? _host;

    [Params(false, true)]
    public bool WithIndicators { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var head = new SceneObject("Head") { Tag = "MainCamera" };
        head.AddComponent<Camera>();
        if (WithIndicators)
        {
            var settings = HighlightAssets.AddSettings(new SceneObject("Settings"));
            for (int i = 0; i < 10; i++)
            {
                var target = new SceneObject("Target " + i);
                target.Transform.Position = new Vector3(i - 5f, 0f, 3f + i * 0.3f);
                // A scale other than 1 gives the indicators a parent scale to cancel; at 1 that
                // work would have no visible effect.
                target.Transform.LocalScale = new Vector3(2f, 2f, 2f);
                var ring = EngineObject.Instantiate(settings.InteractivePlacementIndicatorTemplate!, target.Transform).GetComponent<InteractivePlacementIndicator>()!;
                ring.Setup(new Vector3(0, 0.2f, 0), true, settings);
                // Rings face the head transform given here. The targets spread from x = -5 to 4
                // and z = 3 to 5.7, so each has its own direction to turn to.
                ring.HeadTransform = head.Transform;
                ring.ShowCircleIndicator = true;
                ring.Show();
                var progress = EngineObject.Instantiate(settings.HighlightProgressIndicatorTemplate!);
                progress.Setup(null, ProgressIndicatorIcon.Eye, Vector3.Zero, Vector3.Zero, 0.2f, target.Transform, Color.White, Color.Black);
                progress.SceneObject.SetActive(true);
                progress.HeadTransform = head.Transform;
            }
        }
        _host.Step(5);
    }

    [Benchmark]
    public void Frame() => _host!.Step();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
