/*
 * Checks the records that say where procedure playback stands: coarse positions with a list of
 * completed operations, detailed positions with phases, transitions, and the state of enabled
 * events. The tests build these records directly, through the At helper or a stub handler, and
 * then compare, serialize or copy them; no procedure is played. xUnit creates a new instance of
 * the class for each test, so each one gets its own engine host and disposes it at the end.
 */
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine.Testing;
using Talven.Procedures.Runtime;

namespace Talven.Tests.Procedures.Model;

public class RuntimeRecordTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The completion flag is fixed at construction, so a test decides which operations count as
    /// done without running them. All handlers share one UID, which leaves OperationIndex as the
    /// only thing that tells them apart.
    /// </summary>
    private sealed class Handler : BaseOperationHandler
    {
        public Handler(bool done) : base(new PressOperation { UID = "O#1" }) => IsCompleted = done;
    }

    private static StateTarget At(int group, int step, params int[] done) => new(group, step) { OperationsCompleted = done.ToList() };

    [Fact]
    public void Positions_with_one_step_are_equal_and_ordered_by_their_completed_operations()
    {
        // The three share group 1, step 2 and differ only in what is done: {0}, {0,3} and {3}.
        var some = At(1, 2, 0);
        var more = At(1, 2, 0, 3);
        var other = At(1, 2, 3);

        // The == operator holds although the lists differ, so code that must tell {0} from {0,3}
        // has to call ExactEquals.
        Assert.True(some == more);
        Assert.False(some.ExactEquals(more));
        Assert.True(more > some);
        Assert.True(some < more);
        // Neither {0} nor {3} is ahead of the other. The order is therefore partial: a false
        // result from > does not mean that the reverse comparison is true.
        Assert.False(some > other);
        Assert.False(other > some);
        // The group outranks the step, and the step outranks the completed list: 1:3 with nothing
        // done is still after 1:2 with three operations done.
        Assert.True(At(0, 9) < At(1, 0));
        Assert.True(At(1, 3) > At(1, 2, 0, 1, 2));
        Assert.True(At(1, 2, 0).ExactEquals(new StateTarget(some)));
    }

    [Fact]
    public void The_completed_list_follows_the_handlers_that_report_done()
    {
        // The indices run 2, 0, 1 on purpose, so that list order and sorted order would give
        // different results below.
        var handlers = new List<ProcedurePlayerState.OperationHandlerPointer>
        {
            new() { OperationHandler = new Handler(true), OperationIndex = 2 },
            new() { OperationHandler = new Handler(false), OperationIndex = 0 },
            new() { OperationHandler = new Handler(true), OperationIndex = 1 },
        };
        Assert.Equal(new[] { 2, 1 }, new StateTarget(0, 0, handlers).OperationsCompleted);
        Assert.Empty(new StateTarget(0, 0, null).OperationsCompleted);

        var state = new ProcedurePlayerState();
        Assert.Empty(state.CurrentOperationHandlersDict);
        // Setting the handler list also refreshes the dictionary keyed by OperationIndex. It keeps
        // the unfinished handler 0, while the position text lists only the finished ones.
        state.CurrentOperationHandlers.Set(handlers);
        Assert.Equal(new[] { 2, 0, 1 }, state.CurrentOperationHandlersDict.Keys);
        Assert.Equal("0:0: {2,1}", state.IndexTarget.ToString());
    }

    [Fact]
    public void Positions_and_transitions_round_trip_as_json_and_refuse_type_names()
    {
        // A default position stands at -1:-1, ahead of the first valid index. The exact text also
        // fixes the property names and their order, and shows that an empty list is written out.
        Assert.Equal("{\"StepGroup\":-1,\"Step\":-1,\"OperationsCompleted\":[]}", new StateTarget().SerializeStateTarget());
        Assert.Null(StateTarget.DeserializeStateTarget(""));
        Assert.True(At(2, 1, 4).ExactEquals(StateTarget.DeserializeStateTarget(At(2, 1, 4).SerializeStateTarget())));

        var transition = new TransitionState { TargetMode = ProcedurePlayerMode.Playing, TransitionType = ProcedureTransitionType.Jump, QuickReplayTarget = At(1, 1) };
        string text = transition.SerializeTransitionState();
        // Enums are written as numbers, so renumbering Playing or Jump would change the meaning of
        // text that is already stored.
        Assert.Contains("\"TargetMode\":4,\"TransitionType\":6", text);
        Assert.Contains("\"SlowReplayTarget\":null", text);
        var back = TransitionState.DeserializeTransitionState(text)!;
        Assert.Equal("", back.Identifier);
        Assert.True(back.QuickReplayTarget!.ExactEquals(At(1, 1)));

        // A $type entry asks the reader to create the named class. Reading must throw rather than
        // obey or skip the entry; the kind of exception is left open.
        string hostile = "{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"StepGroup\":1}";
        Assert.ThrowsAny<Exception>(() => StateTarget.DeserializeStateTarget(hostile));
    }

    /// <summary>
    /// The two flags are the expected answers without and with the strict argument. Main may not
    /// move to Event, while None may, even from group 5 to group 0. In the fourth row step 3 may
    /// still move to step 2, because the target is in the OnExitActions event phase. In the last
    /// row the final number decides before the fraction ahead of it: 2 to 3 is progress although
    /// 0.9 falls to 0.1.
    /// </summary>
    public static TheoryData<DetailedStateTarget, DetailedStateTarget, bool, bool> Progressions => new()
    {
        { new(TimelineType.Main, 0, 0, StepPhase.None, EventPhase.None, 0, OperationPhase.None, 0, 0), new(TimelineType.Event, 0, 0, StepPhase.None, EventPhase.None, 0, OperationPhase.None, 0, 0), false, false },
        { new(TimelineType.None, 5, 0, StepPhase.None, EventPhase.None, 0, OperationPhase.None, 0, 0), new(TimelineType.Event, 0, 0, StepPhase.None, EventPhase.None, 0, OperationPhase.None, 0, 0), true, true },
        { new(TimelineType.Main, 1, 2, StepPhase.Done, EventPhase.None, 0, OperationPhase.None, 0, 0), new(TimelineType.Main, 1, 2, StepPhase.Done, EventPhase.None, 0, OperationPhase.None, 0, 0), true, false },
        { new(TimelineType.Main, 1, 3, StepPhase.None, EventPhase.None, 0, OperationPhase.None, 0, 0), new(TimelineType.Main, 1, 2, StepPhase.None, EventPhase.OnExitActions, 0, OperationPhase.None, 0, 0), true, true },
        { new(TimelineType.Main, 1, 2, StepPhase.None, EventPhase.None, 0, OperationPhase.None, 0.5f, 1), new(TimelineType.Main, 1, 2, StepPhase.None, EventPhase.None, 0, OperationPhase.None, 0.25f, 1), false, false },
        // Each level decides before every level below it, which here says the opposite.
        { new(TimelineType.Main, 1, 0, StepPhase.Done, EventPhase.None, 9, OperationPhase.Done, 0, 0), new(TimelineType.Main, 2, 0, StepPhase.None, EventPhase.None, 0, OperationPhase.None, 0, 0), true, true },
        { new(TimelineType.Main, 1, 2, StepPhase.GuidanceShown, EventPhase.None, 9, OperationPhase.Done, 0, 0), new(TimelineType.Main, 1, 2, StepPhase.Done, EventPhase.None, 0, OperationPhase.None, 0, 0), true, true },
        { new(TimelineType.Main, 1, 2, StepPhase.None, EventPhase.None, 1, OperationPhase.Done, 0.9f, 5), new(TimelineType.Main, 1, 2, StepPhase.None, EventPhase.None, 2, OperationPhase.None, 0, 0), true, true },
        { new(TimelineType.Main, 1, 2, StepPhase.None, EventPhase.None, 3, OperationPhase.None, 0, 0), new(TimelineType.Main, 1, 2, StepPhase.None, EventPhase.None, 2, OperationPhase.Done, 0, 0), false, false },
        { new(TimelineType.Main, 1, 2, StepPhase.None, EventPhase.None, 1, OperationPhase.OnEnterActions, 0.9f, 5), new(TimelineType.Main, 1, 2, StepPhase.None, EventPhase.None, 1, OperationPhase.Done, 0, 0), true, true },
        { new(TimelineType.Main, 1, 2, StepPhase.None, EventPhase.None, 1, OperationPhase.Done, 0.9f, 2), new(TimelineType.Main, 1, 2, StepPhase.None, EventPhase.None, 1, OperationPhase.Done, 0.1f, 3), true, true },
    };

    [Theory]
    [MemberData(nameof(Progressions))]
    public void Detailed_positions_compare_timeline_then_each_level(DetailedStateTarget from, DetailedStateTarget to, bool may, bool mayStrictly)
    {
        Assert.Equal(may, from.CanProgressToTarget(to, false));
        // Strict mode differs only for the row with two identical positions: staying in place is
        // allowed normally and refused here.
        Assert.Equal(mayStrictly, from.CanProgressToTarget(to, true));
        Assert.True(from == new DetailedStateTarget(from));
    }

    [Fact]
    public void Detailed_text_names_every_level()
    {
        var target = new DetailedStateTarget(TimelineType.Event, 1, 2, StepPhase.GuidanceShown, EventPhase.Step, 3, OperationPhase.Done, 0.5f, 4);
        // The text does not follow the constructor's order: the event phase comes before the step
        // phase, and the last index before the progress fraction.
        Assert.Equal("Talven.Common.Procedures.DetailedStateTarget [Event] [1] [2 Step GuidanceShown] [3 Done] [4 0.5]", target.ToString());
    }

    [Fact]
    public void Copying_the_event_state_rebinds_each_enabled_event_to_its_configuration()
    {
        var fresh = new EventConfiguration { UID = "E#1" };
        var state = new CurrentEventState();
        // This configuration is a different instance from fresh, so the Same assertion passes only
        // if the copy asks the lookup by id instead of carrying the old reference over.
        state.EnabledEventStates["E#1"] = new EventState { EventConfigurationId = "E#1", StepIndex = 2, EventConfiguration = new EventConfiguration() };
        state.EventStepIndices["E#1"] = 2;

        var copy = state.Copy(id => id == "E#1" ? fresh : null);

        Assert.Same(fresh, copy.EnabledEventStates["E#1"].EventConfiguration);
        Assert.Equal(2, copy.EnabledEventStates["E#1"].StepIndex);
        // Changing the source after the copy proves that the dictionary was duplicated, not
        // shared.
        state.EventStepIndices["E#1"] = 5;
        Assert.Equal(2, copy.EventStepIndices["E#1"]);
    }
}
