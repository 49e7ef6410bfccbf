/*
 * Times a ProcedurePlayer preparing, starting and finishing the operations of one step, with the
 * benchmark calling these three stages itself in that order. Setup builds the procedure, the
 * playback history, the target and the transition once, and all passes share them. Each pass first
 * points the player's state back at the step, so it does not depend on where the last one ended.
 */
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Player;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// One quick-replay pass over a step: its 10 handlers made, ordered by a playback history of 1,000 entries,
/// started with auto-finish and finished in history order, as a transition does without waiting for a frame.
/// The goal is a small part of an 11.1 ms frame (under 0.3 ms).
/// </summary>
[MemoryDiagnoser]
public class PlayerStepBenchmark
{
    private EngineTestHost _host = null!;
    private ProcedurePlayer _player = null!;
    private TransitionState _transition = null!;
    private StateTarget _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _host = new EngineTestHost();
        var step = new Step { ID = "S", UID = "S#S" };
        // The zero duration matters: the pass never steps the host, so a wait that needed a frame
        // would trip the check at its end.
        for (int i = 0; i < 10; i++) step.Operations.Add(new WaitOperation { UID = "O#" + i, Duration = 0f });
        var procedure = new Procedure { ID = "bench", InternalFormatCount = 7 };
        procedure.StepGroups.Add(new StepGroup { ID = "G", Steps = { new Step { ID = "S0" }, step } });
        _player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        _player.CurrentProcedure = procedure;
        var history = new List<ProcedurePlayer.ProcedurePlaybackStep>();
        // These entries belong to the earlier step S0 and only make the history long; the ten
        // added below bring it to 1,000.
        for (int i = 0; i < 990; i++) history.Add(new(new StateTarget(0, 0) { OperationsCompleted = { i % 10 } }, "E#" + i, i));
        var done = new List<int>();
        // The completed list grows by one index per entry, {7}, {7, 3}, {7, 3, 9} and so on, which
        // records the finishing order. Each entry takes its own copy, because a shared list would
        // leave all ten entries showing the full set.
        foreach (int i in new[] { 7, 3, 9, 0, 1, 2, 4, 5, 6, 8 })
        {
            done.Add(i);
            history.Add(new(new StateTarget(0, 1) { OperationsCompleted = new List<int>(done) }, null, -1));
        }
        _player.SetPlaybackHistory(new ProcedurePlayer.ProcedurePlaybackHistory(history));
        _target = new StateTarget(0, 1) { OperationsCompleted = done };
        _transition = new TransitionState { TargetMode = ProcedurePlayerMode.Playing, TransitionType = ProcedureTransitionType.Jump };
        _player.IsAutoPlaying = ProcedurePlayer.AutoPlayMode.Quick;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int QuickReplayStepPass()
    {
        var state = _player.State;
        // Index, step and operations are set together so that they agree, and without notifying,
        // so subscribers' work stays out of the measurement.
        state.StepGroupIndex.SetWithoutNotify(0);
        state.StepIndex.SetWithoutNotify(1);
        state.Step.SetWithoutNotify(_player.CurrentProcedure!.StepGroups[0].Steps[1]);
        state.GroupedOperations.SetWithoutNotify(state.Step.Value!.Operations!);
        _player.PrepareGroupedOperations();
        var start = _player.StartOperations(CancellationToken.None, _target);
        var finish = _player.ProgressOperationsForThisStep(_target, _transition, PlatformState.Type.PC, CancellationToken.None);
        if (!start.IsCompleted || !finish.IsCompleted) throw new InvalidOperationException("a pass waited for a frame");
        return state.IndexTarget.OperationsCompleted.Count;
    }
}
