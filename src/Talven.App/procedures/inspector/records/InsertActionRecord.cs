/*
 * Records one list insertion so that it can be done, undone and redone. The constructor captures
 * the list's address, the position, and the new element as JSON with its type. Do and Undo look
 * the list up again by that address, change it at the same index, raise the pre and post
 * notifications around the change and then refresh the display. When _copyInfoJson is set, both
 * hand over to the packed versions instead.
 */
using System.Collections;
using System.Globalization;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Procedures.Inspector;

/// <summary>Inserts a new element into a list, at its end unless a position is given.</summary>
public partial class InsertActionRecord : ActionRecord
{
    private readonly List<string>? _listAddress;
    private readonly int _index;
    private readonly Type? _childType;
    private readonly string? _childJson;

    /// <param name="index">Where the element goes; the end of the list when not given.</param>
    public InsertActionRecord(TypeInstanceTracker? listTracker, Type childType, object? childObject, bool expandAfterInsert,
        WindowSetup? currentWindowSetup = null, int? index = null) : base(currentWindowSetup)
    {
        Log.Info("[Inspector] Insert new element called");
        ExpandAfterInsert = expandAfterInsert;
        // Without a list the record stays at its defaults: _valid is not set here and _listAddress
        // remains null, which GetElementAddress answers with null unless a packed copy is set.
        if (listTracker?.Value is not IList list) return;
        _window = listTracker.Window;
        _listAddress = listTracker.GetUndoIdChain();
        // Clamping keeps the position insertable: in a list of 3, index 7 becomes 3 and -1 becomes
        // 0.
        _index = index is { } at ? Math.Clamp(at, 0, list.Count) : list.Count;
        _childType = childType;
        _childJson = JsonHelper.ToJson(childObject);
        SetSelection(listTracker);
        _valid = true;
    }

    public bool ExpandAfterInsert { get; set; }

    /// <summary>The pose the inserted element was given, kept for a redo.</summary>
    public Foundation.Display.InsertOrDeleteAction Placement { get; } = new();

    public override void Do()
    {
        if (_copyInfoJson is not null)
        {
            DoPackedInsert();
            return;
        }
        var stack = Stack!;
        var list = (IList)stack.GetObjectFromAddress(_listAddress)!;
        // Each run builds a fresh child from the JSON, so edits made to an earlier inserted
        // instance do not come back with a redo.
        var child = JsonHelper.FromJson(_childJson!, _childType!, stack.DeserializeSettings);
        Foundation.Display.InsertOrDeleteAction.RaisePreInsert(this, _listAddress!, _index, child);
        list.Insert(_index, child);
        Foundation.Display.InsertOrDeleteAction.RaisePostInsert(this, _listAddress!, _index, child);
        stack.RefreshDisplay(_listAddress!);
        var state = FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll;
        if (ExpandAfterInsert) state |= FocusHandler.FocusState.Expand;
        ActionSuggestsSelect(GetElementAddress()!, state);
    }

    public override void Undo()
    {
        if (_copyInfoJson is not null)
        {
            UndoPackedInsert();
            return;
        }
        var stack = Stack!;
        var list = (IList)stack.GetObjectFromAddress(_listAddress)!;
        // Taken before the removal because both delete notifications need the element.
        var child = list[_index];
        Foundation.Display.InsertOrDeleteAction.RaisePreDelete(_listAddress!, _index, child);
        list.RemoveAt(_index);
        Foundation.Display.InsertOrDeleteAction.RaisePostDelete(_listAddress!, _index, child);
        stack.RefreshDisplay(_listAddress!);
        ActionSuggestsSelect(new List<string>(_listAddress!), FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll);
    }

    public override List<string>? GetElementAddress() =>
        _copyInfoJson is not null ? PackedElementAddress() : _listAddress is null ? null : UndoStack.BuildFullAddress(_listAddress, _index.ToString(CultureInfo.InvariantCulture));
}
