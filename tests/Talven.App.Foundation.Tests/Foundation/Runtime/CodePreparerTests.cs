/*
 * Measures whether CodePreparer really spares a thread the JIT work of first calls. Two classes
 * with the same code are run through the same set of calls, one prepared on another thread and one
 * untouched, and the runtime's per-thread count of compiled methods is compared. Further tests
 * cover members that have no code to prepare, and cancellation.
 */
using System.Runtime;
using Talven.Foundation.Runtime;

namespace Talven.Tests.Foundation.Runtime;

public class CodePreparerTests
{
    // Two copies of the same code: one compiled ahead on another thread, one left to its first call.
    private sealed class Prepared
    {
        private int _sum;
        public int Add(int value) => _sum += Twice(value);
        private static int Twice(int value) => value * 2;
        public async Task<int> AwaitAsync(Task<int> pending) => Add(await pending) + Add(await Task.FromResult(1));
        public async Task AwaitPlainAsync(Task<int> pending) => Add(await pending);
        public Func<int, int> Adder() => value => Add(value);
    }

    /// <summary>
    /// Must keep the same members as Prepared, and must not be called before the measurement, or
    /// the comparison loses its meaning.
    /// </summary>
    private sealed class Unprepared
    {
        private int _sum;
        public int Add(int value) => _sum += Twice(value);
        private static int Twice(int value) => value * 2;
        public async Task<int> AwaitAsync(Task<int> pending) => Add(await pending) + Add(await Task.FromResult(1));
        public async Task AwaitPlainAsync(Task<int> pending) => Add(await pending);
        public Func<int, int> Adder() => value => Add(value);
    }

    /// <summary>
    /// Counts the current thread only, so methods compiled meanwhile on other threads do not
    /// disturb the difference.
    /// </summary>
    private static long CompiledHere() => JitInfo.GetCompiledMethodCount(currentThread: true);

    // Calls every path, the async one through an await that does not complete at once; how many methods this thread compiled.
    private static long CompiledByFirstCalls(Func<int, int> add, Func<Task<int>, Task<int>> awaitAsync, Func<Task<int>, Task> awaitPlainAsync,
        Func<Func<int, int>> adder)
    {
        // Left incomplete until the second count is read, so both async methods run up to their
        // first await and suspend inside the measured span. The rest of them runs after SetResult
        // and is not counted.
        var pending = new TaskCompletionSource<int>();
        long before = CompiledHere();
        add(1);
        var running = awaitAsync(pending.Task);
        var plain = awaitPlainAsync(pending.Task);
        adder()(2);
        long after = CompiledHere();
        pending.SetResult(3);
        running.GetAwaiter().GetResult();
        plain.GetAwaiter().GetResult();
        return after - before;
    }

    [Fact]
    public async Task Prepared_code_is_not_compiled_again_by_its_first_calls_on_another_thread()
    {
        // The shared machinery the calls go through, compiled once for both.
        CompiledByFirstCalls(v => v, async t => await t, async t => await t, () => v => v);

        // Runs on a pool thread. The test may resume on a different thread after the await, which
        // does no harm because each measurement takes both of its counts within one synchronous
        // call.
        int count = await Task.Run(() => CodePreparer.PrepareTypes([typeof(Prepared)]));
        var prepared = new Prepared();
        var unprepared = new Unprepared();
        long preparedCost = CompiledByFirstCalls(prepared.Add, prepared.AwaitAsync, prepared.AwaitPlainAsync, prepared.Adder);
        long unpreparedCost = CompiledByFirstCalls(unprepared.Add, unprepared.AwaitAsync, unprepared.AwaitPlainAsync, unprepared.Adder);

        // Prepared declares five methods, so a count of six needs generated members too, such as
        // the constructor, the lambda body or the async state machines.
        Assert.True(count >= 6, "prepared " + count);
        // Shows that the measurement can see compilation at all; without it, the zero below could
        // pass for the wrong reason.
        Assert.True(unpreparedCost >= 5, "unprepared " + unpreparedCost);
        Assert.Equal(0, preparedCost);
    }

    [Fact]
    public void Interfaces_open_generics_and_abstract_members_are_skipped()
    {
        Assert.Equal(0, CodePreparer.PrepareTypes([typeof(IDisposable), typeof(List<>)]));
        // This overload of Stream.Read is abstract and has no body to compile, so it adds nothing
        // to the count.
        Assert.Equal(0, CodePreparer.PrepareMethods([typeof(Stream).GetMethod(nameof(Stream.Read), [typeof(byte[]), typeof(int), typeof(int)])!]));
    }

    [Fact]
    public void A_cancelled_preparation_stops()
    {
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        // Assert.Throws wants exactly this exception type; a derived one such as
        // TaskCanceledException would fail the test.
        Assert.Throws<OperationCanceledException>(() => CodePreparer.PrepareTypes([typeof(Prepared)], cancelled.Token));
    }
}
