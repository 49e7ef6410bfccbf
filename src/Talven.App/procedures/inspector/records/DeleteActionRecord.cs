/*
 * Removes one list element as an undoable step, or hands over to the packed methods when
 * _copyInfoJson is set. The constructor turns the tracker's local id into an index and keeps the
 * element as JSON with its type. Do and Undo find the list through its address, change it between
 * the pre and post events, refresh the display and suggest a selection. The index is fixed at
 * construction, so each expects the list in the order the other left.
 */
using System.Collections;
using System.Globalization;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Procedures.Inspector;

/// <summary>Removes one element from its list; undo puts it back at its index.</summary>
public partial class DeleteActionRecord : ActionRecord
{
    private readonly List<string>? _listAddress;
    private readonly int _index;
    private readonly Type? _childType;
    /// <summary>
    /// Taken at construction, so Undo inserts a new object read from this text, not the instance
    /// that was removed.
    /// </summary>
    private readonly string? _childJson;

    public DeleteActionRecord(TypeInstanceTracker? tracker, WindowSetup? currentWindowSetup = null) : base(currentWindowSetup)
    {
        Log.Info("[Inspector] Delete element called");
        var parent = tracker?.Parent;
        // NumberStyles.None accepts digits only, so "-1" fails to parse and only the upper bound
        // needs a test.
        if (parent?.Template is { IsList: false } || parent?.Value is not IList list || !int.TryParse(tracker!.LocalId, NumberStyles.None, CultureInfo.InvariantCulture, out int index) ||
            index >= list.Count)
        {
            Log.Error("[Inspector] No list to delete this entry from");
            return;
        }
        _window = tracker.Window;
        _listAddress = parent.GetUndoIdChain();
        _index = index;
        _childType = tracker.ValueType;
        _childJson = JsonHelper.ToJson<object?>(list[index]);
        SetSelection(tracker);
        _valid = true;
    }

    public override void Do()
    {
        if (_copyInfoJson is not null)
        {
            DoPackedDelete();
            return;
        }
        var stack = Stack!;
        // Looked up on each run, because undoing a delete creates new objects and a held list
        // could be one no longer in use.
        var list = (IList)stack.GetObjectFromAddress(_listAddress)!;
        var child = list[_index];
        Foundation.Display.InsertOrDeleteAction.RaisePreDelete(_listAddress!, _index, child);
        list.RemoveAt(_index);
        Foundation.Display.InsertOrDeleteAction.RaisePostDelete(_listAddress!, _index, child);
        stack.RefreshDisplay(_listAddress!);
        // The element now at the deleted place (or the new last one) is suggested; at index 0 nothing is.
        int index = _index >= list.Count ? list.Count - 1 : _index;
        // Deleting index 2 of 3 leaves 2 elements and suggests index 1; deleting index 1 of 2
        // gives 0, and emptying the list gives -1, so both stop here.
        if (index < 1) return;
        var address = UndoStack.BuildFullAddress(_listAddress!, index.ToString(CultureInfo.InvariantCulture));
        Log.Info("[Inspector] List is now " + list.Count + " long. Suggested select address " + string.Join(".", address));
        ActionSuggestsSelect(address, FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll);
    }

    public override void Undo()
    {
        if (_copyInfoJson is not null)
        {
            UndoPackedDelete();
            return;
        }
        var stack = Stack!;
        var list = (IList)stack.GetObjectFromAddress(_listAddress)!;
        var child = JsonHelper.FromJson(_childJson!, _childType!, stack.DeserializeSettings);
        Foundation.Display.InsertOrDeleteAction.RaisePreInsert(this, _listAddress!, _index, child);
        list.Insert(_index, child);
        Foundation.Display.InsertOrDeleteAction.RaisePostInsert(this, _listAddress!, _index, child);
        stack.RefreshDisplay(_listAddress!);
        ActionSuggestsSelect(GetElementAddress()!, FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll);
    }

    /// <summary>
    /// For a single element this is its place while it is in the list; after Do, the same address
    /// belongs to the element that followed it, if any.
    /// </summary>
    public override List<string>? GetElementAddress() =>
        _copyInfoJson is not null ? PackedElementAddress() : _listAddress is null ? null : UndoStack.BuildFullAddress(_listAddress, _index.ToString(CultureInfo.InvariantCulture));
}
