/*
 * Checks how the manager swaps its undo stack when the edited object changes, and that the swap
 * respects the lock an undo holds. Both tests call SetEditedObject on the window fixture's
 * manager, with this class's own blocker installed, and compare UndoStack by reference before and
 * after.
 */
using Talven.Engine;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.Inspector.Undo;

public class EditedObjectTests : IDisposable
{
    private readonly WindowFixture _fx = new();
    private readonly Talven.Foundation.Runtime.AsyncActorBlocker _blocker = new();

    public EditedObjectTests() => _fx.Manager.UiBlocker = _blocker;

    public void Dispose()
    {
        _fx.Manager.UndoStack?.Dispose();
        _blocker.Destroy();
        _fx.Dispose();
    }

    [Fact]
    public void Editing_another_object_disposes_the_old_stack_and_the_same_object_keeps_it()
    {
        var first = new Holder();
        _fx.Tree.Host.Run(() => _fx.Manager.SetEditedObject(first));
        var stack = _fx.Manager.UndoStack!;
        var record = new ProbeRecord("a", new List<string>());
        stack.RecordAndPerformAction(record, false);

        _fx.Tree.Host.Run(() => _fx.Manager.SetEditedObject(first));
        Assert.Same(stack, _fx.Manager.UndoStack);
        Assert.Contains(_fx.Tree.Log.Infos, l => l.EndsWith("Called with same object", StringComparison.Ordinal));

        _fx.Tree.Host.Run(() => _fx.Manager.SetEditedObject(new Holder()));
        Assert.NotSame(stack, _fx.Manager.UndoStack);
        Assert.Equal(1, record.Disposed);
    }

    [Fact]
    public void Changing_the_edited_object_waits_for_a_running_undo()
    {
        _fx.Tree.Host.Run(() => _fx.Manager.SetEditedObject(new Holder()));
        var stack = _fx.Manager.UndoStack!;
        // Holding the lock under the actor name "Undo" imitates an undo in progress; the returned
        // key is needed to release it.
        string? undoKey = _fx.Tree.Host.Run(() => _blocker.ActorWaitForLock("Undo"));

        // Not wrapped in Host.Run: the change cannot finish until the lock is released below, so
        // it is started here and only stepped.
        var change = _fx.Manager.SetEditedObject(new Holder());
        _fx.Tree.Host.Step(3);
        Assert.Same(stack, _fx.Manager.UndoStack);

        _blocker.ActorReleaseLock(undoKey);
        _fx.Tree.Host.RunUntil(() => change.IsCompleted);
        Assert.NotSame(stack, _fx.Manager.UndoStack);
    }
}
