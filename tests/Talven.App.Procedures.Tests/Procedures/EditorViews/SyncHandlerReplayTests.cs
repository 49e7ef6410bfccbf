/*
 * Covers the moments at which handlers replay and manipulate the procedure. A handler is built on
 * a recording sync and then refreshed or selected; the sync notes each advance and context update
 * instead of performing them, and keeps the start and end of the manipulation. The rows come from
 * a procedure shown in the window fixture, so a test that needs a row has to show one first.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.EditorViews;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.EditorViews;

public class SyncHandlerReplayTests : IDisposable
{
    private sealed class RecordingSync : ProcedureEditViewSync
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Both stay null until a handler sets a manipulation context.
        /// </summary>
        public DetailedStateTarget? StartTime, EndTime;

        public override Task AdvanceProcedureTo(DetailedStateTarget target)
        {
            Calls.Add("advance " + target.OperationPhase + " " + target.ActionIndex + " " + target.ActionPhase);
            // Completes at once, so a refresh that awaits the advance has run to its end when the
            // test looks at Calls.
            return Task.CompletedTask;
        }

        public override void UpdateContext(bool force) => Calls.Add("update " + force);

        public override Task SetTransformManipulationContext(TrackerInfo? info, DetailedStateTarget? startTime, DetailedStateTarget? endTime)
        {
            (StartTime, EndTime) = (startTime, endTime);
            // The base must still run, because it stores the TrackerInfo that the selection test
            // reads.
            return base.SetTransformManipulationContext(info, startTime, endTime);
        }
    }

    private readonly WindowFixture _fx = new();
    private readonly RecordingSync _sync = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Builds one group, one step and one operation with the given number of enter actions, so an
    /// action's address differs only in its last index.
    /// </summary>
    private void ShowOperationWithEnterActions(int count)
    {
        var step = new Step();
        var operation = new TransformOperation();
        step.Operations.Add(operation);
        for (int i = 0; i < count; i++) operation.OnEnterActions.Add(new VisibilityConfigurationAction());
        var procedure = new Procedure();
        procedure.StepGroups.Add(new StepGroup { Steps = { step } });
        _fx.Show(procedure);
    }

    [Fact]
    public void A_refresh_replays_from_the_operation_start_to_the_edited_moment_then_rebuilds()
    {
        var handler = new ConfigurationActionSyncHandler<ConfigurationAction>(_sync);
        // The last two arguments are the action's phase and then its index, here 1 and 2, while
        // the recorded text prints the index first: "OnExitActions 2 1".
        var target = new DetailedStateTarget(TimelineType.Main, 0, 0, StepPhase.GuidanceShown, EventPhase.None, 1, OperationPhase.OnExitActions, 1, 2);

        handler.Refresh(new VisibilityConfigurationAction(), target);

        // The replay first goes back to the operation's start, phase None with index and phase 0,
        // so the edited action is run again from a known state. The context is rebuilt only after
        // both moves.
        Assert.Equal(new[] { "advance None 0 0", "advance OnExitActions 2 1", "update True" }, _sync.Calls);
        Assert.Contains(_fx.Tree.Log.Lines, line => line.Text == "[ConfigurationActionSyncHandler] OnRefresh ConfigurationActionSyncHandler`1");
    }

    [Fact]
    public void A_refresh_without_moment_logs_and_moves_nothing()
    {
        // Without a moment there is nothing to replay to, so the handler logs an error and leaves
        // even the context alone.
        new OperationSyncHandler<Operation>(_sync).Refresh(new TransformOperation(), null);

        Assert.Empty(_sync.Calls);
        Assert.Contains(_fx.Tree.Log.Lines, line => line.Type == LogType.Error && line.Text == "[OperationSyncHandler] OnRefresh called with null timetarget");
    }

    [Fact]
    public void Selecting_an_action_manipulates_from_its_start_to_its_end()
    {
        ShowOperationWithEnterActions(2);
        var row = _fx.At("StepGroups", "0", "Steps", "0", "Operations", "0", "OnEnterActions", "1");

        new ConfigurationActionSyncHandler<ConfigurationAction>(_sync).Select(row, new());

        Assert.Equal((OperationPhase.OnEnterActions, 1, 1f), (_sync.EndTime!.OperationPhase, _sync.EndTime.ActionIndex, _sync.EndTime.ActionPhase));
        // The start is the end with its ActionPhase set from 1 back to 0: the same action, before
        // instead of after it ran. The targets are compared by value.
        Assert.Equal(new DetailedStateTarget(_sync.EndTime) { ActionPhase = 0 }, _sync.StartTime);
        Assert.Same(row, _sync.TrackerInfo!.MainTracker);
    }

    [Fact]
    public void A_field_inside_an_action_is_served_by_the_action_row_with_the_rows_between()
    {
        ShowOperationWithEnterActions(1);
        // This lookup goes through the sync's own registry, which is empty until Init; the other
        // tests build their handler themselves.
        _sync.Init();
        var actionRow = _fx.At("StepGroups", "0", "Steps", "0", "Operations", "0", "OnEnterActions", "0");
        var field = actionRow.NestedTrackers![0];

        Assert.True(_sync.GetRecursiveHandlerForType(field, out var handlerRow, out var handler, out var children));

        Assert.Same(actionRow, handlerRow);
        Assert.IsType<VisibilityConfigurationActionSyncHandler>(handler);
        // The rows below the handler's row are returned down to and including the field that was
        // asked about.
        Assert.Equal(new[] { field }, children);
    }
}
