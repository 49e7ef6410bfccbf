/*
 * Lists the model files that carry the required tags and fills the cards that show them. Refresh
 * numbers the request, asks the lister or else the space manager, and hands the answer or the
 * error to the base class with that number. MakeEntryReadyForDisplay picks the thumbnail and
 * leaves the rest to UpdateEntryDisplay, which marks a card as worn when the frame's selection
 * holds its file id.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Common;

/// <summary>The workspace's equipment files, listed from the backend; an answer to an earlier listing is dropped.</summary>
public class EquipmentProvider : GenericFileProvider<EquipmentDataEntry, EquipmentDataEntryUI>, IDisposable
{
    private readonly ContentSpaceManager? _contentSpaceManager;
    private readonly Action<BackendFileInfo>? _clickCallback;
    private readonly Sprite? _fallbackThumbnail;
    /// <summary>
    /// Returns whether it took the request; on false, Refresh goes on to the space manager.
    /// </summary>
    private readonly Func<Action<List<BackendFileInfo>>, Action<string>, bool>? _lister;
    private bool _disposed;

    /// <param name="lister">Lists the files in place of the space manager (answer, error); none lists through the manager.</param>
    public EquipmentProvider(ContentSpaceManager? contentSpaceManager, SceneObject? cardTemplate, Action<BackendFileInfo>? clickCallback,
        List<string>? requiredTags, List<string>? excludedTags, Sprite? fallbackThumbnail,
        Func<Action<List<BackendFileInfo>>, Action<string>, bool>? lister = null) : base(cardTemplate, requiredTags, excludedTags)
    {
        _contentSpaceManager = contentSpaceManager;
        _clickCallback = clickCallback;
        _fallbackThumbnail = fallbackThumbnail;
        _lister = lister;
    }

    public void Refresh()
    {
        // Both callbacks capture this number, not the counter, so an answer still carries its own
        // request's number after a later Refresh has raised the counter.
        int request = ++_requestCounter;
        ClearOnStartRequest();
        if (_lister is not null && _lister(list => OnFileListReady(list, request, true), error => HandleErrorResult(error, request))) return;
        if (_contentSpaceManager is null)
        {
            // Reported as a failed listing, so the request still ends with a result.
            HandleErrorResult("No content service", request);
            return;
        }
        _contentSpaceManager.ListAllContentOfType(ContentType.Model, list => OnFileListReady(list, request, true), _requiredTags,
            error => HandleErrorResult(error.ErrorText ?? error.ToString(), request), null, true, false);
    }

    public override void MakeEntryReadyForDisplay(EquipmentDataEntry? entry, EquipmentDataEntryUI? display, string[] searchWords, out Sprite? placeholderThumbnail,
        out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state)
    {
        thumbnailHoldingFile = entry?.FileInfo;
        placeholderThumbnail = _fallbackThumbnail;
        UpdateEntryDisplay(entry, display, searchWords, state);
    }

    public override void UpdateEntryDisplay(EquipmentDataEntry? entry, EquipmentDataEntryUI? display, string[] searchWords, BrowserFrameState state)
    {
        if (entry is null || display == null) return;
        // A file without an id, or a state without a selection list, counts as not worn.
        bool selected = entry.FileInfo?.id is { } id && state.SelectedIds.Value is { } ids && ids.Contains(id);
        display.AssignValues(entry, _clickCallback, state, selected);
        display.HighlightSearchTerms(searchWords);
    }

    public void Dispose()
    {
        // A second call does nothing.
        if (_disposed) return;
        TalvenStateManager.ClearAllSubscriptions(this);
        _disposed = true;
    }
}
