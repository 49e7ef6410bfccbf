/*
 * Exercises the records that insert, delete and move list elements, run through a real undo stack
 * over an inspector window. Each test shows a small root object, expands the rows down to a list
 * so its tracker can be looked up, builds a record from that tracker and lets the stack perform,
 * undo or redo it. Results are read from the root's own lists and from the captured log. The
 * insert and delete events are static, so handlers have to be filtered to one record and removed
 * again. A second class adds a published procedure player, which content inserts need for their
 * queued loads.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.Inspector.Undo;

/// <summary>
/// Both lists start with one element, so the address "Events", "0" or "Steps", "0" resolves without
/// further setup and the two element kinds can be compared under the same operations.
/// </summary>
public class EventRoot
{
    public List<EventStep?> Events = new() { new EventStep() };
    public List<Step?> Steps = new() { new Step() };
}

/// <summary>
/// Lists of different length: position 1 exists in From but not in To, which the cut and move tests
/// rely on.
/// </summary>
public class TwoListRoot
{
    public List<LanguageSetting?> From = new() { new LanguageSetting { Locale = "a" }, new LanguageSetting { Locale = "b" } };
    public List<LanguageSetting?> To = new() { new LanguageSetting { Locale = "x" } };
}

/// <summary>Traces its hooks, so the order against the static events shows.</summary>
public sealed class TracingInsertRecord : InsertActionRecord
{
    public readonly List<string> Trace;

    /// <summary>
    /// The element type handed to the base is the child's runtime type, not the list's declared
    /// element type.
    /// </summary>
    public TracingInsertRecord(TypeInstanceTracker list, object child, List<string> trace) : base(list, child.GetType(), child, false) => Trace = trace;

    protected override void OnPreInserted(List<string> listAddress, int index, object? inserted) => Trace.Add("pre-hook " + index);

    protected override void OnPostInserted(List<string> listAddress, int index, object? inserted)
    {
        // Traced before the base call, so whatever the base does after an insert comes later than
        // this entry. The other three hooks only trace and do not call their base.
        Trace.Add("post-hook " + index);
        base.OnPostInserted(listAddress, index, inserted);
    }

    protected override void OnPreDeleted(List<string> listAddress, int index, object? deleted) => Trace.Add("pre-hook-del " + index);

    protected override void OnPostDeleted(List<string> listAddress, int index, object? deleted) => Trace.Add("post-hook-del " + index);
}

public class ListRecordTests : IDisposable
{
    private readonly WindowFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Expands each prefix of the address from the outside in, including the full address, and
    /// returns the last tracker. For "Steps", "0", "Operations" it expands Steps, then Steps.0,
    /// then Steps.0.Operations. The layout pass after each step comes before the next lookup,
    /// because deeper rows are looked up only once their parent is open.
    /// </summary>
    private TypeInstanceTracker Open(params string[] address)
    {
        for (int i = 1; i <= address.Length; i++)
        {
            _fx.At(address[..i]).ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
            _fx.Frame.UpdateLayout();
        }
        return _fx.At(address);
    }

    /// <summary>
    /// The limit applies to event steps alone: an insert into an empty event step is valid (0
    /// present), a second operation is not (1 present), while a plain step with 1 present takes
    /// another.
    /// </summary>
    [Theory]
    [InlineData("Events", 0, true)]
    [InlineData("Events", 1, false)]
    [InlineData("Steps", 1, true)]
    public void An_event_step_takes_one_operation_and_a_step_any_number(string list, int present, bool valid)
    {
        var root = new EventRoot();
        // Both roots are filled alike, so the outcome depends only on which list the row names.
        for (int i = 0; i < present; i++)
        {
            root.Events[0]!.Operations.Add(new WaitOperation());
            root.Steps[0]!.Operations.Add(new WaitOperation());
        }
        _fx.Show(root);

        var record = new InsertActionRecord(Open(list, "0", "Operations"), typeof(Operation), new PressOperation(), false);

        Assert.Equal(valid, record.Valid);
        Assert.Equal(!valid, _fx.Tree.Log.Warnings.Any(w => w.EndsWith("Not allowed to have more than one operation per event step", StringComparison.Ordinal)));
        // The stack must turn the invalid record down as well, not just the record's own Valid
        // flag.
        if (!valid) Assert.False(_fx.Stack.RecordAndPerformAction(record, false));
        else
        {
            Assert.True(_fx.Stack.RecordAndPerformAction(record, false));
            // Index ^1 reads the last element: the new operation is expected at the end of the
            // list, behind the one that may already be there.
            Assert.IsType<PressOperation>((list == "Events" ? root.Events[0]!.Operations : root.Steps[0]!.Operations)[^1]);
        }
    }

    [Fact]
    public void A_missing_element_is_made_from_its_type_and_a_type_without_constructor_leaves_the_record_invalid()
    {
        var root = new EventRoot();
        _fx.Show(root);
        var operations = Open("Steps", "0", "Operations");

        // With a null child the record creates the element from the given type itself, which
        // NewlyAdded reports.
        var made = new InsertActionRecord(operations, typeof(WaitOperation), null, null, false);
        // Operation cannot be instantiated from its type, so construction does not throw but logs
        // an error and leaves Valid false.
        var refused = new InsertActionRecord(operations, typeof(Operation), null, null, false);

        Assert.True(made.Valid && made.NewlyAdded);
        Assert.True(_fx.Stack.RecordAndPerformAction(made, false));
        Assert.IsType<WaitOperation>(Assert.Single(root.Steps[0]!.Operations));
        Assert.False(refused.Valid);
        Assert.Contains(_fx.Tree.Log.Errors, e => e.EndsWith("Could not create object of type " + typeof(Operation), StringComparison.Ordinal));
    }

    [Fact]
    public void An_insert_into_a_null_list_is_refused()
    {
        var root = new EventRoot();
        // Set before Show, so the inspector builds its row for a list that is already null.
        root.Steps[0]!.Operations = null!;
        _fx.Show(root);

        var record = new InsertActionRecord(Open("Steps", "0", "Operations"), typeof(WaitOperation), 0, new WaitOperation(), false);

        Assert.False(record.Valid);
        Assert.Contains(_fx.Tree.Log.Errors, e => e.EndsWith("Cannot insert element in null list", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_element_passes_event_then_hook_before_and_hook_then_event_after_and_the_list_refreshes_last()
    {
        var root = new EventRoot();
        _fx.Show(root);
        var trace = new List<string>();
        var child = new WaitOperation();
        var record = new TracingInsertRecord(Open("Steps", "0", "Operations"), child, trace);
        // The events are process-wide: only this record's traffic counts.
        InsertOrDeleteAction.InsertActionCallback pre = (r, _, i, _) => { if (r == record) trace.Add("pre-event " + i); };
        InsertOrDeleteAction.InsertActionCallback post = (r, _, i, _) => { if (r == record) trace.Add("post-event " + i); };
        // The delete callback gets no record, so this one is recognised by its object. The
        // operation must still be in the list at this moment, which also proves the event fires
        // before the removal.
        InsertOrDeleteAction.DeleteActionCallback preDel = (_, i, o) => { if (o is WaitOperation w && root.Steps[0]!.Operations.Contains(w)) trace.Add("pre-event-del " + i); };
        // After the removal the object can no longer be found in the list, so the address is
        // compared instead: the element address without its last segment, as in
        // Steps.0.Operations.0 giving Steps.0.Operations.
        InsertOrDeleteAction.DeleteActionCallback postDel = (a, i, o) => { if (a.SequenceEqual(record.GetElementAddress()!.SkipLast(1))) trace.Add("post-event-del " + i); };
        Action<List<string>> refresh = a => trace.Add("refresh " + string.Join(".", a));
        InsertOrDeleteAction.OnPreInsertActionPerformed += pre;
        InsertOrDeleteAction.OnPostInsertActionPerformed += post;
        InsertOrDeleteAction.OnPreDeleteActionPerformed += preDel;
        InsertOrDeleteAction.OnPostDeleteActionPerformed += postDel;
        _fx.Stack.OnRefreshDisplay += refresh;
        // The static handlers must come off even when an assertion fails, or they would keep
        // running during other tests. The refresh handler hangs on this fixture's own stack and
        // needs no such removal.
        try
        {
            Assert.True(_fx.Stack.RecordAndPerformAction(record, false));
            _fx.Stack.Undo(false, false);
        }
        finally
        {
            InsertOrDeleteAction.OnPreInsertActionPerformed -= pre;
            InsertOrDeleteAction.OnPostInsertActionPerformed -= post;
            InsertOrDeleteAction.OnPreDeleteActionPerformed -= preDel;
            InsertOrDeleteAction.OnPostDeleteActionPerformed -= postDel;
        }

        // Events enclose the hooks on both sides of the change: event, hook, write, hook, event.
        // The refresh comes once, last, and names the list rather than the element.
        Assert.Equal(new[]
        {
            "pre-event 0", "pre-hook 0", "post-hook 0", "post-event 0", "refresh Steps.0.Operations",
            "pre-event-del 0", "pre-hook-del 0", "post-hook-del 0", "post-event-del 0", "refresh Steps.0.Operations",
        }, trace);
        Assert.Empty(root.Steps[0]!.Operations);
    }

    [Fact]
    public void A_deleted_subclass_comes_back_as_a_fresh_equal_copy_each_undo()
    {
        var root = new EventRoot();
        var wait = new WaitOperation();
        root.Steps[0]!.Operations.Add(new PressOperation());
        root.Steps[0]!.Operations.Add(wait);
        _fx.Show(root);
        Open("Steps", "0", "Operations");

        // Built from the element's own tracker; the address it took must stay valid after the row
        // is gone, as the check after the delete shows.
        var record = new DeleteActionRecord(_fx.At("Steps", "0", "Operations", "1"));
        Assert.True(_fx.Stack.RecordAndPerformAction(record, false));
        Assert.Single(root.Steps[0]!.Operations);
        Assert.Equal(new[] { "Steps", "0", "Operations", "1" }, record.GetElementAddress());
        _fx.Stack.Undo(false, false);
        var first = Assert.IsType<WaitOperation>(root.Steps[0]!.Operations[1]);
        // The second delete and undo show that the record does not hand out the object it inserted
        // the first time, but makes another one.
        _fx.Stack.Redo(false);
        _fx.Stack.Undo(false, false);

        var second = Assert.IsType<WaitOperation>(root.Steps[0]!.Operations[1]);
        Assert.NotSame(wait, first);
        Assert.NotSame(first, second);
        Assert.IsType<PressOperation>(root.Steps[0]!.Operations[0]);
    }

    [Fact]
    public void A_move_between_lists_takes_the_element_out_of_one_and_a_copy_into_the_other_and_undo_moves_it_back()
    {
        var root = new TwoListRoot();
        _fx.Show(root);
        Open("From");
        Open("To");
        // Moves "a" from position 0 of From to position 1 of To, which is just behind "x".
        var record = new MoveActionRecord(_fx.At("From", "0"), _fx.At("From"), 0, _fx.At("To"), 1);

        Assert.True(_fx.Stack.RecordAndPerformAction(record, false));
        Assert.Equal(new[] { "b" }, root.From.Select(l => l!.Locale));
        Assert.Equal(new[] { "x", "a" }, root.To.Select(l => l!.Locale));
        // The record's address follows the element: To.1 once performed, From.0 again after undo.
        Assert.Equal(new[] { "To", "1" }, record.GetElementAddress());

        _fx.Stack.Undo(false, false);
        Assert.Equal(new[] { "a", "b" }, root.From.Select(l => l!.Locale));
        Assert.Equal(new[] { "x" }, root.To.Select(l => l!.Locale));
        Assert.Equal(new[] { "From", "0" }, record.GetElementAddress());
    }

    [Fact]
    public void A_cut_naming_positions_the_list_does_not_have_is_refused()
    {
        var root = new TwoListRoot();
        _fx.Show(root);
        // The copy text names position 1 of From. To has only position 0, so using that text as a
        // cut on To asks for an entry that is not there.
        string copyOfSecond = CopyInfo.PrepareForCopyOrCut(root.From, typeof(LanguageSetting), new[] { 1 }, null);

        var record = new DeleteActionRecord(Open("To"), copyOfSecond);

        Assert.False(record.Valid);
        Assert.Contains(_fx.Tree.Log.Errors, e => e.EndsWith("The entries to delete are not all in the list", StringComparison.Ordinal));
        Assert.Single(root.To);
    }

    [Fact]
    public void Undo_and_redo_on_a_list_emptied_outside_the_stack_leave_out_the_positions_it_no_longer_has()
    {
        var root = new TwoListRoot();
        _fx.Show(root);
        Open("From");
        Assert.True(_fx.Stack.RecordAndPerformAction(new DeleteActionRecord(_fx.At("From", "1")), false));
        // Changes the list behind the stack's back. The delete was at position 1, so undo has to
        // put "b" back into a list that now has no position 0 either; it lands as the only
        // element.
        root.From.Clear();

        _fx.Stack.Undo(false, false);
        Assert.Equal(new[] { "b" }, root.From.Select(l => l!.Locale));
        root.From.Clear();
        // Position 1 is missing again, so redo has nothing to delete and must leave the empty list
        // alone instead of throwing.
        _fx.Stack.Redo(false);

        Assert.Empty(root.From);
    }
}

/// <summary>
/// Covers the load that an inserted content configuration queues on the stack. The constructor
/// publishes a manager whose current viewer leads to a player; the record is given no player, yet
/// exposes that one through its Player property.
/// </summary>
public class ContentInsertRecordTests : IDisposable
{
    private readonly WindowFixture _fx = new();
    private readonly Talven.Procedures.Player.ProcedurePlayer _player;

    public ContentInsertRecordTests()
    {
        var manager = new Talven.Procedures.Editor.ProcedureManagerState();
        manager.Publish(true);
        var o = new Talven.Engine.SceneObject("Procedure");
        _player = o.AddComponent<Talven.Procedures.Player.ProcedurePlayer>();
        var viewer = o.AddComponent<Talven.Procedures.Player.ProcedureViewer>();
        viewer.procedurePlayer = _player;
        _player.CurrentProcedure = new Procedure { ID = "proc-content-insert" };
        manager.CurrentIProcedureViewer.Set(viewer);
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void An_inserted_content_record_queues_its_load_each_time_it_is_inserted_and_reports_a_failed_load()
    {
        var root = new ContentRoot();
        _fx.Show(root);
        _fx.At("Contents").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Frame.UpdateLayout();
        var record = new InsertActionRecord(_fx.At("Contents"), typeof(ContentConfiguration), new ContentConfiguration { FileName = "pump" }, false);

        Assert.Same(_player, record.Player);
        Assert.True(_fx.Stack.RecordAndPerformAction(record, false));
        // Performing the insert only queues the load; nothing runs until the accumulated post
        // actions are applied.
        Assert.Equal(1, _fx.Stack.PendingPostTaskCount);
        // The ten second limit turns a load that never completes into a failed test instead of a
        // hang.
        _fx.Tree.Host.Run(() => _fx.Stack.ApplyAccumulatedAsyncPostActions().WaitAsync(TimeSpan.FromSeconds(10)));
        // No content cache here: the load fails, and the stack logs why.
        Assert.Contains(_fx.Tree.Log.Errors, e => e.Contains("no content cache", StringComparison.Ordinal));

        _fx.Stack.Undo(false, false);
        // ContentRoot starts with one configuration, so a single element means just the inserted
        // one was taken out. The count of 0 shows that the applied load left the queue and that
        // undo adds none.
        Assert.Single(root.Contents);
        Assert.Equal(0, _fx.Stack.PendingPostTaskCount);
        _fx.Stack.Redo(false);
        Assert.Equal(2, root.Contents.Count);
        // Redo inserts again and so queues a new load, although the first one already ran and
        // failed.
        Assert.Equal(1, _fx.Stack.PendingPostTaskCount);
    }
}
