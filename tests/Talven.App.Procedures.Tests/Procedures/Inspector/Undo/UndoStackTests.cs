/*
 * Pins down the behaviour of the undo stack itself, mostly with records that only trace their
 * calls. CurrentLevel counts the applied records, so the records from that index up are the ones
 * redo can run. Around this level the tests check chaining and collapsing, event order, selection
 * suggestions, the saved state behind IsDirty, the disposal of dropped records, and recovery when
 * a record throws. Each test gets a new fixture, so levels and counters start at zero.
 */
using Talven.Procedures.Inspector;
using static Talven.Procedures.Inspector.FocusHandler;

namespace Talven.Tests.Procedures.Inspector.Undo;

public class UndoStackTests : IDisposable
{
    private readonly UndoStackFixture _fx = new();
    private UndoStack Stack => _fx.Stack;
    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Performing_after_two_undos_disposes_both_and_a_lost_save_level_stays_dirty()
    {
        _fx.Perform("a");
        var b = _fx.Perform("b");
        var c = _fx.Perform("c");
        // Saved at level 3. After two undos the stack stands at level 1, and performing "d" drops
        // "b" and "c" along with the saved state.
        Stack.MarkThisAsSavedToDisk();
        Stack.Undo(false, false);
        Stack.Undo(false, false);

        _fx.Perform("d");

        Assert.Equal(1, b.Disposed);
        Assert.Equal(1, c.Disposed);
        // "a" and "d" remain. Since level 3 as it was saved can no longer be reached, the stack is
        // dirty at levels 2, 1 and 0 alike.
        Assert.Equal(2, Stack.RecordCount);
        Assert.False(Stack.CanRedo);
        Assert.True(Stack.IsDirty);
        Stack.Undo(false, false);
        Assert.True(Stack.IsDirty);
        Stack.Undo(false, false);
        Assert.True(Stack.IsDirty);
    }

    [Fact]
    public void Chaining_at_level_zero_sets_no_flag_and_chained_records_link_both_ways()
    {
        // Asked to chain with nothing beneath it, "a" gets no backward link. Its forward link is
        // set later, when "b" is chained on top.
        var a = _fx.Perform("a", chain: true);
        var b = _fx.Perform("b", chain: true);

        Assert.False(a.ChainedToPrevious);
        Assert.True(a.ChainedToNext);
        Assert.True(b.ChainedToPrevious);
        Assert.False(b.ChainedToNext);
    }

    [Fact]
    public void Nothing_to_undo_or_redo_logs_and_changes_nothing()
    {
        int events = 0;
        Stack.OnPreUndoAction += _ => events++;
        Stack.OnPreRedoAction += _ => events++;

        Stack.Undo(true, true);
        Stack.Redo(true);

        Assert.Equal(0, Stack.ChangeCounter);
        Assert.Equal(0, events);
        Assert.Equal(UndoStack.ExecuteMode.None, Stack.Mode);
        Assert.Contains(_fx.Log.Infos, l => l.EndsWith("UndoStack cannot undo", StringComparison.Ordinal));
        Assert.Contains(_fx.Log.Infos, l => l.EndsWith("UndoStack Cannot Redo", StringComparison.Ordinal));
    }

    [Fact]
    public void Undoing_a_chain_of_three_is_one_operation_with_callbacks_highest_first_after_the_suggestion()
    {
        var records = new[] { _fx.Perform("a"), _fx.Perform("b", chain: true), _fx.Perform("c", chain: true) };
        foreach (var r in records)
        {
            // A local declared inside the loop, so each callback keeps its own record's name.
            var name = r.GetElementAddress()![0];
            r.ExtraPostCallback = () => _fx.Trace.Add("callback " + name);
            r.Suggest = new List<string> { "Items", name };
        }
        int pre = 0, post = 0, suggested = 0;
        Stack.OnPreUndoAction += _ => pre++;
        Stack.OnPostUndoAction += (_, _) => post++;
        Stack.OnPerformSuggestedSelect += (record, address, focus, _) =>
        {
            suggested++;
            _fx.Trace.Add("suggest " + address[1]);
        };
        long counter = Stack.ChangeCounter;
        _fx.Trace.Clear();

        Stack.Undo(true, false);

        // The pre and post events come once per record, but the suggestion and the change counter
        // move once for the whole chain.
        Assert.Equal((3, 3, 1, counter + 1), (pre, post, suggested, Stack.ChangeCounter));
        // Only the suggestion of the record undone last survives, here "a". The callbacks wait
        // until after it and then run in the order of the undos.
        Assert.Equal(new[] { "undo c", "undo b", "undo a", "suggest a", "callback c", "callback b", "callback a" }, _fx.Trace);
        Assert.Equal(0, Stack.CurrentLevel);
        // The mode keeps its value after a successful undo; it is not reset to None.
        Assert.Equal(UndoStack.ExecuteMode.Undo, Stack.Mode);
        // Undo lowers the level before it runs the record: "c", the third record, already sees 2.
        Assert.Equal(new[] { 2, 1, 0 }, records.Reverse().Select(r => r.LevelSeen));
    }

    [Fact]
    public void A_callback_attached_during_do_runs_with_the_later_undo_and_redo()
    {
        var record = new ProbeRecord("a", _fx.Trace);
        // Attached after Do has run, and not called for that first perform. The ??= keeps the
        // callback already present if the event comes again, so the expected two calls are one for
        // the undo and one for the redo.
        Stack.OnPostDoAction += r => r.ExtraPostCallback ??= () => _fx.Trace.Add("callback");
        Stack.RecordAndPerformAction(record, false);
        Assert.DoesNotContain("callback", _fx.Trace);

        Stack.Undo(false, false);
        Stack.Redo(false);

        Assert.Equal(2, _fx.Trace.Count(t => t == "callback"));
        Assert.Equal(UndoStack.ExecuteMode.Redo, Stack.Mode);
        // Redo raises the level before running the record, so the first record sees 1, where undo
        // would have shown it 0.
        Assert.Equal(1, record.LevelSeen);
    }

    [Fact]
    public void Redo_stops_at_the_top_even_when_the_top_record_is_chained_to_next()
    {
        _fx.Perform("a");
        var b = _fx.Perform("b", chain: true);
        // A forward link with no record above it. Redo follows such links, so it must also stop at
        // the record count or it would read past the end.
        b.ChainedToNext = true;
        Stack.Undo(false, false);

        Stack.Redo(false);

        Assert.Equal(2, Stack.CurrentLevel);
        Assert.Equal(new[] { "do a", "do b", "undo b", "undo a", "do a", "do b" }, _fx.Trace);
    }

    /// <summary>
    /// Highlight and Scroll make 5, and expanding adds ParentExpand, which makes 37. The flags
    /// depend on the expand argument alone, and are the same for undo and redo.
    /// </summary>
    [Theory]
    [InlineData(true, true, FocusState.Highlight | FocusState.Scroll | FocusState.ParentExpand)]
    [InlineData(true, false, FocusState.Highlight | FocusState.Scroll)]
    [InlineData(false, true, FocusState.Highlight | FocusState.Scroll | FocusState.ParentExpand)]
    [InlineData(false, false, FocusState.Highlight | FocusState.Scroll)]
    public void A_suggestion_of_5_is_reported_as_37_when_expanding(bool undo, bool expand, FocusState expected)
    {
        var a = _fx.Perform("a");
        a.Suggest = new List<string> { "Title" };
        // Redo needs an undone record first. The handler is attached afterwards, so this preparing
        // undo is not counted.
        if (!undo) Stack.Undo(false, false);
        var seen = new List<(FocusState Flags, bool Focus)>();
        Stack.OnPerformSuggestedSelect += (_, _, focus, flags) => seen.Add((flags, focus));

        if (undo) Stack.Undo(false, expand);
        else Stack.Redo(expand);

        // The focus argument is true for redo and false for undo.
        Assert.Equal((expected, !undo), Assert.Single(seen));
        Assert.Equal(37, (int)(FocusState.Highlight | FocusState.Scroll | FocusState.ParentExpand));
    }

    [Fact]
    public void A_perform_raises_its_events_in_order_and_suggests_with_focus()
    {
        var order = new List<string>();
        Stack.OnRecordAction += _ => order.Add("record");
        Stack.OnPrePerformAction += _ => order.Add("pre");
        Stack.OnPostDoAction += _ => order.Add("postDo");
        Stack.OnPostPerformAction += _ => order.Add("postPerform");
        Stack.OnPerformSuggestedSelect += (_, _, focus, flags) => order.Add("suggest " + focus + " " + (int)flags);
        // The record logs into the same list as the handlers, which places "do a" among the
        // events.
        var record = new ProbeRecord("a", order) { Suggest = new List<string> { "Title" } };

        Assert.True(Stack.RecordAndPerformAction(record, false));

        Assert.Equal(new[] { "record", "pre", "do a", "postDo", "postPerform", "suggest True 5" }, order);
        Assert.Equal(UndoStack.ExecuteMode.None, Stack.Mode);
        Assert.Same(record, Stack.Peek());
    }

    [Fact]
    public void An_invalid_record_and_a_dummy_without_tracker_are_refused_without_a_trace()
    {
        int events = 0;
        Stack.OnRecordAction += _ => events++;

        // Both refusals come before the record event, so the counter, the record count and the
        // trace stay as they were.
        Assert.False(Stack.RecordAndPerformAction(new ProbeRecord("x", _fx.Trace, valid: false), false));
        Assert.False(Stack.RecordAndPerformAction(new DummyRecord(null), false));

        Assert.Equal((0, 0L, 0), (events, Stack.ChangeCounter, Stack.RecordCount));
        // Cuts the topic prefix from each log entry so the message can be compared whole.
        Assert.Contains("Invalid record DummyRecord", _fx.Log.Errors.Select(e => e[UndoStack.Topic.Length..]));
        Assert.Null(new DummyRecord(null).GetElementAddress());
    }

    [Fact]
    public void An_upgrade_is_recorded_in_place_of_the_record_it_replaces()
    {
        var replacement = new ProbeRecord("upgraded", _fx.Trace);
        var original = new UpgradingRecord(replacement);

        Assert.True(Stack.RecordAndPerformAction(original, false));

        Assert.Same(replacement, Stack.Peek());
        // The original is given its stack even though the replacement is what gets recorded and
        // run.
        Assert.Same(Stack, original.Stack);
        Assert.Equal(new[] { "do upgraded" }, _fx.Trace);
    }

    /// <summary>
    /// Offers a replacement and throws if it is run itself, so a stack that ignored the upgrade
    /// would fail the test.
    /// </summary>
    private sealed class UpgradingRecord : ActionRecord
    {
        private readonly ActionRecord _replacement;

        public UpgradingRecord(ActionRecord replacement)
        {
            _replacement = replacement;
            _valid = true;
        }

        public override ActionRecord? UpgradeToMoreComplex() => _replacement;
        public override List<string>? GetElementAddress() => null;
        public override void Do() => throw new InvalidOperationException("the replaced record must not run");
    }

    [Fact]
    public void The_base_record_logs_unimplemented_do_and_undo()
    {
        var record = new BareRecord();
        Assert.True(Stack.RecordAndPerformAction(record, false));
        Stack.Undo(false, false);

        // The base Do logs instead of throwing, so the record still counts as performed and can be
        // undone. The NULL parts appear because the record was built without a window setup.
        Assert.Contains(_fx.Log.Errors, e => e.Contains("Unimplemented Do " + typeof(BareRecord).FullName + " SelWin NULL SelFrame NULL SelAdr List NULL", StringComparison.Ordinal));
        Assert.Contains(_fx.Log.Errors, e => e.Contains("Unimplemented UnDo ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Overrides neither Do nor Undo, which leaves the base versions to run.
    /// </summary>
    private sealed class BareRecord : ActionRecord
    {
        public BareRecord() => _valid = true;
        public override List<string>? GetElementAddress() => null;
    }

    /// <summary>
    /// With two records performed, 3 lies above the current level and -1 below zero, so both are
    /// refused and logged. Level 2 is accepted but drops nothing; level 1 drops "b" and disposes
    /// it.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(3, false)]
    [InlineData(2, true)]
    [InlineData(1, true)]
    public void SetStackToLevel_accepts_only_levels_up_to_the_current_one(int level, bool accepted)
    {
        _fx.Perform("a");
        var b = _fx.Perform("b");

        Assert.Equal(accepted, Stack.SetStackToLevel(level));

        Assert.Equal(accepted ? level : 2, Stack.CurrentLevel);
        Assert.Equal(accepted ? level : 2, Stack.RecordCount);
        Assert.Equal(accepted && level < 2 ? 1 : 0, b.Disposed);
        Assert.Equal(!accepted, _fx.Log.Errors.Any(e => e.EndsWith("UndoStack.SetStackToLevel: Trying to set level to '" + level + "' is invalid", StringComparison.Ordinal)));
    }

    [Fact]
    public void Records_dropped_by_ClearAllAfterCurrent_free_their_files_at_once()
    {
        _fx.Perform("a");
        var b = _fx.Perform("b");
        Stack.MarkThisAsSavedToDisk();
        Stack.Undo(false, false);

        Stack.ClearAllAfterCurrent();

        // The undone record is disposed as soon as it is cleared, not when the stack is. The save
        // was made at level 2, which went with it, so the stack at level 1 is dirty.
        Assert.Equal(1, b.Disposed);
        Assert.Equal(1, Stack.RecordCount);
        Assert.True(Stack.IsDirty);
    }

    /// <summary>
    /// However many records lie above the base, one undo takes them all: with 3 above, the level
    /// goes from 4 to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void CollapseAllAbove_chains_the_records_above_the_base_into_one_step(int above, int undoneByOne)
    {
        _fx.Perform("base");
        for (int i = 0; i < above; i++) _fx.Perform("r" + i);

        Stack.CollapseAllAbove(1);
        // The first record above the base must not link down to it, or undo would run on into the
        // base record.
        Assert.False(Stack[1].ChainedToPrevious);
        Stack.Undo(false, false);

        Assert.Equal(1 + above - undoneByOne, Stack.CurrentLevel);
        // The same border seen from below: a forward link on the base would pull the collapsed
        // records into its redo.
        Assert.False(Stack[0].ChainedToNext);
        Stack.Redo(false);
        Assert.Equal(1 + above, Stack.CurrentLevel);
    }

    [Fact]
    public void A_collapse_from_level_zero_makes_the_whole_history_one_step()
    {
        for (int i = 0; i < 3; i++) _fx.Perform("r" + i);

        // Level 0 leaves no base record out, so one undo empties the history and one redo brings
        // all three back.
        Stack.CollapseAllAbove(0);
        Stack.Undo(false, false);

        Assert.Equal(0, Stack.CurrentLevel);
        Stack.Redo(false);
        Assert.Equal(3, Stack.CurrentLevel);
    }

    [Fact]
    public void A_record_that_replaces_the_saved_one_counts_unsaved()
    {
        _fx.Perform("a");
        _fx.Perform("b");
        Stack.MarkThisAsSavedToDisk();
        Stack.Undo(false, false);
        // Brings the level back to 2, the number that was saved, but with "c" where "b" had been.
        // Comparing level numbers alone would wrongly report a saved state.
        _fx.Perform("c");
        Assert.True(Stack.IsDirty);
    }

    [Fact]
    public void Undoing_back_to_the_save_level_counts_saved_though_a_record_above_it_was_replaced()
    {
        _fx.Perform("a");
        _fx.Perform("b");
        Stack.Undo(false, false);
        // Saved at level 1, below the record that "c" replaces, so the saved state is still
        // reachable and undoing "c" returns to it.
        Stack.MarkThisAsSavedToDisk();
        _fx.Perform("c");
        Stack.Undo(false, false);
        Assert.False(Stack.IsDirty);
    }

    [Fact]
    public void IsDirty_follows_the_save_level()
    {
        // A new stack counts as saved at level 0.
        Assert.False(Stack.IsDirty);
        _fx.Perform("a");
        Assert.True(Stack.IsDirty);
        Stack.Undo(false, false);
        Assert.False(Stack.IsDirty);
        // From here no level counts as saved, so undoing or redoing cannot clear the dirty state;
        // only the next save does.
        Stack.MarkAsDiskChangeIgnored();
        Assert.True(Stack.IsDirty);
        Stack.Redo(false);
        Assert.True(Stack.IsDirty);
        Stack.MarkThisAsSavedToDisk();
        Assert.False(Stack.IsDirty);
    }

    [Fact]
    public void A_throwing_do_drops_the_record_and_leaves_the_stack_as_it_was()
    {
        var a = _fx.Perform("a");
        var bad = new ProbeRecord("bad", _fx.Trace) { ThrowOnDo = true };

        // Chained on purpose: the link set on "a" has to be taken back together with the failed
        // record, or "a" would point to a record that is gone.
        Assert.Throws<InvalidOperationException>(() => Stack.RecordAndPerformAction(bad, true));

        Assert.Equal((1, 1, UndoStack.ExecuteMode.None), (Stack.CurrentLevel, Stack.RecordCount, Stack.Mode));
        Assert.False(a.ChainedToNext);
        // The stack disposes the dropped record itself, exactly once; the caller does not have to.
        Assert.Equal(1, bad.Disposed);
        Assert.Same(a, Stack.Peek());
    }

    [Fact]
    public void A_throwing_undo_keeps_the_record_applied_and_clears_the_mode()
    {
        var a = _fx.Perform("a");
        a.ThrowOnUndo = true;

        Assert.Throws<InvalidOperationException>(() => Stack.Undo(true, true));

        // The level is put back to 1 and the mode cleared, so the record still counts as applied
        // and the same undo can be tried again.
        Assert.Equal((1, UndoStack.ExecuteMode.None), (Stack.CurrentLevel, Stack.Mode));
        a.ThrowOnUndo = false;
        Stack.Undo(false, false);
        Assert.Equal(0, Stack.CurrentLevel);
    }

    [Fact]
    public void A_throwing_redo_keeps_the_record_undone()
    {
        var a = _fx.Perform("a");
        Stack.Undo(false, false);
        a.ThrowOnDo = true;

        Assert.Throws<InvalidOperationException>(() => Stack.Redo(false));

        // The mirror case: the level returns to 0 and the record is kept, so redo stays possible.
        Assert.Equal((0, UndoStack.ExecuteMode.None, true), (Stack.CurrentLevel, Stack.Mode, Stack.CanRedo));
    }

    [Fact]
    public void Dispose_disposes_every_record_once()
    {
        var a = _fx.Perform("a");
        var b = _fx.Perform("b");
        // Leaves "b" undone, to show that records waiting for redo are disposed as well.
        Stack.Undo(false, false);

        Stack.Dispose();
        // The second call must find nothing left, or the counts would reach 2.
        Stack.Dispose();

        Assert.Equal((1, 1), (a.Disposed, b.Disposed));
        Assert.False(Stack.HasContent);
    }

    [Fact]
    public void The_debug_listing_marks_the_current_level()
    {
        _fx.Perform("a");
        _fx.Perform("b");
        Stack.Undo(false, false);

        // Listed from the top record down. The arrow marks the record whose index equals the
        // current level, which is the next one to redo and not the last one applied.
        Assert.Equal("Level 1\n====> 1: ProbeRecord\n0: ProbeRecord\n", Stack.ToString());
    }
}
