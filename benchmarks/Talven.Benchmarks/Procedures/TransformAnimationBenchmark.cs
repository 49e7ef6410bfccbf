/*
 * Measures what running transform animations add to a headless engine frame: Setup starts the
 * controllers once per parameter value, and every Frame call advances that same host, so animation
 * state carries over between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;

namespace Talven.Benchmarks.Procedures;

/// <summary>One headless frame with 100 transform controllers animating (looping, so they never end), against an empty frame.</summary>
[MemoryDiagnoser]
public class TransformAnimationBenchmark
{
    private EngineTestHost _host = null!;

    /// <summary>
    /// At 0 the setup loop makes no cubes and only the player remains, so the gap between the two
    /// results is the controllers' cost.
    /// </summary>
    [Params(0, 100)]
    public int Controllers;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _host = new EngineTestHost();
        var player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        for (int i = 0; i < Controllers; i++)
        {
            var cube = new SceneObject("Cube" + i);
            var action = new TransformConfigurationAction
            {
                Position = new Vector3(i, 1, 0), Rotation = new Vector3(0, 90, 0), Scale = new Vector3(2), Mode = ConfigurationAction.WrapMode.PingPong, Duration = 1f,
            };
            TransformController.Setup(cube, null, action, player, default, false, null);
        }
        // Keeps work done in the first two frames out of the measurement.
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
