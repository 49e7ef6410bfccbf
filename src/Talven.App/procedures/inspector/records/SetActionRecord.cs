using Talven.Foundation.Serialization;

namespace Talven.Procedures.Inspector;

/// <summary>Sets one field or list element to a new value; both values are kept as JSON text.</summary>
public class SetActionRecord : ActionRecord
{
    private readonly List<string>? _parentAddress;
    private readonly string? _localId;
    private readonly Type? _valueType;
    private readonly string? _oldJson;
    private readonly string? _newJson;

    public SetActionRecord(TypeInstanceTracker? tracker, object? newValue, WindowSetup? currentWindowSetup = null) : base(currentWindowSetup)
    {
        if (tracker?.Parent is null || string.IsNullOrEmpty(tracker.LocalId)) return;
        _window = tracker.Window;
        _parentAddress = tracker.Parent.GetUndoIdChain();
        _localId = tracker.LocalId;
        _valueType = tracker.ValueType;
        _oldJson = JsonHelper.ToJson<object?>(tracker.Value);
        _newJson = JsonHelper.ToJson(newValue);
        SetSelection(tracker);
        _valid = true;
    }

    public string? OldValueJson => _oldJson;

    public string? NewValueJson => _newJson;

    public override void Do() => Apply(_newJson);

    public override void Undo() => Apply(_oldJson);

    public override List<string>? GetElementAddress() => _parentAddress is null ? null : UndoStack.BuildFullAddress(_parentAddress, _localId!);

    private void Apply(string? json)
    {
        var stack = Stack!;
        var parent = stack.GetObjectFromAddress(_parentAddress);
        SetChildFromObject(parent, _localId!, json is null ? null : JsonHelper.FromJson(json, _valueType!, stack.DeserializeSettings));
        stack.RefreshDisplay(_parentAddress!, _localId!);
        ActionSuggestsSelect(GetElementAddress()!, FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll);
    }
}
