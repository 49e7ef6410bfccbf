/*
 * Times the undoing of 1,000 recorded transform changes against writing the same poses by hand.
 * Setup creates the transforms under one parent and notes their starting poses. Before each
 * iteration the matching set-up method records reverts and shifts every object, and the benchmark
 * then puts them back, so the next recording starts from the original poses again.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Player;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// Rolling back a record of 1,000 transform reverts (each iteration records them anew and moves the objects), against
/// setting the same 1,000 local poses directly after the same recording.
/// </summary>
[MemoryDiagnoser]
public class RevertRollbackBenchmark
{
    private EngineTestHost _host = null!;
    private ProcedurePlayer _player = null!;
    private RevertRecord _record = null!;
    private readonly List<Transform> _transforms = new();
    private readonly List<(Vector3 Position, Quaternion Rotation, Vector3 Scale)> _poses = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _host = new EngineTestHost();
        _player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        _record = new RevertRecord(_player);
        var parent = new SceneObject("Parent").Transform;
        for (int i = 0; i < 1000; i++)
        {
            var t = new SceneObject("T" + i).Transform;
            t.SetParent(parent, false);
            t.LocalPosition = new Vector3(i, 0, 0);
            _transforms.Add(t);
            _poses.Add((t.LocalPosition, t.LocalRotation, t.LocalScale));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Recording must come before Move, because a revert has to capture the pose to return to: T5
    /// is recorded at (5, 0, 0), moved to (5, 1, 0) and rolled back to (5, 0, 0).
    /// </summary>
    [IterationSetup(Target = nameof(Rollback))]
    public void Record()
    {
        foreach (var t in _transforms) _record.RollbackActions.Add(new RevertTransform(t));
        Move();
    }

    /// <summary>
    /// Creates the same reverts but drops them, so both cases start after like allocations and the
    /// same move.
    /// </summary>
    [IterationSetup(Target = nameof(SetPosesDirectly))]
    public void RecordForDirect()
    {
        foreach (var t in _transforms) _ = new RevertTransform(t);
        Move();
    }

    private void Move()
    {
        foreach (var t in _transforms) t.LocalPosition += Vector3.UnitY;
    }

    [Benchmark]
    public void Rollback() => _record.Rollback();

    [Benchmark(Baseline = true)]
    public void SetPosesDirectly()
    {
        var parent = _transforms[0].Parent;
        for (int i = 0; i < _transforms.Count; i++)
        {
            var t = _transforms[i];
            var (position, rotation, scale) = _poses[i];
            // The parent is set again although it has not changed, to match a revert that restores
            // the parent too. Passing false keeps the local values, and the pose is written
            // afterwards.
            t.SetParent(parent, false);
            t.SetLocalPositionAndRotation(position, rotation);
            t.LocalScale = scale;
        }
    }
}
