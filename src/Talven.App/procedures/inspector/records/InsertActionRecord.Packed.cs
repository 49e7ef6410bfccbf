using System.Collections;
using Talven.Engine;

namespace Talven.Procedures.Inspector;

public partial class InsertActionRecord
{
    private readonly string? _copyInfoJson;
    private readonly List<int>? _packedIndices;

    // The text as read at construction, for the first insert only: its objects end up in the list.
    private Files.CopyInfo? _firstUnpacked;

    /// <summary>Inserts the elements of a copy prepared for this list (fresh identifiers, their positions set).</summary>
    public InsertActionRecord(TypeInstanceTracker? listTracker, string preparedCopyInfo, bool expandAfterInsert, WindowSetup? currentWindowSetup = null)
        : base(currentWindowSetup)
    {
        Log.Info("[Inspector] Insert copied elements called");
        ExpandAfterInsert = expandAfterInsert;
        if (listTracker?.Value is not IList || string.IsNullOrEmpty(preparedCopyInfo)) return;
        _firstUnpacked = Files.CopyInfo.UnpackInfo(preparedCopyInfo);
        _packedIndices = _firstUnpacked?.ObjectIndices.ToList() ?? new List<int>();
        if (_packedIndices.Count == 0) return;
        _window = listTracker.Window;
        _listAddress = listTracker.GetUndoIdChain();
        _copyInfoJson = preparedCopyInfo;
        SetSelection(listTracker);
        _valid = true;
    }

    /// <summary>The packed copy this record inserts, or none for a single element.</summary>
    public string? CopyInfoJson => _copyInfoJson;

    private void DoPackedInsert()
    {
        var unpacked = _firstUnpacked;
        _firstUnpacked = null;
        if (PackedListChange.Insert(Stack!, _listAddress!, _copyInfoJson!, this, unpacked) is null) return;
        var state = FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll;
        if (ExpandAfterInsert) state |= FocusHandler.FocusState.Expand;
        ActionSuggestsSelect(PackedElementAddress()!, state);
    }

    private void UndoPackedInsert()
    {
        if (PackedListChange.Delete(Stack!, _listAddress!, _copyInfoJson!) is null) return;
        ActionSuggestsSelect(new List<string>(_listAddress!), FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll);
    }

    private List<string>? PackedElementAddress() =>
        _listAddress is null || _packedIndices is not { Count: > 0 } ? null : PackedListChange.Address(_listAddress, _packedIndices[0]);
}
