/*
 * Holds a value and announces changes to it. Set compares, stores and then passes the callback
 * snapshot to TalvenStateManager.CallOrDefer, so an open batch can delay it. Reading Value during
 * a computed field's evaluation makes this field its dependency; ToString reads the value without
 * recording.
 */
using Talven.Engine;

namespace Talven.Foundation.State;

/// <summary>An observable value of a holder. Setting an equal value notifies no one unless forced.</summary>
public class StateField<T> : StateFieldBase
{
    protected T _value;

    /// <summary>When set, every change is logged with this prefix.</summary>
    internal string? _logPrefix;

    public StateField()
    {
        _value = default!;
    }

    public StateField(T initialValue, string? logPrefix = null)
    {
        _value = initialValue;
        _logPrefix = logPrefix;
    }

    public virtual T Value
    {
        get
        {
            if (_currentlyRecordingList is not null) RecordRead();
            return _value;
        }
    }

    public virtual void Set(T value, bool forceTrigger = false)
    {
        if (!forceTrigger && StateEquality<T>.AreEqual(_value, value)) return;
        if (_logPrefix is not null)
            Log.Info(_logPrefix + " changed from " + LogText(_value) + " to " + LogText(value));
        _value = value;
        // Runs after the value is stored, so callbacks read the new one. A field whose holder is
        // unpublished stores silently.
        if (Valid) TalvenStateManager.CallOrDefer(_callbacks);
    }

    public void SetWithoutNotify(T value) => _value = value;

    public override string ToString() => StateText.Format(_value);

    public static implicit operator T(StateField<T> field) => field.Value;

    private static string LogText(T value) => value is null ? "NULL" : StateText.Format(value);
}
