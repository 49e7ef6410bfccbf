/*
 * Tests the kinds of state field: plain StateField, the counting and key-locked variants, the
 * computed StateFunc, and StateValue, which watches a field by name. Most tests publish a holder,
 * subscribe a Counter and compare its calls; the subscription itself accounts for the first call.
 * A StateFunc records the fields it reads while computing and runs again when one of them changes,
 * so the order of first read, change and next read matters. The holders at the end exist because a
 * field notifies subscribers only as part of a published holder.
 */
using Talven.Foundation.State;

namespace Talven.Tests.Foundation;

public class StateFieldTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    private enum Mode { Off = 0, On = 1 }

    [Flags]
    private enum Bits { None = 0, A = 1, B = 2 }

    /// <summary>
    /// Edge cases of the text form: an enum value without a name falls back to its number ("7"),
    /// combined flags are joined by a comma, and null becomes the empty text, inside a tuple as
    /// well.
    /// </summary>
    public static TheoryData<object?, string> TextForms => new()
    {
        { true, "True" },
        { false, "False" },
        { 42, "42" },
        { Mode.On, "On" },
        { (Mode)7, "7" },
        { Bits.A | Bits.B, "A, B" },
        { 2.5f, "2.5" },
        { -0.125, "-0.125" },
        { "text", "text" },
        { null, "" },
        { ("id", true), "(id, True)" },
        { ((string?)null, false), "(, False)" },
        { new object(), "System.Object" },
    };

    [Theory]
    [MemberData(nameof(TextForms))]
    public void Text_form_follows_the_value_kind(object? value, string expected) =>
        Assert.Equal(expected, StateText.Format(value));

    /// <summary>
    /// Three sets after the null start give two lines: null to "a" is logged, the equal set is
    /// silent, and the forced one is logged as "a" to "a".
    /// </summary>
    [Fact]
    public void Log_prefix_logs_changes_with_NULL_for_none_and_nothing_for_equal_sets()
    {
        var field = new StateField<string?>(null, "[Test] Name");
        field.Set("a");
        field.Set("a");
        field.Set("a", forceTrigger: true);
        Assert.Equal(new[] { "[Test] Name changed from NULL to a", "[Test] Name changed from a to a" }, _log.Infos);
    }

    [Fact]
    public void SetWithoutNotify_stores_without_log_or_notification()
    {
        var a = new HolderA();
        a.Publish(true);
        a.Count._logPrefix = "p";
        var c = new Counter();
        TalvenStateManager.Subscribe(this, c.Hit, a.Count);
        a.Count.SetWithoutNotify(8);
        Assert.Equal(8, (int)a.Count);
        // The single call is the one made by Subscribe; neither it nor the log reacts to the
        // store.
        Assert.Equal(1, c.Calls);
        Assert.Empty(_log.Infos);
    }

    /// <summary>
    /// The == operator says NaN differs from itself, which would notify on every set. Expected are
    /// two calls: one at subscribe, one for 0 to NaN.
    /// </summary>
    [Fact]
    public void NaN_equals_NaN_so_setting_it_again_is_no_change()
    {
        var h = new FloatHolder();
        h.Publish(true);
        var c = new Counter();
        TalvenStateManager.Subscribe(this, c.Hit, h.Value);
        h.Value.Set(float.NaN);
        h.Value.Set(float.NaN);
        Assert.Equal(2, c.Calls);
    }

    /// <summary>
    /// Starting at 1: Set(1) counts as a call only, Set(2) and the forced Set(2) count as both. The
    /// text form reads value (changes/calls).
    /// </summary>
    [Fact]
    public void Counted_field_counts_calls_and_changes_and_forced_equal_sets_count_as_changes()
    {
        var f = new CountedStateField<int>(1);
        f.Set(1);
        f.Set(2);
        f.Set(2, forceTrigger: true);
        Assert.Equal(3, f.SetCallCount);
        Assert.Equal(2, f.ChangeCount);
        Assert.Equal("2 (2/3)", f.ToString());
    }

    [Fact]
    public void Locked_field_is_true_while_any_key_holds_it_and_notifies_only_on_flips()
    {
        var h = new LockHolder();
        h.Publish(true);
        var c = new Counter();
        TalvenStateManager.Subscribe(this, c.Hit, h.Busy);
        h.Busy.LockForKey("a");
        h.Busy.LockForKey("a");
        // One unlock is enough after two locks with the same key, because keys are held or not
        // held, not counted. The calls are subscribe, lock and unlock, which makes 3.
        h.Busy.UnlockForKey("a");
        Assert.False(h.Busy.Value);
        Assert.Equal(3, c.Calls);

        var key = AggregatedLockedStateField.CreateKey();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", key);
        // The lock by "a" is the fourth call. The second key joins and "a" leaves while the field
        // stays true, so nothing more is notified.
        h.Busy.LockForKey("a");
        h.Busy.SetLockedForKey(key, true);
        h.Busy.UnlockForKey("a");
        Assert.True(h.Busy.Value);
        Assert.Equal(4, c.Calls);
        // Releasing a key that holds nothing is harmless and is no flip.
        h.Busy.UnlockForKey("never held");
        Assert.Equal(4, c.Calls);
    }

    [Fact]
    public void Computed_field_records_each_read_and_reevaluates_when_a_dependency_changes()
    {
        var a = new HolderA();
        var b = new HolderB();
        a.Publish(true);
        b.Publish(true);
        int evaluations = 0;
        var sum = new StateFunc<int>(0, () =>
        {
            evaluations++;
            // Count is read twice on purpose: the two reads are recorded separately, giving three
            // subscriptions in total.
            return a.Count.Value + a.Count.Value + b.Level.Value;
        });
        // The computed field has to sit in a published holder before anyone can subscribe to it.
        var h = new ComputedHolder(sum);
        h.Publish(true);
        var c = new Counter();
        TalvenStateManager.Subscribe(this, c.Hit, sum);   // first read evaluates lazily
        Assert.Equal(1, sum.Value);
        Assert.Equal(1, evaluations);
        Assert.Equal(3, sum.OwnSubscriptions.Count);
        Assert.Equal(2, sum.OwnSubscriptions.Count(f => ReferenceEquals(f, a.Count)));

        // 0 + 0 + 2 = 2. The old subscriptions are replaced by the new ones during the evaluation,
        // so their number stays at 3.
        b.Level.Set(2);
        Assert.Equal(2, sum.Value);
        Assert.Equal(3, sum.OwnSubscriptions.Count);
        Assert.Equal(3, c.Calls); // subscribe, first evaluation, re-evaluation

        // 1 + 1 + 2 = 4, and the evaluation count goes from 2 to 4, one run per recorded read.
        a.Count.Set(1); // read twice, so it re-evaluates twice
        Assert.Equal(4, sum.Value);
        Assert.Equal(4, evaluations);
        Assert.Equal(3, sum.OwnSubscriptions.Count);

        // Disposing drops the recorded subscriptions, so the changes below cause no further
        // evaluation.
        sum.Dispose();
        a.Count.Set(10);
        b.Level.Set(10);
        Assert.Equal(4, evaluations);
    }

    [Fact]
    public void Computed_fields_nest_and_batch_reevaluation_runs_after_the_batch()
    {
        var a = new HolderA();
        a.Publish(true);
        var doubled = new StateFunc<int>(0, () => a.Count.Value * 2);
        var text = new StateFunc<string>("", () => "n=" + doubled.Value);
        new NestedHolder(doubled, text).Publish(true); // fields outside a published holder notify nobody
        // The first read evaluates both functions and so links text to doubled and doubled to
        // Count; before it, neither has a dependency.
        Assert.Equal("n=0", text.Value);
        TalvenStateManager.CallbackAsOne(() =>
        {
            a.Count.Set(1);
            a.Count.Set(2);
            Assert.Equal("n=0", text.Value);
        });
        // Count ends at 2, doubled becomes 4, and that change in turn brings text up to date
        // before the batch call returns.
        Assert.Equal("n=4", text.Value);
    }

    [Fact]
    public void Computed_field_reevaluates_when_a_looked_up_holder_is_published_or_unpublished()
    {
        // The dependency here is the lookup itself, not a field: the first read finds nothing and
        // still has to be recorded, or the later publish would go unnoticed.
        var hasB = new StateFunc<bool>(false, () => TalvenStateManager.GetSingleton<HolderB>(silent: true) is not null);
        Assert.False(hasB.Value);
        var b = new HolderB();
        b.Publish(true);
        Assert.True(hasB.Value);
        b.UnPublish();
        Assert.False(hasB.Value);
    }

    [Fact]
    public void Failing_computation_keeps_the_old_value_logs_and_does_not_retry_on_read()
    {
        var a = new HolderA();
        a.Publish(true);
        int evaluations = 0;
        var f = new StateFunc<int>(7, () =>
        {
            evaluations++;
            // Count is read before the throw, so the dependency is already recorded and the later
            // Set(3) can trigger a new evaluation.
            if (a.Count.Value == 0) throw new InvalidOperationException("no");
            return a.Count.Value;
        });
        Assert.Equal(7, f.Value);
        // The second read returns the initial 7 again without a new attempt, which keeps the
        // evaluation count and the logged exceptions at one.
        Assert.Equal(7, f.Value);
        Assert.Equal(1, evaluations);
        Assert.Single(_log.Exceptions);
        // The recording list is static; left set after a failure, it would go on collecting reads
        // that belong to other code.
        Assert.Null(StateFieldBase._currentlyRecordingList);
        a.Count.Set(3);
        Assert.Equal(3, f.Value);
    }

    [Fact]
    public void StateValue_reports_the_text_and_resolution_failures()
    {
        var a = new HolderA();
        a.Publish(true);
        var reports = new List<(bool, string?)>();
        var value = new StateValue { StateHolderType = "HolderA", FieldName = "Flag" };
        value.OnValueChanged += (v, s) => reports.Add((v, s));
        value.Init();
        a.Flag.Set(true);
        // Flag is the watched field, so changing Count adds no report.
        a.Count.Set(1);
        Assert.Equal(new[] { (false, (string?)null), (true, "False"), (true, "True") }, reports);

        var missing = new StateValue { StateHolderType = "Nope", FieldName = "X" };
        var missingReports = new List<(bool, string?)>();
        missing.OnValueChanged += (v, s) => missingReports.Add((v, s));
        // An unknown holder gives a second report that is still invalid with a null text, so a
        // listener can tell failure from an empty value.
        missing.Init();
        Assert.Equal(new[] { (false, (string?)null), (false, (string?)null) }, missingReports);
        Assert.Contains("[StateValue] Reference made to StateHolder type Nope in StateValue that hasn't been initialized with one", _log.Errors);

        value.Dispose();
        // After Dispose the change is no longer seen and the count stays at 3.
        a.Flag.Set(false);
        Assert.Equal(3, reports.Count);
    }

    private sealed class NestedHolder : StateHolder<NestedHolder>
    {
        public StateFunc<int> Doubled;
        public StateFunc<string> Text;
        public NestedHolder(StateFunc<int> d, StateFunc<string> t) { Doubled = d; Text = t; }
    }

    private sealed class FloatHolder : StateHolder<FloatHolder>
    {
        public StateField<float> Value = new(0f);
    }

    private sealed class LockHolder : StateHolder<LockHolder>
    {
        public AggregatedLockedStateField Busy = new();
    }

    private sealed class ComputedHolder : StateHolder<ComputedHolder>
    {
        public StateFunc<int> Sum;
        public ComputedHolder(StateFunc<int> sum) => Sum = sum;
    }
}
