/*
 * Checks that OrderedAsyncLock serves waiters first come, first served, that a timed-out waiter
 * gives up its place, and that releasing an unheld lock throws.
 */
using Talven.Foundation.Runtime;

namespace Talven.Tests.Foundation.Runtime;

public sealed class OrderedAsyncLockTests
{
    /// <summary>
    /// Limits how long the test itself waits, so a lost wake-up fails the test instead of hanging
    /// it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Waiters_get_the_lock_in_the_order_they_asked()
    {
        var gate = new OrderedAsyncLock();
        Assert.True(await gate.WaitAsync(Timeout.InfiniteTimeSpan));
        var order = new List<int>();
        // ToArray makes the five WaitAsync calls one after another, so i is also the place in
        // line. A waiter's task ends after its add to the list, so awaiting it before the next
        // Release keeps the adds in serving order.
        var waiters = Enumerable.Range(0, 5).Select(i => gate.WaitAsync(Timeout.InfiniteTimeSpan).ContinueWith(t =>
        {
            lock (order) order.Add(i);
            return t.Result;
        }, TaskScheduler.Default)).ToArray();
        for (int i = 0; i < waiters.Length; i++)
        {
            gate.Release();
            Assert.True(await waiters[i].WaitAsync(Bound));
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, order);
    }

    [Fact]
    public async Task A_waiter_that_times_out_leaves_the_line_and_the_next_one_is_served()
    {
        var gate = new OrderedAsyncLock();
        await gate.WaitAsync(Timeout.InfiniteTimeSpan);
        var impatient = gate.WaitAsync(TimeSpan.FromMilliseconds(20));
        var patient = gate.WaitAsync(Timeout.InfiniteTimeSpan);
        Assert.False(await impatient.WaitAsync(Bound));
        gate.Release();
        Assert.True(await patient.WaitAsync(Bound));
        gate.Release();
        // Two waits succeeded and two releases matched them; the timed-out wait took nothing, so a
        // third release has no holder.
        Assert.Throws<InvalidOperationException>(gate.Release);
    }
}
