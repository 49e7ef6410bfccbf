/*
 * Pins down how a lock held by keys changes state and when it announces a change. Lock() pairs
 * each new ObjectBasedLock with a list fed by its event, so the tests compare the whole sequence
 * of changes as well as the current flag.
 */
using Talven.Foundation.Util;

namespace Talven.Tests.Foundation.Util;

public class ObjectBasedLockTests
{
    private static (ObjectBasedLock Lock, List<bool> Events) Lock()
    {
        var l = new ObjectBasedLock();
        var events = new List<bool>();
        l.OnActiveStateChanged += events.Add;
        return (l, events);
    }

    [Fact]
    public void The_same_key_twice_is_freed_by_one_removal_and_two_keys_need_two()
    {
        var (l, events) = Lock();
        var a = new object();
        var b = new object();
        l.AddKey(a);
        l.AddKey(a);
        l.RemoveKey(a);
        Assert.False(l.active);
        l.AddKey(a);
        l.AddKey(b);
        l.RemoveKey(a);
        Assert.True(l.active);
        // Removing a key that was never added has no effect; b alone still holds the lock.
        l.RemoveKey(new object());
        l.RemoveKey(b);
        Assert.False(l.active);
        Assert.Equal(new[] { true, false, true, false }, events);
    }

    [Fact]
    public void Created_keys_are_distinct_values_and_a_held_lock_takes_one_without_an_event()
    {
        var (l, events) = Lock();
        var first = l.CreateAndAddKey();
        var second = l.CreateAndAddKey();
        Assert.NotEqual(first, second);
        // Key values count up by one, and the second key raises no event because the lock is
        // already held.
        Assert.Equal(first.value + 1, second.value);
        Assert.Equal($"Key value: {first.value}", first.ToString());
        Assert.Equal(new[] { true }, events);
        l.RemoveKey(first);
        l.RemoveKey(second);
        Assert.Equal(new[] { true, false }, events);
    }

    [Fact]
    public void A_forced_release_with_keys_held_is_taken_again_by_the_next_new_key()
    {
        var (l, events) = Lock();
        l.AddKey("a");
        l.SetActiveState(false);
        l.SetActiveState(false);
        Assert.False(l.active);
        // "a" is still registered after the forced release, so adding it again does not retake the
        // lock; only the unseen key "b" does.
        l.AddKey("a");
        Assert.False(l.active);
        l.AddKey("b");
        Assert.True(l.active);
        Assert.Equal(new[] { true, false, true }, events);
    }
}
