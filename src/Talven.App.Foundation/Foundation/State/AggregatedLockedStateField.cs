/*
 * Keeps a set of keys and, after each lock or unlock, sets the inherited flag by whether any key
 * is left.
 */
namespace Talven.Foundation.State;

/// <summary>A flag that is true exactly while at least one key holds it.</summary>
public class AggregatedLockedStateField : StateField<bool>
{
    private readonly HashSet<object> _lockKeys = new();

    public AggregatedLockedStateField() : base(false)
    {
    }

    public void LockForKey(object key)
    {
        _lockKeys.Add(key);
        Set(_lockKeys.Count > 0);
    }

    public void UnlockForKey(object key)
    {
        // Keys form a set, so one unlock undoes repeated locks by the same key; an unknown key
        // changes nothing.
        _lockKeys.Remove(key);
        Set(_lockKeys.Count > 0);
    }

    public void SetLockedForKey(object key, bool locked)
    {
        if (locked) LockForKey(key);
        else UnlockForKey(key);
    }

    public static string CreateKey() => Guid.NewGuid().ToString("D");
}
