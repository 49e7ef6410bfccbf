/*
 * Tests TalvenStateManager, the static store of published holders, and the way it delivers
 * changes. Subscribe attaches a callback to fields and calls it once; later each changed field
 * runs its callbacks at once, or at the end of the outermost CallbackAsOne batch. Publish makes a
 * holder's fields valid, can register it as the singleton of its class and runs the waiters for
 * it; UnPublish takes this back. As the store is shared, each test gets its own LogCapture and
 * disposes it afterwards. Counter records the calls that the tests compare.
 */
using Talven.Foundation.State;

namespace Talven.Tests.Foundation;

public class StateStoreTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Publishing with true registers the holder as the singleton, which the lookups and waiters
    /// below depend on.
    /// </summary>
    private static HolderA PublishA()
    {
        var a = new HolderA();
        a.Publish(true);
        return a;
    }

    [Fact]
    public void Subscribe_calls_once_at_subscribe_and_after_each_change_but_not_for_equal_values()
    {
        var a = PublishA();
        var c = new Counter();
        TalvenStateManager.Subscribe(this, c.Hit, a.Count);
        Assert.Equal(1, c.Calls);
        a.Count.Set(5);
        // An equal value is no change and adds no call; the forced set below does, even though the
        // value stays at 5.
        a.Count.Set(5);
        Assert.Equal(2, c.Calls);
        a.Count.Set(5, forceTrigger: true);
        Assert.Equal(3, c.Calls);
    }

    [Fact]
    public void Subscribe_without_fields_still_calls_once_and_is_deferred_inside_a_batch()
    {
        var c = new Counter();
        TalvenStateManager.Subscribe(this, c.Hit);
        Assert.Equal(1, c.Calls);
        TalvenStateManager.CallbackAsOne(() =>
        {
            // Inside a batch even the initial call waits, so the count is still 1 on the next line
            // and becomes 2 after the batch.
            TalvenStateManager.Subscribe(this, c.Hit);
            Assert.Equal(1, c.Calls);
        });
        Assert.Equal(2, c.Calls);
    }

    [Fact]
    public void Same_callback_twice_on_one_field_attaches_once_but_calls_at_each_subscribe()
    {
        var a = PublishA();
        var c = new Counter();
        TalvenStateManager.Subscribe(this, c.Hit, a.Count);
        // A new delegate object for the same target and method equals the first one, so it is not
        // attached again, yet its initial call is still made.
        TalvenStateManager.Subscribe(this, new StateChangeCallback(c.Hit), a.Count);
        Assert.Equal(2, c.Calls);
        a.Count.Set(1);
        Assert.Equal(3, c.Calls);
        // One entry in the list means one call per change, which explains the step from 2 to 3
        // above.
        Assert.Single(a.Count.CallbackSnapshot!.GetInvocationList());
    }

    /// <summary>
    /// Attachments are kept per subscriber: the same callback under "one" and "two" runs twice for
    /// a single change.
    /// </summary>
    [Fact]
    public void Two_subscribers_with_an_equal_callback_attach_it_twice()
    {
        var a = PublishA();
        var c = new Counter();
        TalvenStateManager.Subscribe("one", c.Hit, a.Count);
        TalvenStateManager.Subscribe("two", c.Hit, a.Count);
        // Drops the two initial calls, so that the change alone is counted.
        c.Calls = 0;
        a.Count.Set(9);
        Assert.Equal(2, c.Calls);
    }

    [Fact]
    public void Unsubscribe_and_clear_detach_callbacks_and_value_subscribers_compare_by_value()
    {
        var a = PublishA();
        var c = new Counter();
        // The number is boxed anew in each call, so Unsubscribe can find it only by comparing
        // values, not references. It must detach the callback from both fields.
        TalvenStateManager.Subscribe(42, c.Hit, a.Count, a.Flag);
        TalvenStateManager.Unsubscribe(42, new StateChangeCallback(c.Hit));
        c.Calls = 0;
        a.Count.Set(1);
        a.Flag.Set(true);
        Assert.Equal(0, c.Calls);

        TalvenStateManager.Subscribe(7, c.Hit, a.Count);
        TalvenStateManager.ClearAllSubscriptions(7);
        a.Count.Set(2);
        Assert.Equal(1, c.Calls); // the initial call only
    }

    [Fact]
    public void Subscribing_to_an_invalid_field_logs_keeps_earlier_fields_and_skips_the_initial_call()
    {
        var a = PublishA();
        var unpublished = new HolderB();
        var c = new Counter();
        // Level belongs to a holder that was not published, which makes it invalid. The message
        // gives its position in the argument list, counted from zero.
        TalvenStateManager.Subscribe(this, c.Hit, a.Count, unpublished.Level);
        Assert.Equal(0, c.Calls);
        Assert.Contains("[TalvenStateManager] Trying to subscribe to invalid field 1 of type StateField`1", _log.Errors);
        // The subscription to Count, made before the bad field was met, stays in force and yields
        // the first call.
        a.Count.Set(3);
        Assert.Equal(1, c.Calls);
    }

    [Fact]
    public void Unpublished_field_stores_silently()
    {
        var a = new HolderA();
        var c = new Counter();
        // Attached directly to the field, because Subscribe turns down fields of an unpublished
        // holder. The value is stored but nobody is told.
        a.Count.Callbacks += c.Hit;
        a.Count.Set(4);
        Assert.Equal(4, a.Count.Value);
        Assert.Equal(0, c.Calls);
    }

    [Fact]
    public void Batch_runs_each_distinct_list_once_at_the_end_of_the_outermost_batch()
    {
        var a = PublishA();
        var b = new HolderB();
        b.Publish(true);
        // The three counters share one journal, so the order across callbacks can be checked and
        // not just their number.
        var journal = new List<string>();
        var x = new Counter { Tag = "X", Journal = journal };
        var y = new Counter { Tag = "Y", Journal = journal };
        var shared = new Counter { Tag = "S", Journal = journal };
        TalvenStateManager.Subscribe("s1", x.Hit, a.Count);
        TalvenStateManager.Subscribe("s2", y.Hit, a.Count);
        TalvenStateManager.Subscribe("s1", x.Hit, a.Flag);        // Flag has [X]
        TalvenStateManager.Subscribe("s3", shared.Hit, a.Name, b.Level); // equal lists [S]
        // Removes the entries made by the initial calls.
        journal.Clear();

        TalvenStateManager.CallbackAsOne(() =>
        {
            a.Count.Set(1);
            TalvenStateManager.CallbackAsOne(() =>
            {
                a.Count.Set(2);
                a.Flag.Set(true);
            });
            Assert.Empty(journal); // inner batch end flushes nothing
            // Count has already been deferred with the list [X, Y], so this third change adds no
            // further run.
            a.Count.Set(3);
            a.Name.Set("n");
            b.Level.Set(5);
        });

        // [X, Y] once, [X] once (so X twice), [S] once for two fields; in order of first deferral.
        Assert.Equal(new[] { "X", "Y", "X", "S" }, journal);
    }

    /// <summary>
    /// The callbacks are taken when the change happens, not when the batch ends. Unsubscribing
    /// afterwards comes too late: one initial call plus one deferred call gives 2.
    /// </summary>
    [Fact]
    public void Callback_unsubscribed_inside_a_batch_after_its_change_still_runs()
    {
        var a = PublishA();
        var c = new Counter();
        TalvenStateManager.Subscribe(this, c.Hit, a.Count);
        TalvenStateManager.CallbackAsOne(() =>
        {
            a.Count.Set(1);
            TalvenStateManager.Unsubscribe(this, new StateChangeCallback(c.Hit));
        });
        Assert.Equal(2, c.Calls);
    }

    [Fact]
    public void Exception_in_batch_action_is_logged_and_the_batch_still_flushes()
    {
        var a = PublishA();
        var c = new Counter();
        TalvenStateManager.Subscribe(this, c.Hit, a.Count);
        TalvenStateManager.CallbackAsOne(() =>
        {
            a.Count.Set(1);
            // Thrown after the change, so the test can see that the change is still delivered. The
            // exception is logged and does not reach the caller.
            throw new InvalidOperationException("boom");
        });
        Assert.Equal(2, c.Calls);
        Assert.Single(_log.Exceptions);
        // The depth must be back at zero, or later changes would be deferred without end.
        Assert.Equal(0, TalvenStateManager.BlockDepth);
    }

    [Fact]
    public void Throwing_deferred_callback_does_not_cost_later_lists_their_run_and_still_propagates()
    {
        var a = PublishA();
        var later = new Counter();
        // _throw is still false here, so the initial call passes; it is set afterwards, so that
        // the failure happens in the flush.
        TalvenStateManager.Subscribe(this, Throwing, a.Count);
        TalvenStateManager.Subscribe(this, later.Hit, a.Flag);
        later.Calls = 0;
        _throw = true;
        // Unlike an exception from the batch action, one from a deferred callback reaches the
        // caller, but only after the remaining lists have run.
        Assert.Throws<InvalidOperationException>(() => TalvenStateManager.CallbackAsOne(() =>
        {
            a.Count.Set(1);
            a.Flag.Set(true);
        }));
        Assert.Equal(1, later.Calls);
    }

    /// <summary>
    /// Lets one callback behave well at subscribe and fail later.
    /// </summary>
    private bool _throw;
    private void Throwing()
    {
        if (_throw) throw new InvalidOperationException("flushed");
    }

    [Fact]
    public void WaitForSingleton_runs_at_once_when_published_or_during_the_later_publish()
    {
        var order = new List<string>();
        // The waiter looks the singleton up itself, which shows that the holder is registered
        // before waiters run.
        TalvenStateManager.WaitForSingleton<HolderA>(this, () =>
            order.Add("waiter sees " + (TalvenStateManager.GetSingleton<HolderA>(true) is not null)));
        Assert.Empty(order);
        PublishA();
        Assert.Equal(new[] { "waiter sees True" }, order);
        // The holder is already published, so the action runs inside this call.
        TalvenStateManager.WaitForSingleton<HolderA>(this, () => order.Add("immediate"));
        Assert.Equal("immediate", order[^1]);
    }

    [Fact]
    public void Cleared_waiter_does_not_run()
    {
        int runs = 0;
        TalvenStateManager.WaitForSingleton<HolderA>("w", () => runs++);
        // Clearing a subscriber removes its waiters as well as its field callbacks.
        TalvenStateManager.ClearAllSubscriptions("w");
        PublishA();
        Assert.Equal(0, runs);
    }

    [Fact]
    public async Task GetSingletonAsync_completes_on_publish_and_is_cancelled_by_clear()
    {
        var ready = TalvenStateManager.GetSingletonAsync<HolderA>(this);
        // Waits under its own subscriber, so that clearing "other" cancels this task and leaves
        // the first one pending.
        var cancelled = TalvenStateManager.GetSingletonAsync<HolderB>("other");
        Assert.False(ready.IsCompleted);
        TalvenStateManager.ClearAllSubscriptions("other");
        // Completes the first task with the very instance that was published.
        var a = PublishA();
        Assert.Same(a, await ready);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);
        new HolderB().Publish(true); // no visible effect for the cancelled caller
        Assert.True(cancelled.IsCanceled);
        // With the singleton present, the call returns it without another publish.
        Assert.Same(a, await TalvenStateManager.GetSingletonAsync<HolderA>(this));
    }

    [Fact]
    public void Double_registration_keeps_the_first_and_logs()
    {
        var first = PublishA();
        var second = new HolderA();
        second.Publish(true);
        // The second holder does not replace the first, but its fields become valid all the same,
        // so it can still be used directly.
        Assert.Same(first, TalvenStateManager.GetSingleton<HolderA>());
        Assert.Contains("[TalvenStateManager] Double registration of singleton stateholder " + typeof(HolderA).FullName, _log.Errors);
        Assert.True(second.Count.Valid);
    }

    [Fact]
    public void Missing_singleton_logs_unless_silent()
    {
        // The silent form suits callers for whom a missing holder is normal; the result is null
        // either way.
        Assert.Null(TalvenStateManager.GetSingleton<HolderB>(silent: true));
        Assert.Empty(_log.Errors);
        Assert.Null(TalvenStateManager.GetSingleton<HolderB>());
        Assert.Contains("[TalvenStateManager] No Singleton of type " + typeof(HolderB).FullName + " registered", _log.Errors);
    }

    [Fact]
    public void Derived_holder_is_found_under_both_classes_and_unpublish_removes_only_its_own()
    {
        var d = new DerivedRuntimeHolder();
        // One publish registers the instance under its own class and under the base class.
        d.Publish(true);
        Assert.Same(d, TalvenStateManager.GetSingleton<BaseRuntimeHolder>());
        Assert.Same(d, TalvenStateManager.GetSingleton<DerivedRuntimeHolder>());
        // The base class's field comes before the derived one's.
        Assert.Equal(new[] { "Step", "Editing" }, d.GetFieldDict().Keys);
        Assert.True(TalvenStateManager.SingletonFieldDictionary.ContainsKey("BaseRuntimeHolder"));
        d.UnPublish();
        Assert.Null(TalvenStateManager.GetSingleton<DerivedRuntimeHolder>(true));
        // The base class entry stays after UnPublish and returns the same instance, whose fields
        // are by now invalid.
        Assert.Same(d, TalvenStateManager.GetSingleton<BaseRuntimeHolder>(true));
        Assert.False(d.Step.Valid);
    }

    [Fact]
    public void Unpublish_of_a_non_singleton_logs_only_when_another_singleton_is_registered()
    {
        var local = new HolderA();
        local.Publish(false);
        // No singleton is registered, so there is nothing to mismatch and nothing is logged.
        local.UnPublish();
        Assert.Empty(_log.Errors);

        var registered = PublishA();
        var other = new HolderA();
        other.Publish(false);
        // The registered holder is a different instance. This is logged, and the entry is removed
        // regardless, while that other holder's fields stay valid.
        other.UnPublish();
        Assert.Contains("[TalvenStateManager] Attempt to remove mismatched singleton stateholder " + typeof(HolderA).FullName, _log.Errors);
        Assert.Null(TalvenStateManager.GetSingleton<HolderA>(true));
        Assert.True(registered.Count.Valid);
    }

    [Fact]
    public void Republished_holder_fires_callbacks_still_attached()
    {
        var a = PublishA();
        var c = new Counter();
        TalvenStateManager.Subscribe(this, c.Hit, a.Count);
        // UnPublish leaves callbacks attached. Set(1) is silent while the field is invalid, and
        // after publishing again Set(2) makes the second call; publishing itself makes none.
        a.UnPublish();
        a.Count.Set(1);
        Assert.Equal(1, c.Calls);
        a.Publish(true);
        a.Count.Set(2);
        Assert.Equal(2, c.Calls);
    }

    [Fact]
    public void Throwing_waiter_still_lets_publish_finish_registration_and_later_waiters_run()
    {
        bool laterRan = false;
        // The failing waiter is added first, so the later one runs only if the exception is held
        // back until the others are done.
        TalvenStateManager.WaitForSingleton<DerivedRuntimeHolder>("w1", () => throw new InvalidOperationException("waiter"));
        TalvenStateManager.WaitForSingleton<DerivedRuntimeHolder>("w2", () => laterRan = true);
        var d = new DerivedRuntimeHolder();
        Assert.Throws<InvalidOperationException>(() => d.Publish(true));
        Assert.True(laterRan);
        // Registration under the base class must be complete too, even though Publish ended with
        // the waiter's exception.
        Assert.Same(d, TalvenStateManager.GetSingleton<BaseRuntimeHolder>(true));
    }
}
