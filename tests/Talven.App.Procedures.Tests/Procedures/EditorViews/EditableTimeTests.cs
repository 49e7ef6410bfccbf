/*
 * Checks how TypeSyncHandlerBase.GetEditableTime turns a chain of objects, from the procedure down
 * to the edited item, into the moment on the timeline where that item can be edited. A chain
 * alternates owners with their lists, and the indexes in the result come from finding each element
 * in the list before it. The preTime flag selects the moment just before the item takes effect
 * instead of the one at which it is edited. Chains with no moment give null, and LogCapture shows
 * which of the odd inputs are also reported.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.EditorViews;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.EditorViews;

public class EditableTimeTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Builds the longest common chain, ending at an operation in group 2, step 1. Tests may append
    /// an action list and an action to the returned chain, which is why the operation is handed
    /// back too.
    /// </summary>
    private static (Procedure Procedure, List<object?> Chain, TransformOperation Operation) MainChain()
    {
        var procedure = new Procedure();
        // The chosen group and step are not the first ones, so an index that was never looked up
        // would show as 0 instead of 2 or 1.
        for (int g = 0; g < 3; g++) procedure.StepGroups.Add(new StepGroup());
        var group = procedure.StepGroups[2];
        group.Steps.Add(new Step());
        group.Steps.Add(new Step());
        var step = group.Steps[1];
        var operation = new TransformOperation();
        step.Operations.Add(operation);
        return (procedure, new List<object?> { procedure, procedure.StepGroups, group, group.Steps, step, step.Operations, operation }, operation);
    }

    [Theory]
    [InlineData(false, OperationPhase.MainOperationEditing)]
    [InlineData(true, OperationPhase.None)]
    public void An_operation_in_a_step_stands_at_its_editing_phase_or_before_it(bool preTime, OperationPhase phase)
    {
        var target = TypeSyncHandlerBase.GetEditableTime(MainChain().Chain, preTime)!;

        // The 2 and 1 are the group and step positions built in MainChain; preTime changes nothing
        // but the operation phase, from MainOperationEditing to None.
        Assert.Equal(new DetailedStateTarget(TimelineType.Main, 2, 1, StepPhase.GuidanceShown, EventPhase.None, 0, phase, 0, 0), target);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void An_exit_action_gives_its_index_and_phase(bool preTime, float actionPhase)
    {
        var (_, chain, operation) = MainChain();
        // With four actions, the one picked below has index 3, which cannot be mistaken for a
        // default.
        for (int i = 0; i < 4; i++) operation.OnExitActions.Add(new VisibilityConfigurationAction());
        chain.Add(operation.OnExitActions);
        chain.Add(operation.OnExitActions[3]);

        var target = TypeSyncHandlerBase.GetEditableTime(chain, preTime)!;

        Assert.Equal(OperationPhase.OnExitActions, target.OperationPhase);
        Assert.Equal(3, target.ActionIndex);
        // For a single action, preTime moves ActionPhase and leaves the operation phase alone: 0
        // is before the action, 1 after it.
        Assert.Equal(actionPhase, target.ActionPhase);
    }

    [Theory]
    [InlineData(false, OperationPhase.MainOperationReady)]
    [InlineData(true, OperationPhase.MainOperationStarting)]
    public void A_progress_action_list_stands_at_ready_or_starting(bool preTime, OperationPhase phase)
    {
        var procedure = new Procedure();
        var group = new StepGroup();
        procedure.StepGroups.Add(group);
        var step = new Step();
        group.Steps.Add(step);
        var move = new MoveObjectOperation();
        step.Operations.Add(move);
        // The chain stops at the action list itself, so there is no action to index and the moment
        // comes from the list's place in the operation.
        var chain = new List<object?> { procedure, procedure.StepGroups, group, group.Steps, step, step.Operations, move, move.OnProgressActions };

        Assert.Equal(phase, TypeSyncHandlerBase.GetEditableTime(chain, preTime)!.OperationPhase);
    }

    [Fact]
    public void An_event_counts_in_the_flattened_list_of_groups_and_events()
    {
        var procedure = new Procedure();
        var group = new EventGroup();
        group.Events.Add(new EventConfiguration());
        group.Events.Add(new EventConfiguration());
        procedure.EventGroups.Add(group);
        var chain = new List<object?> { procedure, procedure.EventGroups, group, group.Events, group.Events[1] };

        var target = TypeSyncHandlerBase.GetEditableTime(chain, false)!;

        Assert.Equal(TimelineType.Event, target.Timeline);
        // The group itself takes a place in the flattened count: group 0, first event 1, second
        // event 2. On the event timeline StepGroupIndex carries that number.
        Assert.Equal(2, target.StepGroupIndex);
    }

    [Fact]
    public void An_operation_of_an_event_step_stands_in_the_event_operations()
    {
        var procedure = new Procedure();
        var group = new EventGroup();
        var configuration = new EventConfiguration();
        group.Events.Add(configuration);
        procedure.EventGroups.Add(group);
        var eventStep = new EventStep();
        configuration.Steps.Add(eventStep);
        var operation = new TransformOperation();
        eventStep.Operations.Add(operation);
        var chain = new List<object?> { procedure, procedure.EventGroups, group, group.Events, configuration, configuration.Steps, eventStep, eventStep.Operations, operation };

        var target = TypeSyncHandlerBase.GetEditableTime(chain, false)!;

        // The event is the first in its group, so it counts as 1 after the group's 0, and its step
        // has index 0. StepPhase and EventPhase mark the event side, while the operation phase is
        // the same as in a main step.
        Assert.Equal(new DetailedStateTarget(TimelineType.Event, 1, 0, StepPhase.EventOperations, EventPhase.Step, 0, OperationPhase.MainOperationEditing, 0, 0), target);
    }

    [Fact]
    public void An_empty_chain_logs_and_a_chain_without_a_moment_is_silent()
    {
        Assert.Null(TypeSyncHandlerBase.GetEditableTime(new List<object?>(), false));
        Assert.Contains(_log.Lines, line => line.Text == "[TypeSyncHandlerBase] Trying to find target from empty object chain ");
        // Counted after the empty chain has logged its line, so the comparison below measures the
        // second call alone.
        int before = _log.Lines.Count;

        // Strings, nulls and numbers in the chain are passed over: the result is null and nothing
        // is logged.
        Assert.Null(TypeSyncHandlerBase.GetEditableTime(new List<object?> { "text", null, 3 }, false));
        Assert.Equal(before, _log.Lines.Count);
    }

    [Fact]
    public void A_lone_procedure_gives_the_zero_moment()
    {
        // A procedure alone is a valid chain and gives a default target, unlike the chains above,
        // which give null.
        Assert.Equal(new DetailedStateTarget(), TypeSyncHandlerBase.GetEditableTime(new List<object?> { new Procedure() }, false));
    }

    [Fact]
    public void An_action_missing_from_its_list_falls_back_to_the_first_and_logs()
    {
        var (_, chain, operation) = MainChain();
        chain.Add(operation.OnEnterActions);
        // This action is put into the chain but not into OnEnterActions, so looking it up fails.
        chain.Add(new VisibilityConfigurationAction());

        var target = TypeSyncHandlerBase.GetEditableTime(chain, false)!;

        // The fallback also sets ActionPhase to 0, although preTime is false and an action that is
        // found would get 1.
        Assert.Equal((0, 0f, OperationPhase.OnEnterActions), (target.ActionIndex, target.ActionPhase, target.OperationPhase));
        Assert.Contains(_log.Lines, line => line.Text == "[TypeSyncHandlerBase] Could not find action VisibilityConfigurationAction in parent list");
    }

    [Fact]
    public void A_list_of_another_type_is_reported_and_gives_minus_one()
    {
        // The element type asked for and the list's own type disagree; the lookup reports that and
        // returns the usual value for not found instead of throwing.
        Assert.Equal(-1, TypeSyncHandlerBase.FindInList<Step>(new List<StepGroup>(), new Step()));
        Assert.Contains(_log.Lines, line => line.Text.StartsWith("Types not as expected", StringComparison.Ordinal));
    }
}
