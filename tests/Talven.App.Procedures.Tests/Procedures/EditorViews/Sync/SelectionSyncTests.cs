/*
 * Checks the way from a selected inspector row to its handler. The sync looks for a handler on the
 * row or on one around it, lets it adjust the time target, moves the preview there and only then
 * calls its select. Most tests compare the recorded calls, so both the order and the absence of
 * entries matter. The last test uses a sync of its own to check how a failed set-up is reported.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.EditorViews;

namespace Talven.Tests.Procedures.EditorViews.Sync;

public class SelectionSyncTests : IDisposable
{
    private readonly EditViewSyncFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public async Task A_field_two_levels_inside_an_operation_selects_through_the_operation_once_the_preview_arrived()
    {
        var handler = _fx.Register<NestedOperation>();
        handler.ShiftActionIndex = 4;
        var field = _fx.Row("StepGroups", "0", "Steps", "0", "Operations", "1", "Inner", "Value");
        _fx.Sync.Gate = new TaskCompletionSource();

        var selecting = _fx.Sync.SelectRow(field);
        // The gate still holds the preview move, so a select entry at this point would mean that
        // the handler ran before the scene was ready.
        Assert.DoesNotContain(_fx.Sync.Calls, call => call.StartsWith("select", StringComparison.Ordinal));
        _fx.Sync.Gate.SetResult();
        await selecting.WaitAsync(TimeSpan.FromSeconds(10));

        // The handler is asked first and shifts the action index to 4, which the move to group 0,
        // step 0, operation 1 then carries. The select entry names the operation's id and the path
        // from it down to the field.
        Assert.Equal(new[] { "time Inner,Value False", "advance 0 0 1 MainOperationEditing 4", "arrived", "select 1 Inner,Value" }, _fx.Sync.Calls);
        Assert.Same(_fx.Row("StepGroups", "0", "Steps", "0", "Operations", "1"), _fx.Window.Manager.HandlerSelection);
        Assert.Equal("Value", _fx.Sync.SelectionLocalId);
    }

    [Fact]
    public async Task A_row_without_handler_only_moves_the_preview()
    {
        await _fx.Sync.SelectRow(_fx.Row("StepGroups", "0", "Steps", "0"));

        // Nothing is registered for a step, so there are no "time" or "select" entries and the
        // phase stays None.
        Assert.Equal(new[] { "advance 0 0 0 None 0", "arrived" }, _fx.Sync.Calls);
    }

    [Fact]
    public async Task A_hierarchy_transform_row_selects_without_moving_the_preview()
    {
        _fx.Register<HierarchyTransformTarget>();
        _fx.Window.Show(new HierarchyTransformTarget { TargetTransform = new SceneObject("Part").Transform });

        await _fx.Sync.SelectRow(_fx.Window.Root);

        // The root's id and the list of children are both empty, so the entry is the word followed
        // by two spaces. No "advance" entry may stand before it.
        Assert.Equal(new[] { "select  " }, _fx.Sync.Calls);
        Assert.Same(_fx.Window.Root, _fx.Window.Manager.HandlerSelection);
    }

    [Fact]
    public async Task A_row_that_can_no_longer_be_read_clears_the_manipulation_and_does_nothing_else()
    {
        _fx.Register<NestedOperation>();
        var row = _fx.Row("StepGroups", "0", "Steps", "0", "Operations", "1");
        _fx.Sync.TrackerInfo = new TrackerInfo(row, false);
        // The row was fetched before this, so its address now leads to an operation that is gone.
        // TrackerInfo was set first, so that the null below proves the clearing.
        _fx.Procedure.StepGroups[0].Steps[0].Operations.Clear();

        await _fx.Sync.SelectRow(row);

        Assert.Null(_fx.Sync.TrackerInfo);
        Assert.Empty(_fx.Sync.Calls);
    }

    [Fact]
    public void Selection_events_of_the_inspector_reach_the_handler()
    {
        _fx.Register<NestedOperation>();
        var row = _fx.Row("StepGroups", "0", "Steps", "0", "Operations", "1");

        // Goes through the manager's selection instead of calling SelectRow. Nothing is awaited:
        // with no gate set the preview move completes at once, so the entry is there on the next
        // line.
        _fx.Window.Manager.CurrentlySelectedItem = row;

        Assert.Contains("select 1 ", _fx.Sync.Calls);
    }

    private sealed class FailingManipulationSync : ProcedureEditViewSync
    {
        /// <summary>
        /// Returns a failed task instead of throwing, so the error reaches the log only if the
        /// task's outcome is looked at.
        /// </summary>
        public override Task SetTransformManipulationContext(TrackerInfo? info, DetailedStateTarget? startOfContext, DetailedStateTarget? endOfContext) =>
            Task.FromException(new InvalidOperationException("no handles"));
    }

    [Fact]
    public void A_handler_whose_manipulation_fails_to_set_up_reports_it_in_the_log()
    {
        var log = new Talven.Tests.Foundation.LogCapture(reset: false);
        var sync = new SceneObject("Failing").AddComponent<FailingManipulationSync>();
        sync.Init();
        // The test registers no handler itself, so the one for TransformOperation has to be there
        // after Init.
        Assert.True(sync.GetHandlerForType(typeof(TransformOperation), out var handler));

        handler!.Select(_fx.Row("StepGroups", "0", "Steps", "0", "Operations", "0"), new List<Talven.Procedures.Inspector.TypeInstanceTracker>());

        Assert.Contains(log.Lines, line => line.Type == LogType.Error && line.Text.Contains("no handles", StringComparison.Ordinal));
        SceneObject.DestroyImmediate(sync.SceneObject);
    }
}
