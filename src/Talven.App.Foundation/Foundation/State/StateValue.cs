/*
 * Resolves one configured holder and field name, then mirrors that field's text to listeners. A
 * successful Init subscribes ReEvaluate, which Subscribe runs at once or at the end of an open
 * batch; later changes take the same route. A failed lookup reports invalid together with the last
 * known text.
 */
using Talven.Engine;

namespace Talven.Foundation.State;

/// <summary>Follows one field named by holder class and field name, and reports its text form.</summary>
public class StateValue : IDisposable
{
    public string StateHolderType = "";
    public string FieldName = "";
    private StateFieldBase? _termField;
    private StateValueCallback? _onValueChanged;
    /// <summary>
    /// Without this, a first text of null would equal the initial StringValue and go unreported.
    /// </summary>
    private bool _isReported;
    private bool _disposedValue;

    public bool IsValid { get; private set; }
    public string? StringValue { get; private set; }

    public event StateValueCallback OnValueChanged
    {
        // A new listener immediately receives the current validity and text.
        add
        {
            _onValueChanged += value;
            value?.Invoke(IsValid, StringValue);
        }
        remove => _onValueChanged -= value;
    }

    public void Init(params StateHolderBase[] holders) => Init(StateLookup.With(holders));

    public void Init(OrderedDictionary<string, OrderedDictionary<string, StateFieldBase>> lookup)
    {
        IsValid = true;
        if (!lookup.TryGetValue(StateHolderType, out var fields))
        {
            Log.Error("[StateValue] Reference made to StateHolder type " + StateHolderType + " in StateValue that hasn't been initialized with one");
            IsValid = false;
        }
        else if (fields.TryGetValue(FieldName, out var field))
        {
            _termField = field;
            TalvenStateManager.Subscribe(this, ReEvaluate, field);
            // Skips the invalid report below; Subscribe has already arranged the first evaluation.
            return;
        }
        else
        {
            Log.Error("[StateValue] Reference made to Field " + FieldName + " in StateHolderType " + StateHolderType + " which doesn't have one");
            _termField = null;
            IsValid = false;
        }
        _onValueChanged?.Invoke(false, StringValue);
    }

    public void ReEvaluate()
    {
        // Once the holder is unpublished the text becomes null, which differs from an empty
        // value's "". IsValid is not changed here.
        string? text = _termField is { Valid: true } ? _termField.ToString() : null;
        if (_isReported && text == StringValue) return;
        StringValue = text;
        _isReported = true;
        _onValueChanged?.Invoke(IsValid, text);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_disposedValue) return;
        _disposedValue = true;
        // Detaches ReEvaluate; otherwise the field's callback list would keep this object
        // reachable and calling.
        TalvenStateManager.ClearAllSubscriptions(this);
        IsValid = false;
        _termField = null;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
