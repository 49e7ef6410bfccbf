using Talven.Engine;

namespace Talven.Foundation.State;

/// <summary>
/// A computed field: evaluates its function lazily, records every field it read and every holder class
/// it looked up, and re-evaluates when one of them changes.
/// </summary>
public class StateFunc<T> : StateField<T>
{
    private readonly Func<T> _func;
    internal readonly List<StateFieldBase> _ownSubscriptions = new();
    private bool _calculatedOnce;
    private readonly StateChangeCallback _recalculate;

    public StateFunc(T initialValue, Func<T> func, string? logPrefix = null) : base(initialValue, logPrefix)
    {
        _func = func ?? throw new ArgumentNullException(nameof(func));
        _recalculate = Recalculate;
    }

    /// <summary>The fields read during the last evaluation, one entry per read.</summary>
    public IReadOnlyList<StateFieldBase> OwnSubscriptions => _ownSubscriptions;

    public override T Value
    {
        get
        {
            if (!_calculatedOnce) Recalculate();
            return base.Value;
        }
    }

    public void Recalculate()
    {
        _calculatedOnce = true;
        var savedField = _currentlyRecordingField;
        var savedCallback = _currentlyRecordingCallback;
        var savedList = _currentlyRecordingList;
        _currentlyRecordingList = _ownSubscriptions;
        _currentlyRecordingField = this;
        _currentlyRecordingCallback = _recalculate;
        try
        {
            ClearOwnSubscriptions();
            T result = _func();
            Restore(savedField, savedCallback, savedList);
            Set(result);
        }
        catch (Exception e)
        {
            Restore(savedField, savedCallback, savedList);
            Log.Exception(e);
        }
    }

    private static void Restore(StateFieldBase? field, StateChangeCallback? callback, List<StateFieldBase>? list)
    {
        _currentlyRecordingField = field;
        _currentlyRecordingCallback = callback;
        _currentlyRecordingList = list;
    }

    private void ClearOwnSubscriptions()
    {
        foreach (var dependency in _ownSubscriptions) dependency.RemoveCallback(_recalculate);
        _ownSubscriptions.Clear();
        TalvenStateManager.ClearSingletonInterest(this);
    }

    public override void Dispose()
    {
        // Finalisation is not used: the dependencies' callback lists keep this field reachable anyway,
        // and clean-up must run on the main thread.
        ClearOwnSubscriptions();
        base.Dispose();
    }
}
