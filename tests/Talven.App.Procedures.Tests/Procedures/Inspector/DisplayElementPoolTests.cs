/*
 * Tests the pool that lends rows to user objects over repeated passes. MarkUsedForReuse marks the
 * rows in use, UseInstance claims them back for users that are still visible, and
 * MoveMarkedToUnused frees those left marked. UseInstance returns true when the user gets a row it
 * did not hold, whether new or recycled, and false when it keeps its own.
 */
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector;

public class DisplayElementPoolTests : IDisposable
{
    private readonly InspectorTreeFixture _fx = new();
    private readonly DisplayElementPool<DisplayBase> _pool;
    private readonly object _a = new();
    private readonly object _b = new();

    public DisplayElementPoolTests() =>
        _pool = new DisplayElementPool<DisplayBase>(InspectorTreeFixture.MakeTemplate<TestLineRow>("Line", 30f), _fx.Frame.PoolParent);

    /// <summary>
    /// The pool goes first because its parent object belongs to the fixture's frame.
    /// </summary>
    public void Dispose()
    {
        _pool.Dispose();
        _fx.Dispose();
    }

    [Fact]
    public void A_user_visible_in_two_passes_keeps_its_row()
    {
        Assert.True(_pool.UseInstance(_a, out var first, _fx.Content));
        Assert.Equal("[Line]", first.SceneObject.Name);
        _pool.MarkUsedForReuse();
        Assert.False(_pool.UseInstance(_a, out var again, _fx.Content));
        _pool.MoveMarkedToUnused();

        Assert.Same(first, again);
        Assert.Equal(1, _pool.UsedCount);
    }

    [Fact]
    public void A_freed_row_serves_the_next_user()
    {
        _pool.UseInstance(_a, out var row, _fx.Content);
        // The counter numbers rows when they are made, so an equal value after the reuse shows
        // that no new row was created.
        long counter = row.Counter;
        _pool.MarkUsedForReuse();
        _pool.MoveMarkedToUnused();

        Assert.False(row.SceneObject.ActiveSelf);
        Assert.True(_pool.UseInstance(_b, out var reused, _fx.Content));
        Assert.Same(row, reused);
        Assert.Equal(counter, reused.Counter);
        Assert.True(reused.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Rows_are_numbered_in_order_and_marking_nothing_does_nothing()
    {
        _pool.MarkUsedForReuse();
        _pool.MoveMarkedToUnused();
        _pool.UseInstance(_a, out var first, _fx.Content);
        _pool.UseInstance(_b, out var second, _fx.Content);

        Assert.Equal(first.Counter + 1, second.Counter);
        Assert.Equal(0, _pool.UnusedCount);
    }

    [Fact]
    public void A_row_destroyed_elsewhere_is_reported_and_replaced()
    {
        _pool.UseInstance(_a, out var row, _fx.Content);
        // The row is destroyed while _a still holds it, without the pool being told. The next
        // request has to notice this, log the old counter and hand out a new row.
        EngineObject.DestroyImmediate(row.SceneObject);

        Assert.True(_pool.UseInstance(_a, out var fresh, _fx.Content));
        Assert.NotSame(row, fresh);
        Assert.Contains("[Inspector] Returning destroyed DisplayBase " + row.Counter, _fx.Log.Errors);
    }

    [Fact]
    public void Keeping_a_recycled_user_is_an_error()
    {
        // No row was ever lent to _a, so there is nothing to keep; the pool logs this instead of
        // throwing.
        _pool.KeepUsing(_a);

        Assert.Contains(_fx.Log.Errors, e => e.StartsWith("[Inspector] UI for ", StringComparison.Ordinal) && e.EndsWith(" already recycled", StringComparison.Ordinal));
    }
}
