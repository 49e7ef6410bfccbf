/*
 * Measures EngineLoop.Step over a scene of Objects scene objects, each with a Spinner whose Update
 * does almost nothing, so the cost of walking and calling the components dominates.
 */
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Engine;

/// <summary>One headless frame over 10,000 objects, each with one updating component.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private EngineTestHost? _host;

    private sealed class Spinner : Component
    {
        public float Angle;

        protected override void Update() => Angle += Time.DeltaTime;
    }

    [Params(10_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        for (int i = 0; i < Objects; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        // Steps twice untimed, keeping the first frames after creation out of the figures.
        _host.Step(2);
    }

    [Benchmark]
    public void OneFrame() => EngineLoop.Step();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
