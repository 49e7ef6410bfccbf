/*
 * Exercises user-triggered undo and redo on an UndoStack, which must take a lock before they run
 * and which finish by running queued post tasks. The fixture supplies the stack, the blocker that
 * hands out lock keys, the log, and a host that advances async code step by step, so a test
 * decides when a waiting call may go on. Tests perform actions or queue tasks first, then start a
 * press or a pass, and read level, mode, hook count and lock once the host has driven it.
 */
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Undo;

public class UserUndoTests : IDisposable
{
    private readonly UndoStackFixture _fx = new();
    private UndoStack Stack => _fx.Stack;
    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_user_undo_waits_for_the_blocker_and_ends_with_the_mode_cleared()
    {
        _fx.Perform("a");
        // Holding the lock here is what keeps the undo below waiting; the returned key is needed
        // to release it.
        string? other = _fx.Host.Run(() => _fx.Blocker.ActorWaitForLock("Save"));

        var undo = Stack.UserUndoAsync();
        _fx.Host.Step(3);
        Assert.Equal(1, Stack.CurrentLevel);

        _fx.Blocker.ActorReleaseLock(other);
        _fx.Host.RunUntil(() => undo.IsCompleted);

        Assert.True(undo.IsCompletedSuccessfully);
        Assert.Equal((0, UndoStack.ExecuteMode.None), (Stack.CurrentLevel, Stack.Mode));
    }

    [Fact]
    public void A_second_press_waits_for_the_post_tasks_of_the_first()
    {
        _fx.Perform("a");
        _fx.Perform("b");
        var first = new TaskCompletionSource<string?>();
        Stack.OnPostUndoAction += (record, _) =>
        {
            // The first press takes the level from 2 to 1 and the second from 1 to 0, so this test
            // on the level gives an unfinished task to the first press only.
            if (Stack.CurrentLevel == 1) Stack.AddAsyncPostTask(() => first.Task);
        };
        int hooks = 0;
        Stack.OnApplyAsyncPostHook += () => hooks++;

        var press1 = Stack.UserUndoAsync();
        var press2 = Stack.UserUndoAsync();
        _fx.Host.RunUntil(() => Stack.CurrentLevel == 1);
        _fx.Host.Step(3);
        // Level 1 shows that the second press has not begun, and 0 hooks that the post hook waits
        // for the open task.
        Assert.Equal((1, 0), (Stack.CurrentLevel, hooks));

        first.SetResult(null);
        _fx.Host.RunUntil(() => press2.IsCompleted);

        Assert.True(press1.IsCompletedSuccessfully && press2.IsCompletedSuccessfully);
        Assert.Equal((0, 2), (Stack.CurrentLevel, hooks));
    }

    [Fact]
    public void A_failing_post_task_ends_the_pass_and_keeps_the_rest_queued()
    {
        var ran = new List<string>();
        int hooks = 0;
        Stack.OnApplyAsyncPostHook += () => hooks++;
        Stack.AddAsyncPostTask(() =>
        {
            ran.Add("one");
            Stack.AddAsyncPostTask(() => { ran.Add("added meanwhile"); return Task.FromResult<string?>(null); });
            // A returned string is logged as an error and the pass goes on to "two"; a thrown
            // exception, as there, ends it.
            return Task.FromResult<string?>("one went wrong");
        });
        Stack.AddAsyncPostTask(() => { ran.Add("two"); return Task.FromException<string?>(new IOException("disk")); });
        Stack.AddAsyncPostTask(() => { ran.Add("three"); return Task.FromResult<string?>(null); });

        var error = Assert.Throws<IOException>(() => _fx.Host.Run(Stack.ApplyAccumulatedAsyncPostActions));

        Assert.Equal("disk", error.Message);
        Assert.Equal(new[] { "one", "two" }, ran);
        // The failed task is not kept: the two left are "three" and the one added during the pass.
        // The hook is skipped, so it counts 1 only after the second pass.
        Assert.Equal((2, 0), (Stack.PendingPostTaskCount, hooks));
        Assert.Contains(_fx.Log.Errors, e => e.EndsWith("one went wrong", StringComparison.Ordinal));

        _fx.Host.Run(Stack.ApplyAccumulatedAsyncPostActions);
        Assert.Equal(new[] { "one", "two", "three", "added meanwhile" }, ran);
        Assert.Equal(1, hooks);
    }

    [Fact]
    public void A_failing_user_redo_releases_the_lock_and_keeps_the_mode()
    {
        var a = _fx.Perform("a");
        Stack.Undo(false, false);
        // The synchronous undo has left one action to redo, and this task makes the redo fail in
        // its post phase.
        Stack.AddAsyncPostTask(() => Task.FromException<string?>(new IOException("post")));

        Assert.Throws<IOException>(() => _fx.Host.Run(Stack.UserRedoAsync));

        Assert.Equal(UndoStack.ExecuteMode.Redo, Stack.Mode);
        // An instant request yields a key only if the lock is free, so a non-null key proves that
        // the failed redo let go of it.
        string? key = _fx.Host.Run(() => _fx.Blocker.ActorWaitForLock("Next", instant: true));
        Assert.NotNull(key);
        Assert.Equal(1, a.LevelSeen);
    }

    [Fact]
    public void A_destroyed_blocker_undoes_nothing()
    {
        _fx.Perform("a");
        _fx.Blocker.Destroy();

        // The call must end without throwing even though no lock can be had; the unchanged level
        // shows the action was left in place.
        _fx.Host.Run(Stack.UserUndoAsync);

        Assert.Equal(1, Stack.CurrentLevel);
    }
}
