/*
 * Takes elements out of a list and puts them back, working from packed copy text that names their
 * indices. One constructor packs the element of a single row, the other receives text already
 * packed, and both pass it to Init, which checks it against the list and marks the record valid.
 * Do and Undo use the address and text stored then, so they need a record that passed those
 * checks.
 */
using System.Collections;
using System.Globalization;
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Player;

namespace Talven.Procedures.Inspector;

/// <summary>Removes elements, kept as packed copy text, from their list; undo puts them back at their indices.</summary>
public class DeleteActionRecord : InsertOrDeleteAction
{
    private readonly List<string>? _listAddress;
    private readonly JsonWindowFrame? _frame;
    private readonly string? _deleteInfo;
    private readonly List<string>? _elementAddress;

    /// <summary>Deletes the list element a row shows.</summary>
    public DeleteActionRecord(TypeInstanceTracker? trackerToDelete, WindowSetup? currentWindowSetup = null) : base(currentWindowSetup)
    {
        Log.Info(UndoStack.Topic + "Delete element called");
        var parent = trackerToDelete?.Parent;
        // NumberStyles.None refuses a sign, so a parsed index is never negative and only the upper
        // bound needs testing. A null tracker makes the parent null and stops at the list test,
        // before LocalId is read.
        if (parent?.Template is { IsList: false } || parent?.Value is not IList list ||
            !int.TryParse(trackerToDelete!.LocalId, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index >= list.Count)
        {
            Log.Error(UndoStack.Topic + "No list to delete this entry from");
            return;
        }
        Log.Info(UndoStack.Topic + "Delete of " + trackerToDelete.FieldTag + " called");
        // A null element has no runtime type, so the row's value type stands in.
        var type = list[index]?.GetType() ?? trackerToDelete.ValueType;
        var viewer = ProcedureViewer.InUse;
        _deleteInfo = CopyInfo.PrepareForCopyOrCut(list, type, new[] { index }, viewer);
        (_listAddress, _frame, _elementAddress) = Init(parent, _deleteInfo);
    }

    /// <summary>Deletes the elements a prepared packed copy names (a cut).</summary>
    public DeleteActionRecord(TypeInstanceTracker? listTracker, string copyInfo, WindowSetup? currentWindowSetup = null) : base(currentWindowSetup)
    {
        _deleteInfo = copyInfo;
        (_listAddress, _frame, _elementAddress) = Init(listTracker, copyInfo);
    }

    public JsonWindowFrame? Frame => _frame;

    public override void Do() => CutInfo(_listAddress!, _deleteInfo!);

    public override void Undo() => InsertInfo(_listAddress!, _deleteInfo!, false);

    public override List<string>? GetElementAddress() => _elementAddress is null ? null : new List<string>(_elementAddress);

    private (List<string>?, JsonWindowFrame?, List<string>?) Init(TypeInstanceTracker? listTracker, string info)
    {
        if (!CheckList(listTracker)) return (null, null, null);
        // A copy made of another state of the list would take out elements it never held.
        var indices = string.IsNullOrEmpty(info) ? null : CopyInfo.UnpackInfo(info)?.ObjectIndices;
        // One index out of range rejects the whole delete, and empty text counts as no indices.
        if (listTracker!.Value is not IList list || indices is not { Count: > 0 } || indices.Any(i => i < 0 || i >= list.Count))
        {
            Log.Error(UndoStack.Topic + "The entries to delete are not all in the list");
            return (null, null, null);
        }
        _window = listTracker.Window;
        var listAddress = listTracker.GetUndoIdChain();
        SetSelection(listTracker);
        _valid = true;
        // The element address ends in the last packed index: for indices 1 and 3 it is the list's
        // address followed by "3".
        return (listAddress, listTracker.Frame, UndoStack.BuildFullAddress(listAddress, indices[^1].ToString(CultureInfo.InvariantCulture)));
    }
}
