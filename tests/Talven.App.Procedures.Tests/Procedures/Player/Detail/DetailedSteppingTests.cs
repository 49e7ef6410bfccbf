/*
 * Exercises the detailed stepping of ProcedurePlayer, the editor's jumps to any point of a
 * procedure. A test builds steps or event groups in memory, jumps with Go and then checks which
 * objects are hidden and how far M has moved. A SilentMoveOperation adds one to X, so M's X counts
 * the main bodies applied and not rolled back. A hard reset makes the named objects again, so
 * tests that may pass through one look them up by name with Cube.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Procedures.Runtime;

namespace Talven.Tests.Procedures.Player.Detail;

/// <summary>An operation whose silent main body moves its target one unit along X, recorded for rollback.</summary>
public class SilentMoveOperation : Operation
{
    /// <summary>
    /// Name under which the handler looks up the object at run time. A name that matches nothing
    /// makes the main body fail, which the failing walk test uses.
    /// </summary>
    public string? MoveTarget;

    public override Type GetHandler() => typeof(SilentMoveOperationHandler);
}

public class SilentMoveOperationHandler : BaseOperationHandler
{
    private readonly SilentMoveOperation _operation;

    public SilentMoveOperationHandler(SilentMoveOperation operation) : base(operation) => _operation = operation;

    public override void SilentExecuteMainBody(ProcedurePlayer player)
    {
        var target = player.ReferenceManager.GetGameObject(_operation.MoveTarget, true)!;
        // The transform must be recorded before the move; recorded afterwards, a rollback would
        // restore the moved position.
        RecordTransform(player, target);
        target.Transform.LocalPosition += Vector3.UnitX;
    }
}

public sealed class DetailedSteppingTests : IDisposable
{
    private readonly ActionFixture _f = new();
    /// <summary>
    /// The player receives this procedure while it is still empty, and tests fill the same instance
    /// afterwards.
    /// </summary>
    private readonly Procedure _procedure = new();

    /// <summary>
    /// Names of the objects to make again after a reset. A test's object that is missing here would
    /// not come back.
    /// </summary>
    private readonly List<string> _names = new();

    public DetailedSteppingTests()
    {
        // Without a content cache a hard reset leaves an empty elements parent: the test's objects are made again.
        _f.Player.OnElementsParentChanged += parent =>
        {
            // The event can also arrive without a parent, and then there is nothing to put the
            // objects under.
            if (parent is null) return;
            foreach (var name in _names) _f.Target(name);
        };
        _f.Player.CurrentProcedure = _procedure;
        _f.Player.State.Mode.Set(ProcedurePlayerMode.Editing);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fills the event fields with neutral values. Leaving out the operation arguments aims at the
    /// first operation before any of its phases.
    /// </summary>
    private static DetailedStateTarget OnMain(int group, int step, StepPhase phase, int operation = 0, OperationPhase operationPhase = OperationPhase.None) =>
        new(TimelineType.Main, group, step, phase, EventPhase.None, operation, operationPhase, 0f, 0);

    /// <summary>
    /// Disabling the target makes the action visible in ActiveSelf: false means applied, true means
    /// not reached or rolled back.
    /// </summary>
    private static VisibilityConfigurationAction Hide(string target) =>
        new() { Target = target, Style = VisibilityConfigurationAction.VisibilityStyle.Disable };

    /// <summary>
    /// Makes the engine's context current first, so that the awaits inside the jump resume in the
    /// host's frames, and then runs the host until the jump ends.
    /// </summary>
    private void Go(DetailedStateTarget target)
    {
        _f.OnEngineContext();
        _f.Host.Wait(_f.Player.GoToDetailedEditorState(target));
    }

    // Step 0: operation 0 hides A on enter and moves M; operation 1 hides B on exit and moves M. Step 1 hides C on enter.
    private (SceneObject a, SceneObject b, SceneObject c, SceneObject m) TwoSteps()
    {
        _names.AddRange(new[] { "A", "B", "C", "M" });
        var objects = (_f.Target("A"), _f.Target("B"), _f.Target("C"), _f.Target("M"));
        var first = new Step { UID = "S#first" };
        first.Operations.Add(new SilentMoveOperation { MoveTarget = "M", OnEnterActions = { Hide("A") } });
        first.Operations.Add(new SilentMoveOperation { MoveTarget = "M", OnExitActions = { Hide("B") } });
        var second = new Step { UID = "S#second" };
        second.Operations.Add(new SilentMoveOperation { MoveTarget = "M", OnEnterActions = { Hide("C") } });
        var group = new StepGroup();
        group.Steps.Add(first);
        group.Steps.Add(second);
        _procedure.StepGroups.Add(group);
        return objects;
    }

    private SceneObject Cube(string name) => _f.Player.ReferenceManager.GetGameObject(name, true)!;

    private static void Pose(SceneObject m, float x) => Assert.Equal(x, m.Transform.LocalPosition.X, 4);

    [Fact]
    public void A_scrub_forwards_applies_each_effect_once_and_back_to_the_start_restores_every_object()
    {
        var (a, b, c, m) = TwoSteps();

        // All of step 0 lies before this target, giving two moves and hiding A and B. In step 1
        // the enter action has hidden C but the main body has not run, so M stands at 2 and not 3.
        Go(OnMain(0, 1, StepPhase.GuidanceShown, 0, OperationPhase.MainOperationStarting));
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.False(c.ActiveSelf);
        Pose(m, 2);
        Assert.Equal(OnMain(0, 1, StepPhase.GuidanceShown, 0, OperationPhase.MainOperationStarting), _f.Player.State.DetailedIndexTarget);

        // Going back to just before operation 1's main body undoes its move and its exit action,
        // and all of step 1. Operation 0 stays applied, so A remains hidden and M is at 1.
        Go(OnMain(0, 0, StepPhase.GuidanceShown, 1, OperationPhase.MainOperationReady));
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
        Assert.True(c.ActiveSelf);
        Pose(m, 1);

        // A default target is the start, before any timeline is chosen.
        Go(new DetailedStateTarget());
        Assert.True(a.ActiveSelf);
        Pose(m, 0);
        Assert.Equal(TimelineType.None, _f.Player.State.DetailTimeline.Value);
        Assert.Empty(_f.Log.Errors);

        // Walking forwards again must give the same sums as the first time, so the rollback has to
        // leave the operations ready to be applied anew.
        Go(OnMain(0, 1, StepPhase.GuidanceShown, 0, OperationPhase.MainOperationStarting));
        Assert.False(c.ActiveSelf);
        Pose(m, 2);
    }

    [Fact]
    public void Stepping_back_into_the_previous_step_lands_after_its_last_operation()
    {
        TwoSteps();
        Go(OnMain(0, 1, StepPhase.GuidanceShown));
        var player = _f.Player;
        player.SetCachedStateGivenCurrentIndices();

        Assert.True(player.RevertDetailStepIndex());
        player.SetCachedStateGivenCurrentIndices();

        var at = player.State.DetailedIndexTarget;
        // Operation index 2 is one past the last of the step's two operations, 0 and 1. Together
        // with Done it means that all of them are behind.
        Assert.Equal((0, StepPhase.GuidanceShown, 2, OperationPhase.Done), (at.StepIndex, at.StepPhase, at.OperationIndex, at.OperationPhase));
        Assert.Same(_procedure.StepGroups[0].Steps[0], player.State.Step.Value);
    }

    [Fact]
    public void Back_from_a_steps_done_rolls_back_its_later_operations_too()
    {
        var (_, b, _, m) = TwoSteps();
        Go(OnMain(0, 0, StepPhase.Done));
        Assert.False(b.ActiveSelf);
        Pose(m, 2);

        // Phase None of operation 1 lies before its enter actions, so its move and the hiding of B
        // are undone, while operation 0's move remains.
        Go(OnMain(0, 0, StepPhase.GuidanceShown, 1, OperationPhase.None));

        Assert.True(b.ActiveSelf);
        Pose(m, 1);
    }

    [Fact]
    public void The_first_step_shows_its_guidance_and_a_reset_forgets_the_records()
    {
        TwoSteps();
        Go(OnMain(0, 0, StepPhase.GuidanceShown, 0, OperationPhase.OnEnterActions));
        _f.Player.StateCache.GetGuidance(out var guidance);
        Assert.NotNull(_f.Player.History.GetStepRecord(_procedure.StepGroups[0].Steps[0], false));

        _f.OnEngineContext();
        _f.Host.Wait(_f.Player.ResetDetailed());

        // The same lookup finds nothing now, so it does not create a record on demand. The record
        // found before the reset must therefore have come from the walk.
        Assert.Null(_f.Player.History.GetStepRecord(_procedure.StepGroups[0].Steps[0], false));
        Assert.Equal(new DetailedStateTarget(), _f.Player.State.DetailedIndexTarget);
    }

    [Fact]
    public void Opening_for_editing_enters_editing_from_a_fresh_scene_at_the_start()
    {
        TwoSteps();
        Go(OnMain(0, 1, StepPhase.GuidanceShown, 0, OperationPhase.OnEnterActions));
        var step = _procedure.StepGroups[0].Steps[0];
        Assert.NotNull(_f.Player.History.GetStepRecord(step, false));
        // Leaving editing first gives the transition below a real change of mode to make, with the
        // records of the earlier walk still present.
        _f.Player.State.Mode.Set(ProcedurePlayerMode.ReadyToPlay);
        var start = new StateTarget();
        var open = new TransitionState
        {
            TargetMode = ProcedurePlayerMode.Editing, TransitionType = ProcedureTransitionType.DetailedEdit,
            QuickReplayTarget = start, SlowReplayTarget = new StateTarget(start),
        };

        // Only warnings from the transition itself matter, so those logged so far are counted
        // first and compared at the end.
        int warnings = _f.Log.Warnings.Count();
        _f.OnEngineContext();
        _f.Host.Wait(_f.Player.ProgressTo(open, PlatformState.Type.PC, default, true));

        Assert.Equal(ProcedurePlayerMode.Editing, _f.Player.State.Mode.Value);
        Assert.Equal(new DetailedStateTarget(), _f.Player.State.DetailedIndexTarget);
        Assert.Null(_f.Player.History.GetStepRecord(step, false));
        Assert.Equal(warnings, _f.Log.Warnings.Count());
    }

    [Fact]
    public void A_refresh_rebuilds_the_same_scene_from_a_fresh_one()
    {
        TwoSteps();
        var at = OnMain(0, 1, StepPhase.GuidanceShown, 0, OperationPhase.MainOperationStarting);
        Go(at);
        var before = Cube("M");

        _f.OnEngineContext();
        _f.Host.Wait(_f.Player.RefreshDetailedEditorState());

        // A different object under the same name shows that the scene was really made again and
        // not just rolled back.
        Assert.NotSame(before, Cube("M"));
        // The new M starts at 0 and gets both moves of step 0 once more. Replaying on top of the
        // old scene would have given 4.
        Pose(Cube("M"), 2);
        Assert.False(Cube("A").ActiveSelf);
        Assert.False(Cube("B").ActiveSelf);
        Assert.False(Cube("C").ActiveSelf);
        Assert.Equal(at, _f.Player.State.DetailedIndexTarget);
        Assert.Equal(ProcedureTransitionType.None, _f.Player.CurrentTransitionType);
    }

    // Two groups of two events; each event's enter actions hide its own cube.
    private Dictionary<string, SceneObject> Events(EventGroup.EditorSimulateSettings setting)
    {
        var cubes = new Dictionary<string, SceneObject>();
        for (int g = 0; g < 2; g++)
        {
            var group = new EventGroup { EditorSimulateSetting = setting };
            for (int e = 0; e < 2; e++)
            {
                // The digits are the group and the event within it, so E10 is the first event of
                // the second group. The name also serves as the event's UID.
                string name = "E" + g + e;
                _names.Add(name);
                cubes[name] = _f.Target(name);
                group.Events.Add(new EventConfiguration { UID = name, OnEnterActions = { Hide(name) } });
            }
            _procedure.EventGroups.Add(group);
        }
        return cubes;
    }

    /// <summary>
    /// The target is E11, the last event, so the rows differ only in how many events before it are
    /// simulated: none, those of its own group, or those of both groups.
    /// </summary>
    [Theory]
    [InlineData(EventGroup.EditorSimulateSettings.SelectedEvent, "E11")]
    [InlineData(EventGroup.EditorSimulateSettings.SelectedEventGroup, "E10 E11")]
    [InlineData(EventGroup.EditorSimulateSettings.AllPreviousEvents, "E00 E01 E10 E11")]
    public void The_event_timeline_simulates_what_the_groups_setting_asks(EventGroup.EditorSimulateSettings setting, string hidden)
    {
        var cubes = Events(setting);
        // Flattened: 0 group 0, 1 E00, 2 E01, 3 group 1, 4 E10, 5 E11.
        var target = new DetailedStateTarget(TimelineType.Event, 5, 0, StepPhase.None, EventPhase.Done, 0, OperationPhase.None, 0f, 0);

        Go(target);

        var expected = hidden.Split(' ');
        // Objects are looked up again by name, because the jump may have replaced the ones that
        // Events returned.
        foreach (var name in cubes.Keys) Assert.Equal(!expected.Contains(name), Cube(name).ActiveSelf);
    }

    [Fact]
    public void Choosing_another_event_of_a_selected_event_group_leaves_only_that_one_simulated()
    {
        var cubes = Events(EventGroup.EditorSimulateSettings.SelectedEvent);
        Go(new DetailedStateTarget(TimelineType.Event, 1, 0, StepPhase.None, EventPhase.Done, 0, OperationPhase.None, 0f, 0));
        Assert.False(Cube("E00").ActiveSelf);

        // Index 2 is E01. With this setting the effect of E00 must be taken back before E01 is
        // applied.
        Go(new DetailedStateTarget(TimelineType.Event, 2, 0, StepPhase.None, EventPhase.Done, 0, OperationPhase.None, 0f, 0));

        Assert.True(Cube("E00").ActiveSelf);
        Assert.False(Cube("E01").ActiveSelf);
    }

    [Fact]
    public void A_second_scrub_while_the_first_waits_for_its_reset_cancels_it_and_nothing_reports_falling_short()
    {
        TwoSteps();
        Events(EventGroup.EditorSimulateSettings.SelectedEvent);
        var second = OnMain(0, 1, StepPhase.GuidanceShown, 0, OperationPhase.MainOperationStarting);
        _f.OnEngineContext();

        // The event target needs a reset first, which waits frames; the second request arrives meanwhile.
        var first = _f.Player.GoToDetailedEditorState(new DetailedStateTarget(TimelineType.Event, 4, 0, StepPhase.None, EventPhase.Done, 0,
            OperationPhase.None, 0f, 0));
        // If the first jump had already finished there would be no overlap, and the rest of the
        // test would prove nothing.
        Assert.False(first.IsCompleted);
        var then = _f.Player.GoToDetailedEditorState(second);
        _f.Host.Wait(Task.WhenAll(first, then));

        Assert.Equal(second, _f.Player.State.DetailedIndexTarget);
        // Flattened index 4 is E10, the first request's target. It is still active, so nothing of
        // the cancelled jump remains in the scene.
        Assert.True(Cube("E10").ActiveSelf);
        Assert.False(Cube("C").ActiveSelf);
        Assert.DoesNotContain(_f.Log.Warnings, w => w.StartsWith("[ProcedurePlayer] Did not reach end target"));
        // Both jumps have ended, so neither may still hold the player's lock.
        Assert.True(_f.Player.CouldHaveGrabbedLock());
    }

    [Fact]
    public void An_event_moved_within_its_group_is_the_one_simulated_at_its_new_place()
    {
        Events(EventGroup.EditorSimulateSettings.SelectedEvent);
        Go(new DetailedStateTarget(TimelineType.Event, 1, 0, StepPhase.None, EventPhase.Done, 0, OperationPhase.None, 0f, 0));
        var events = _procedure.EventGroups[0].Events;
        (events[0], events[1]) = (events[1], events[0]);

        // After the swap, flattened index 2 holds E00, which was simulated at index 1 before.
        // Going by the old order would hide E01 instead.
        Go(new DetailedStateTarget(TimelineType.Event, 2, 0, StepPhase.None, EventPhase.Done, 0, OperationPhase.None, 0f, 0));

        Assert.False(Cube("E00").ActiveSelf);
        Assert.True(Cube("E01").ActiveSelf);
        Assert.Same(events[1], _f.Player.State.DetailEvent.Value);
    }

    [Fact]
    public void A_walk_that_fails_midway_leaves_neither_quick_autoplay_nor_the_editing_transition_behind()
    {
        var step = new Step { UID = "S#broken" };
        // No object has this name, so the walk breaks inside the operation's main body, after the
        // jump has already begun.
        step.Operations.Add(new SilentMoveOperation { MoveTarget = "nothing by this name" });
        var group = new StepGroup();
        group.Steps.Add(step);
        _procedure.StepGroups.Add(group);

        Go(OnMain(0, 0, StepPhase.Done));

        // The failure surfaces as a logged error and not as an exception out of Go, so the checks
        // below can look at the state it leaves.
        Assert.Contains(_f.Log.Errors, e => e.StartsWith("[ProcedurePlayer] detailed stepping to"));
        Assert.Equal(ProcedurePlayer.AutoPlayMode.Off, _f.Player.IsAutoPlaying);
        Assert.Equal(ProcedureTransitionType.None, _f.Player.CurrentTransitionType);
        Assert.True(_f.Player.CouldHaveGrabbedLock());
    }

    [Fact]
    public void The_flattened_event_list_puts_each_group_before_its_events_and_finds_an_events_group()
    {
        Events(EventGroup.EditorSimulateSettings.AllPreviousEvents);
        var flat = _f.Player.GetFlattenedEventGroupsAndEvents();
        // Two groups of two events give six entries, with the groups at indices 0 and 3.
        Assert.Equal("G E E G E E", string.Join(" ", flat.Select(x => x.IsEventGroup ? "G" : "E")));
        Assert.Empty(ProcedurePlayer.GetFlattenedEventGroupsAndEvents(null));
        // Index 5 is E11, which belongs to the second group. Index 0 is a group's own entry and
        // yields that group, while 6 is one past the end and yields null.
        Assert.Same(_procedure.EventGroups[1], _f.Player.GetEventGroup(new DetailedStateTarget { StepGroupIndex = 5 }));
        Assert.Same(_procedure.EventGroups[0], _f.Player.GetEventGroup(new DetailedStateTarget { StepGroupIndex = 0 }));
        Assert.Null(_f.Player.GetEventGroup(new DetailedStateTarget { StepGroupIndex = 6 }));
    }
}
