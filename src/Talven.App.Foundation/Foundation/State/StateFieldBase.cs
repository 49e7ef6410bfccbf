namespace Talven.Foundation.State;

/// <summary>Base of every observable field of a state holder.</summary>
public abstract class StateFieldBase : IDisposable
{
    // The computed field now evaluating; process-wide, main thread only.
    internal static StateFieldBase? _currentlyRecordingField;
    internal static StateChangeCallback? _currentlyRecordingCallback;
    internal static List<StateFieldBase>? _currentlyRecordingList;

    /// <summary>Immutable snapshot of the subscribers; replaced, never edited.</summary>
    protected StateChangeCallback? _callbacks;

    /// <summary>True while the owning holder is published.</summary>
    public bool Valid { get; set; }

    public event StateChangeCallback? Callbacks
    {
        add => _callbacks += value;
        remove => _callbacks -= value;
    }

    /// <summary>The current subscriber list (for diagnostics and tests).</summary>
    public StateChangeCallback? CallbackSnapshot => _callbacks;

    internal void AddCallback(StateChangeCallback callback) => _callbacks += callback;

    internal void RemoveCallback(StateChangeCallback callback) => _callbacks -= callback;

    /// <summary>Records a read into the evaluating computed field, once per read.</summary>
    protected void RecordRead()
    {
        var list = _currentlyRecordingList;
        if (list is null) return;
        list.Add(this);
        _callbacks += _currentlyRecordingCallback;
    }

    public virtual void Dispose()
    {
    }
}
