/*
 * Checks that looking at a target for long enough completes the step. Play builds a cube straight
 * ahead on +Z, and the tests steer the head with LookAlong while the engine advances. The checker
 * decides in each frame whether the look holds and drives the highlighter's ring, and the handler
 * lets the step move on once the duration has passed. Times are taken from the engine clock at the
 * moment a test first sees IsLooking, so they are accurate to about a frame.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Runtime;

namespace Talven.Tests.Procedures.Runtime.Operations;

/// <summary>Looking at a target: the ring fills over the look, a broken look starts again, only a clear view counts.</summary>
public sealed class LookAtOperationTests : IDisposable
{
    private readonly OperationStep _step = new();

    public void Dispose() => _step.Dispose();

    /// <summary>
    /// The pump is 1 wide and centred 3 ahead; the optional crate at 1.2 stands between it and the
    /// head. A null duration leaves the operation at its default of one second.
    /// </summary>
    private LookAtOperationHandler Play(bool collider = true, bool blocker = false, float? duration = null)
    {
        var handler = _step.Play<LookAtOperationHandler>(new LookAtOperation { Target = "pump", Duration = duration }, () =>
        {
            _step.Cube("pump", new Vector3(0f, 0f, 3f), 1f, collider);
            if (blocker) _step.Cube("crate", new Vector3(0f, 0f, 1.2f), 0.3f);
        });
        Assert.NotNull(handler);
        return handler!;
    }

    private double LookedFor(LookAtChecker checker, double since) => checker.IsLooking ? Time.TimeAsDouble - since : 0;

    [Fact]
    public void A_second_of_looking_makes_the_participant_ready_with_the_ring_half_full_halfway()
    {
        // Starts with the head turned up, so the idle highlight can be checked before any looking
        // time is gathered.
        _step.LookAlong(new Vector3(0f, 1f, 0f));
        var handler = Play();
        var checker = handler.Checker!;
        var highlighter = checker.Highlighter!;
        _step.Room.Host.Step(3);
        Assert.False(checker.IsLooking);
        Assert.True(highlighter.RegularEnabled);

        _step.LookAlong(Vector3.UnitZ);
        _step.Room.Host.RunUntil(() => checker.IsLooking, 60, "the look starting");
        double start = Time.TimeAsDouble;
        Assert.True(highlighter.HoverEnabled && highlighter.ProgressShown);
        _step.Room.Host.RunUntil(() => Time.TimeAsDouble - start >= 0.5, 120, "half a second");
        // Half of the one second look fills half the ring. The margin of 0.02 allows for the wait
        // ending up to a frame late.
        Assert.InRange(highlighter.ProgressFill, 0.48f, 0.52f);
        Assert.Equal("0:1: {}", _step.At);
        // Waits for the position to leave the running step rather than to arrive at the next, so
        // that the time below is measured at completion and not after the change of step.
        _step.Room.Host.RunUntil(() => _step.At != "0:1: {}", 120, "the operation completing");
        Assert.True(Time.TimeAsDouble - start >= 1.0);
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 120, "the next step");
        // The checker and its highlighter live only as long as the operation and convert to false
        // once destroyed.
        Assert.False(checker);
        Assert.False(highlighter);
    }

    [Fact]
    public void Looking_away_at_0_8_s_hides_the_ring_and_the_next_look_needs_the_whole_second()
    {
        _step.LookAlong(Vector3.UnitZ);
        var handler = Play();
        var checker = handler.Checker!;
        _step.Room.Host.RunUntil(() => checker.IsLooking, 60, "the look starting");
        double start = Time.TimeAsDouble;
        _step.Room.Host.RunUntil(() => Time.TimeAsDouble - start >= 0.8, 120, "0.8 s");
        // Turned away 0.2 s short of completion, which leaves a large amount of time that could
        // wrongly be carried over.
        _step.LookAlong(-Vector3.UnitZ);
        _step.Room.Host.RunUntil(() => !checker.IsLooking, 10, "the look ending");
        Assert.False(checker.Highlighter!.ProgressShown);
        Assert.True(checker.Highlighter.RegularEnabled);
        Assert.False(handler.ReadyOrComplete);

        _step.LookAlong(Vector3.UnitZ);
        _step.Room.Host.RunUntil(() => checker.IsLooking, 60, "the second look");
        double again = Time.TimeAsDouble;
        _step.Room.Host.RunUntil(() => Time.TimeAsDouble - again >= 0.5, 120, "half of the second look");
        // If the first look still counted, 0.8 + 0.5 = 1.3 s would have finished the step by now.
        Assert.Equal("0:1: {}", _step.At);
        _step.Room.Host.RunUntil(() => _step.At != "0:1: {}", 120, "the operation completing");
        Assert.True(Time.TimeAsDouble - again >= 1.0);
    }

    [Fact]
    public void An_object_between_the_head_and_the_target_stops_the_look_though_the_sphere_touches_the_target()
    {
        _step.LookAlong(Vector3.UnitZ);
        var handler = Play(blocker: true);
        // Proves the premise of the test: the gaze sphere does hit the pump, so the crate is what
        // prevents the look. The cast returns the hits along the whole path, including those
        // behind the crate.
        var touched = Physics.SphereCastAll(Vector3.Zero, LookAtChecker.GazeRadius, Vector3.UnitZ, float.MaxValue);
        Assert.Contains(touched, h => h.SceneObject?.Name == "pump");
        _step.Room.Host.Step(90);
        Assert.False(handler.Checker!.IsLooking);
        Assert.Equal("0:1: {}", _step.At);
    }

    [Fact]
    public void A_target_without_colliders_gets_a_fitted_box_for_the_operation()
    {
        _step.LookAlong(new Vector3(0f, 1f, 0f));
        var handler = Play(collider: false, duration: 0.25f);
        var checker = handler.Checker!;
        var box = checker.AddedCollider!;
        Assert.NotNull(box);
        // Fetched now because the checker is gone after completion, while the target has to be
        // searched for leftovers.
        var target = checker.SceneObject;
        _step.LookAlong(Vector3.UnitZ);
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 120, "the step completing");
        // Gives the removal of the added box a frame to take effect.
        _step.Room.Host.Step();
        Assert.False(box);
        // The search includes inactive objects, so a box that was merely switched off would be
        // found.
        Assert.Empty(target.GetComponentsInChildren<Collider>(true));
    }

    [Fact]
    public void A_missing_target_leaves_the_operation_waiting()
    {
        var handler = _step.Play<LookAtOperationHandler>(new LookAtOperation { Target = "nothing" });
        _step.Room.Host.Step(30);
        // The step has a handler but no checker, so nothing can make it ready.
        Assert.Null(handler!.Checker);
        Assert.Equal("0:1: {}", _step.At);
    }
}
