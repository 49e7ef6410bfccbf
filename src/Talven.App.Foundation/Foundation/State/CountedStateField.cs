/*
 * Counts calls to Set and those that get past the equality test, then leaves storing and notifying
 * to the base field; SetWithoutNotify bypasses both counters.
 */
namespace Talven.Foundation.State;

/// <summary>A field that counts set calls and changes (a forced set counts as a change).</summary>
public class CountedStateField<T> : StateField<T>
{
    private int _setCallCount;
    private int _changeCount;

    public CountedStateField()
    {
    }

    public CountedStateField(T initialValue, string? logPrefix = null) : base(initialValue, logPrefix)
    {
    }

    public int SetCallCount => _setCallCount;
    public int ChangeCount => _changeCount;

    public override void Set(T value, bool forceTrigger = false)
    {
        _setCallCount++;
        if (!forceTrigger && StateEquality<T>.AreEqual(_value, value)) return;
        _changeCount++;
        // Forced, because the equality question is already settled above and the base would
        // otherwise compare again.
        base.Set(value, true);
    }

    public override string ToString() => base.ToString() + " (" + _changeCount + "/" + _setCallCount + ")";
}
