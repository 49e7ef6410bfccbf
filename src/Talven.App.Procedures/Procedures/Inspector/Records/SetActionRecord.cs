using Talven.Foundation.Serialization;

namespace Talven.Procedures.Inspector;

/// <summary>
/// Sets one field or list element to a new value; both values are kept as JSON text with their runtime types, so a
/// subclass value comes back as that subclass.
/// </summary>
public class SetActionRecord : ActionRecord
{
    /// <summary>A value is about to be, or was, written: (parent address, local id, value).</summary>
    public delegate void SetActionPerformedHandler(List<string> parentAddress, string localId, object? value);

    /// <summary>A record to perform in place of a plain set (a file rename for a file name, say), or null.</summary>
    public delegate ActionRecord? UpgradeSetActionHandler(SetActionRecord record, List<string> parentAddress, string localId, object? newValue);

    public static event SetActionPerformedHandler? OnPreSetActionPerformed;
    public static event SetActionPerformedHandler? OnPostSetActionPerformed;
    public static event UpgradeSetActionHandler? OnUpgradeSetAction;

    static SetActionRecord() => Talven.Engine.StaticResets.Register("Inspector.SetActionRecord", () =>
    {
        OnPreSetActionPerformed = null;
        OnPostSetActionPerformed = null;
        OnUpgradeSetAction = null;
    });

    private readonly List<string>? _parentAddress;
    private readonly string? _localId;
    private readonly Type? _oldValueType;
    private readonly string? _oldJson;
    private readonly Type? _newValueType;
    private readonly string? _newJson;
    private readonly List<string>? _suggestedSelect;

    public SetActionRecord(TypeInstanceTracker? tracker, object? newValue, WindowSetup? currentWindowSetup = null) : base(currentWindowSetup)
    {
        if (tracker is null)
        {
            Talven.Engine.Log.Info("[Inspector] TrackerLess empty action");
            return;
        }
        Talven.Engine.Log.Info("[Inspector] Build SetActionRecord " + tracker.LocalId + " val " + (newValue?.ToString() ?? "NULL"));
        if (tracker.Parent is null || string.IsNullOrEmpty(tracker.LocalId)) return;
        _window = tracker.Window;
        _parentAddress = tracker.Parent.GetUndoIdChain();
        _localId = tracker.LocalId;
        // A null value keeps the declared type.
        _oldValueType = tracker.Value?.GetType() ?? tracker.ValueType;
        _oldJson = TextOf(tracker.Value);
        _newValueType = newValue?.GetType() ?? tracker.ValueType;
        _newJson = TextOf(newValue);
        Talven.Engine.Log.Info("[Inspector] Set New value " + (_newJson ?? "NULL"));
        SetSelection(tracker);
        _valid = true;
    }

    /// <summary>Sets the value at an address (a whole record, say) in the given window, from the old value to the new one.</summary>
    /// <param name="suggestedSelect">An address to select after doing, or null.</param>
    /// <param name="replaces">The record this one stands in for: its selection before is this one's, so undo returns there.</param>
    public SetActionRecord(JsonWindow? window, IReadOnlyList<string> address, Type valueType, object? oldValue, object? newValue,
        List<string>? suggestedSelect = null, ActionRecord? replaces = null) : base(replaces?.PreviousWindowSetup)
    {
        if (address.Count == 0) return;
        _suggestedSelect = suggestedSelect is null ? null : new List<string>(suggestedSelect);
        if (replaces is not null)
            SetSelection(replaces.SelectionAddressBefore is { } before ? new List<string>(before) : null, replaces.SelectionFrameBefore, replaces.SelectionWindowBefore);
        _window = window;
        _parentAddress = address.Take(address.Count - 1).ToList();
        _localId = address[^1];
        _oldValueType = oldValue?.GetType() ?? valueType;
        _oldJson = TextOf(oldValue);
        _newValueType = newValue?.GetType() ?? valueType;
        _newJson = TextOf(newValue);
        _valid = true;
    }

    /// <summary>Sets the field at an address of the stack's object; the declared type serves only for a null value.</summary>
    /// <param name="suggestedSelect">An address to select after doing, or null.</param>
    public SetActionRecord(UndoStack stack, List<string> fieldAddress, object? newValue, Type fieldType, JsonWindow? window,
        List<string>? suggestedSelect = null, WindowSetup? currentWindowSetup = null) : base(currentWindowSetup)
    {
        if (fieldAddress.Count == 0) return;
        _window = window;
        _parentAddress = fieldAddress.Take(fieldAddress.Count - 1).ToList();
        _localId = fieldAddress[^1];
        object? old = stack.GetObjectChain(fieldAddress, null, true) is { Count: > 0 } chain ? chain[^1] : null;
        _oldValueType = old?.GetType() ?? fieldType;
        _oldJson = TextOf(old);
        _newValueType = newValue?.GetType() ?? fieldType;
        _newJson = TextOf(newValue);
        _suggestedSelect = suggestedSelect is null ? null : new List<string>(suggestedSelect);
        if (window is not null) SetSelection(new List<string>(fieldAddress), window.ActiveFrame?.FrameID, window.WindowID);
        _valid = true;
    }

    // A null value has no text; its declared type stands beside it.
    private static string? TextOf(object? value) => value is null ? null : JsonHelper.ToJson(value);

    public string? OldValueJson => _oldJson;

    public string? NewValueJson => _newJson;

    public Type? NewValueType => _newValueType;

    public override void Do() => Apply(_newJson, _newValueType, true);

    public override void Undo() => Apply(_oldJson, _oldValueType, false);

    /// <summary>The first record a handler offers in place of this set, asked in subscription order.</summary>
    public override ActionRecord? UpgradeToMoreComplex()
    {
        if (OnUpgradeSetAction is not { } handlers || _parentAddress is null || Stack is not { } stack) return null;
        object? value = _newJson is null ? null : JsonHelper.FromJson(_newJson, _newValueType!, stack.DeserializeSettings);
        foreach (UpgradeSetActionHandler handler in handlers.GetInvocationList())
            if (handler(this, _parentAddress, _localId!, value) is { } upgrade) return upgrade;
        return null;
    }

    /// <summary>True when the value the action of this mode writes is null: the old value for an undo, else the new one.</summary>
    public bool NewValueIsNull(UndoStack.ExecuteMode mode) => (mode == UndoStack.ExecuteMode.Undo ? _oldJson : _newJson) is null;

    protected virtual void OnPostDoSet(List<string> parentAddress, string localId, object? value)
    {
        if (_suggestedSelect is not null) ActionSuggestsSelect(new List<string>(_suggestedSelect), FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll);
    }

    protected virtual void OnPostUndoSet(List<string> parentAddress, string localId, object? value)
    {
    }

    public override List<string>? GetElementAddress() => _parentAddress is null ? null : UndoStack.BuildFullAddress(_parentAddress, _localId!);

    private void Apply(string? json, Type? type, bool doing)
    {
        if (_parentAddress is null)
        {
            Talven.Engine.Log.Info("[Inspector] Null parent address in SetActionRecord");
            return;
        }
        Talven.Engine.Log.Info("[Inspector] Setting child " + _localId + " to json " + json);
        var stack = Stack!;
        var parent = stack.GetObjectFromAddress(_parentAddress);
        object? value = json is null ? null : JsonHelper.FromJson(json, type!, stack.DeserializeSettings);
        OnPreSetActionPerformed?.Invoke(_parentAddress, _localId!, value);
        SetChildFromObject(parent, _localId!, value);
        OnPostSetActionPerformed?.Invoke(_parentAddress, _localId!, value);
        stack.RefreshDisplay(_parentAddress, _localId!);
        if (doing) OnPostDoSet(_parentAddress, _localId!, value);
        else OnPostUndoSet(_parentAddress, _localId!, value);
    }
}
