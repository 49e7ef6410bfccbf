using Talven.Foundation.Serialization;

namespace Talven.Procedures.Inspector;

/// <summary>
/// Sets one field or list element to a new value; both values are kept as JSON text with their runtime types, so a
/// subclass value comes back as that subclass.
/// </summary>
public class SetActionRecord : ActionRecord
{
    private readonly List<string>? _parentAddress;
    private readonly string? _localId;
    private readonly Type? _oldValueType;
    private readonly string? _oldJson;
    private readonly Type? _newValueType;
    private readonly string? _newJson;

    public SetActionRecord(TypeInstanceTracker? tracker, object? newValue, WindowSetup? currentWindowSetup = null) : base(currentWindowSetup)
    {
        if (tracker?.Parent is null || string.IsNullOrEmpty(tracker.LocalId)) return;
        _window = tracker.Window;
        _parentAddress = tracker.Parent.GetUndoIdChain();
        _localId = tracker.LocalId;
        // A null value keeps the declared type.
        _oldValueType = tracker.Value?.GetType() ?? tracker.ValueType;
        _oldJson = JsonHelper.ToJson<object?>(tracker.Value);
        _newValueType = newValue?.GetType() ?? tracker.ValueType;
        _newJson = JsonHelper.ToJson(newValue);
        SetSelection(tracker);
        _valid = true;
    }

    public string? OldValueJson => _oldJson;

    public string? NewValueJson => _newJson;

    public override void Do() => Apply(_newJson, _newValueType);

    public override void Undo() => Apply(_oldJson, _oldValueType);

    public override List<string>? GetElementAddress() => _parentAddress is null ? null : UndoStack.BuildFullAddress(_parentAddress, _localId!);

    private void Apply(string? json, Type? type)
    {
        var stack = Stack!;
        var parent = stack.GetObjectFromAddress(_parentAddress);
        SetChildFromObject(parent, _localId!, json is null ? null : JsonHelper.FromJson(json, type!, stack.DeserializeSettings));
        stack.RefreshDisplay(_parentAddress!, _localId!);
        ActionSuggestsSelect(GetElementAddress()!, FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll);
    }
}
