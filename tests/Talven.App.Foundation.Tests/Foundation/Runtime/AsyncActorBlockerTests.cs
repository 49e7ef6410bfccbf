/*
 * Exercises an asynchronous lock that hands its holder a string key, which must be given back to
 * admit the next waiter. Requests either wait, or with the instant flag return null when the lock
 * is held. ToString and the logged texts expose the queue, so the tests compare them exactly.
 * Destroying the blocker ends pending waits with null, while the holder still releases its own
 * key.
 */
using Talven.Foundation.Runtime;

namespace Talven.Tests.Foundation.Runtime;

public class AsyncActorBlockerTests : RuntimeTestBase
{
    [Fact]
    public void TheFirstActorGetsItsKeyAtOnceAndTheSecondWaitsForTheRelease()
    {
        var blocker = new AsyncActorBlocker();
        Assert.Equal("Actor Blocker Open", blocker.ToString());
        // The key is the given name plus a request number that starts at 0 and is shared by all
        // names, hence Save_0 and then Undo_1.
        var first = blocker.ActorWaitForLock("Save");
        Assert.Equal("Save_0", Host.Wait(first));
        Assert.Empty(Lines);

        var second = blocker.ActorWaitForLock("Undo");
        Assert.False(second.IsCompleted);
        // The log text is taken before Undo_1 joins the queue, so it says Waiting 1; afterwards
        // ToString says 2. The count includes the holder.
        Assert.Contains("[Actor] Undo_1 must wait for \nActor Blocker Locked by Save_0 Waiting 1\n  Save_0: 1\n", Texts);
        Assert.Equal("Actor Blocker Locked by Save_0 Waiting 2\n  Save_0: 1\n  Undo_1: 1\n", blocker.ToString());

        blocker.ActorReleaseLock("Save_0");
        Assert.Equal("Undo_1", Host.Wait(second));
        blocker.ActorReleaseLock("Undo_1");
        Assert.Equal("Actor Blocker Open", blocker.ToString());
    }

    [Fact]
    public void AnInstantRequestOnAHeldLockGivesNoneAndLeavesNoKey()
    {
        var blocker = new AsyncActorBlocker();
        var held = Host.Wait(blocker.ActorWaitForLock("Drag"));
        Assert.Null(Host.Wait(blocker.ActorWaitForLock("Drag", instant: true)));
        Assert.Equal("Actor Blocker Locked by Drag_0 Waiting 1\n  Drag_0: 1\n", blocker.ToString());
        blocker.ActorReleaseLock(held);
        // The refused request used up number 1 although it left no entry, so the next key is
        // Drag_2.
        Assert.Equal("Drag_2", Host.Wait(blocker.ActorWaitForLock("Drag", instant: true)));
    }

    [Fact]
    public void DestroyEndsTheWaitsAndTheHoldersReleaseDisposes()
    {
        var blocker = new AsyncActorBlocker();
        var holder = Host.Wait(blocker.ActorWaitForLock("A"));
        var w1 = blocker.ActorWaitForLock("B");
        var w2 = blocker.ActorWaitForLock("C");
        blocker.Destroy();
        Assert.Null(Host.Wait(w1));
        Assert.Null(Host.Wait(w2));

        int before = Lines.Count;
        // A request after Destroy gets null without waiting, and the line count shows that it logs
        // nothing.
        Assert.Null(Host.Wait(blocker.ActorWaitForLock("D")));
        Assert.Equal(before, Lines.Count);

        blocker.ActorReleaseLock(holder);
        Assert.Equal("Actor Blocker Open", blocker.ToString());
    }

    [Fact]
    public void TheLockIsNotReentrant()
    {
        var blocker = new AsyncActorBlocker();
        Host.Wait(blocker.ActorWaitForLock("Save"));
        // The same name gets no special treatment: the second request queues behind the first, and
        // only Destroy ends its wait here.
        var again = blocker.ActorWaitForLock("Save");
        Host.Step(3);
        Assert.False(again.IsCompleted);
        blocker.Destroy();
        Assert.Null(Host.Wait(again));
    }

    [Fact]
    public void ReleasingAnUnknownKeyIsLoggedAndKeepsTheLock()
    {
        var blocker = new AsyncActorBlocker();
        Host.Wait(blocker.ActorWaitForLock("A"));
        blocker.ActorReleaseLock("Nope_9");
        Assert.Contains("[ACTOR] Trying to remove unknown actor: Nope_9", Texts);
        // An instant request serves as a probe: null means that A still holds the lock after the
        // unknown key was refused.
        Assert.Null(Host.Wait(blocker.ActorWaitForLock("B", instant: true)));
    }

    [Fact]
    public void WaitersAreAdmittedInArrivalOrder()
    {
        var blocker = new AsyncActorBlocker();
        var key = Host.Wait(blocker.ActorWaitForLock("A"));
        var waits = Enumerable.Range(0, 4).Select(i => blocker.ActorWaitForLock("W")).ToArray();
        var order = new List<string>();
        for (int i = 0; i < waits.Length; i++)
        {
            // Each pass releases the current key and takes the next waiter's. A used number 0, so
            // the waiters hold 1 to 4, and any other admission order would leave Host.Wait on a
            // task that is not next.
            blocker.ActorReleaseLock(key);
            key = Host.Wait(waits[i]);
            order.Add(key!);
        }
        Assert.Equal(new[] { "W_1", "W_2", "W_3", "W_4" }, order);
    }
}
