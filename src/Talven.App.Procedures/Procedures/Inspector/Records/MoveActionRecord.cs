/*
 * Moves by removal and re-insertion: the constructor keeps both list addresses, indices and
 * windows and the element's JSON, and Do and Undo both run Move with source and target swapped.
 * The lists are looked up by address on each run rather than kept. Move works on them directly
 * instead of through InsertInfo and CutInfo, so it does not raise the insert and delete events and
 * hooks of the base class.
 */
using System.Collections;
using System.Globalization;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Procedures.Inspector;

/// <summary>
/// Moves a list element to a position of the same or another list. The element is kept as its value text; each
/// direction takes it out of one list and inserts a fresh copy read from that text into the other.
/// </summary>
public class MoveActionRecord : InsertOrDeleteAction
{
    private readonly List<string>? _fromListAddress;
    private readonly JsonWindow? _fromWindow;
    private readonly int _fromIndex;
    private readonly List<string>? _toListAddress;
    private readonly JsonWindow? _toWindow;
    /// <summary>
    /// Counted after the removal: in one list [A, B, C], moving 0 to 2 leaves [B, C] and inserts at
    /// 2, giving [B, C, A]; undo removes at 2 and inserts at 0.
    /// </summary>
    private readonly int _toIndex;
    private readonly Type? _valueType;
    private readonly string? _valueJS;
    private readonly bool _expandState;
    /// <summary>
    /// Null until the first Move, then the element's place after the latest run, so it differs
    /// between do and undo.
    /// </summary>
    private List<string>? _elementAddress;

    public MoveActionRecord(TypeInstanceTracker toMove, TypeInstanceTracker? fromList, int fromIndex, TypeInstanceTracker? toList, int toIndex,
        WindowSetup? currentWindowSetup = null) : base(currentWindowSetup)
    {
        if (fromList is null || toList is null)
        {
            Log.Error(UndoStack.Topic + "Can not move to or from null list");
            return;
        }
        if (fromList.Value is not IList || toList.Value is not IList)
        {
            Log.Error(UndoStack.Topic + "Can not move to from null list value");
            return;
        }
        (_fromListAddress, _fromWindow, _fromIndex) = (fromList.GetUndoIdChain(), fromList.Window, fromIndex);
        (_toListAddress, _toWindow, _toIndex) = (toList.GetUndoIdChain(), toList.Window, toIndex);
        // The runtime type lets a subclass element be read back as that subclass; a null element
        // falls back to the declared type.
        _valueType = toMove.Value?.GetType() ?? toMove.ValueType;
        _valueJS = toMove.Value is null ? null : JsonHelper.ToJson(toMove.Value);
        _expandState = toMove.IsExpanded;
        SetSelection(toList);
        _window = _toWindow;
        _valid = true;
    }

    public override void Do() => Move(_fromListAddress!, _fromIndex, _toListAddress!, _toIndex, _toWindow);

    public override void Undo() => Move(_toListAddress!, _toIndex, _fromListAddress!, _fromIndex, _fromWindow);

    private void Move(List<string> sourceAddress, int sourceIndex, List<string> targetAddress, int targetIndex, JsonWindow? targetWindow)
    {
        var stack = Stack!;
        _elementAddress = UndoStack.BuildFullAddress(targetAddress, targetIndex.ToString(CultureInfo.InvariantCulture));
        _window = targetWindow;
        ((IList)stack.GetObjectFromAddress(sourceAddress)!).RemoveAt(sourceIndex);
        stack.RefreshDisplay(sourceAddress);
        var element = _valueJS is null ? null : JsonHelper.FromJson(_valueJS, _valueType!, stack.DeserializeSettings);
        ((IList)stack.GetObjectFromAddress(targetAddress)!).Insert(targetIndex, element);
        stack.RefreshDisplay(targetAddress);
        var state = FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll;
        if (_expandState) state |= FocusHandler.FocusState.Expand;
        ActionSuggestsSelect(new List<string>(_elementAddress), state);
    }

    public override List<string>? GetElementAddress() =>
        _elementAddress is null ? null : new List<string>(_elementAddress);
}
