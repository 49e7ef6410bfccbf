/*
 * Deletes several list elements in one undoable step, driven by a packed copy text. The
 * constructor checks the indices in that text against the list and stores the text, whose presence
 * sends Do and Undo to the packed methods here. Both hand the same text and list address to
 * PackedListChange, for opposite changes, and then suggest a selection.
 */
using System.Collections;
using Talven.Engine;

namespace Talven.Procedures.Inspector;

public partial class DeleteActionRecord
{
    private readonly string? _copyInfoJson;
    private readonly List<int>? _packedIndices;

    /// <summary>Removes the elements a packed copy of this list names, with their texts and files; undo puts them back.</summary>
    public DeleteActionRecord(TypeInstanceTracker? listTracker, string copyInfo, WindowSetup? currentWindowSetup = null) : base(currentWindowSetup)
    {
        Log.Info("[Inspector] Delete copied elements called");
        if (listTracker?.Value is not IList list || string.IsNullOrEmpty(copyInfo))
        {
            Log.Error("[Inspector] No list to delete these entries from");
            return;
        }
        _packedIndices = Files.CopyInfo.UnpackInfo(copyInfo)?.ObjectIndices ?? new List<int>();
        // One bad index rejects the whole record: for a list of 3, indices 0 and 3 leave _valid
        // unset.
        if (_packedIndices.Count == 0 || _packedIndices.Any(i => i < 0 || i >= list.Count))
        {
            Log.Error("[Inspector] The entries to delete are not all in the list");
            return;
        }
        _window = listTracker.Window;
        _listAddress = listTracker.GetUndoIdChain();
        _copyInfoJson = copyInfo;
        SetSelection(listTracker);
        _valid = true;
    }

    private void DoPackedDelete()
    {
        if (PackedListChange.Delete(Stack!, _listAddress!, _copyInfoJson!) is null) return;
        // The elements are gone, so the list itself is suggested.
        ActionSuggestsSelect(new List<string>(_listAddress!), FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll);
    }

    private void UndoPackedDelete()
    {
        if (PackedListChange.Insert(Stack!, _listAddress!, _copyInfoJson!, this) is null) return;
        ActionSuggestsSelect(PackedElementAddress()!, FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll);
    }

    /// <summary>
    /// Uses the first index in the text's order, which need not be the lowest.
    /// </summary>
    private List<string>? PackedElementAddress() =>
        _listAddress is null || _packedIndices is not { Count: > 0 } ? null : PackedListChange.Address(_listAddress, _packedIndices[0]);
}
