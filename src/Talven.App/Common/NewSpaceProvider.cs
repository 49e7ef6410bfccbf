/*
 * Turns the shared room list into cards for new spaces. A change of RoomAvailable leads to
 * OnRoomListChanged, which hands the list or an error to the base provider, or clears for a new
 * start. For display, MakeEntryReadyForDisplay picks the thumbnail sources and leaves the rest to
 * UpdateEntryDisplay, which fills the card and then highlights the search words. Dispose ends the
 * subscription.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Common;

/// <summary>A group of new-space sources (file indexes of the room list) on the lobby's new-space page.</summary>
public class NewSpaceProvider : GenericFileProvider<NewSpaceDataEntry, NewSpaceEntryUI>, IDisposable
{
    private bool _disposedValue;
    private readonly SpaceListState _spaceListState;
    private readonly Action<NewSpaceDataEntry, Sprite?> _onNewSpaceClicked;
    private readonly Sprite? _missingThumbnailFallback;

    public NewSpaceProvider(SceneObject? thumbnailTemplate, SpaceListState spaceListState, Action<NewSpaceDataEntry, Sprite?> onClicked,
        Sprite? missingThumbnailFallback, List<string>? requiredTags, List<string>? excludedTags) : base(thumbnailTemplate, requiredTags, excludedTags)
    {
        _spaceListState = spaceListState;
        _onNewSpaceClicked = onClicked;
        _missingThumbnailFallback = missingThumbnailFallback;
        // Subscribed last, because the handler reads _spaceListState.
        TalvenStateManager.Subscribe(this, OnRoomListChanged, _spaceListState.RoomAvailable);
    }

    private void OnRoomListChanged()
    {
        switch (_spaceListState.RoomAvailable.Value)
        {
            case Availability.Available:
                // An error from an earlier failed load is dropped before the list is passed on.
                _latestError = null;
                OnFileListReady(_spaceListState.RoomList.Value, _requestCounter, true);
                break;
            case Availability.Failed:
                HandleErrorResult("Failed to get room List", _requestCounter);
                break;
            default:
                ClearOnStartRequest();
                break;
        }
    }

    public override void MakeEntryReadyForDisplay(NewSpaceDataEntry? entry, NewSpaceEntryUI? display, string[] searchWords,
        out Sprite? placeholderThumbnail, out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state)
    {
        // Both out values are set before the null checks in UpdateEntryDisplay; without an entry
        // the file is null and only the fallback picture remains.
        placeholderThumbnail = _missingThumbnailFallback;
        thumbnailHoldingFile = entry?.FileInfo;
        UpdateEntryDisplay(entry, display, searchWords, state);
    }

    public override void UpdateEntryDisplay(NewSpaceDataEntry? entry, NewSpaceEntryUI? display, string[] searchWords, BrowserFrameState state)
    {
        if (entry is null || display == null) return;
        // Texts are assigned first, since the highlighting works on the labels themselves.
        display.AssignValues(entry, _onNewSpaceClicked, true);
        display.HighlightSearchTerms(searchWords);
    }

    public void Dispose()
    {
        // A second call does nothing.
        if (_disposedValue) return;
        TalvenStateManager.ClearAllSubscriptions(this);
        _disposedValue = true;
    }
}
