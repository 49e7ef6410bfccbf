using Talven.AppState;
using Talven.Backend.Records;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Common;

/// <summary>A group of the portal browser: the saved spaces of the space list that carry the group's tags.</summary>
public class PortalProvider : GenericFileProvider<ExistingSpaceDataEntry, PortalEntryUI>, IDisposable
{
    private bool _disposedValue;
    private readonly Action? _onPortalTravel;
    private readonly Action<BackendFileInfo>? _onSpawnPortal;
    private readonly SpaceListState _spaceListState;
    private readonly Sprite? _fallbackThumbnail;
    private readonly ExistingSpaceProvider.ThumbnailModifier? _thumbnailModifier;

    public PortalProvider(SceneObject? thumbnailTemplate, SpaceListState spaceListState, Action? onPortalTravel, Action<BackendFileInfo>? onSpawnPortal,
        List<string>? requiredTags, List<string>? excludedTags, Sprite? fallbackThumbnail, ExistingSpaceProvider.ThumbnailModifier? thumbnailModifier)
        : base(thumbnailTemplate, requiredTags, excludedTags)
    {
        _spaceListState = spaceListState;
        _onPortalTravel = onPortalTravel;
        _onSpawnPortal = onSpawnPortal;
        _fallbackThumbnail = fallbackThumbnail;
        _thumbnailModifier = thumbnailModifier;
        TalvenStateManager.Subscribe(this, OnSpaceListChanged, _spaceListState.SpaceAvailable);
    }

    public bool IsDisposed => _disposedValue;

    private void OnSpaceListChanged()
    {
        switch (_spaceListState.SpaceAvailable.Value)
        {
            case Availability.Available:
                _latestError = null;
                OnFileListReady(_spaceListState.SpaceList.Value, _requestCounter, true);
                break;
            case Availability.Failed:
                HandleErrorResult("Failed to get list of spaces", _requestCounter);
                break;
            default:
                // Updated while still counted as ready, then not ready until the next answer.
                OnFileListReady(new List<BackendFileInfo>(), _requestCounter, true);
                _contentReady = false;
                break;
        }
    }

    public override void MakeEntryReadyForDisplay(ExistingSpaceDataEntry? entry, PortalEntryUI? display, string[] searchWords, out Sprite? placeholderThumbnail,
        out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state)
    {
        placeholderThumbnail = _fallbackThumbnail;
        thumbnailHoldingFile = entry?.FileInfo;
        _thumbnailModifier?.Invoke(ref placeholderThumbnail, ref thumbnailHoldingFile);
        UpdateEntryDisplay(entry, display, searchWords, state);
    }

    public override void UpdateEntryDisplay(ExistingSpaceDataEntry? entry, PortalEntryUI? display, string[] searchWords, BrowserFrameState state)
    {
        if (entry is null || display == null) return;
        display.AssignValues(entry, _onPortalTravel, _onSpawnPortal, false);
        display.HighlightSearchTerms(searchWords);
    }

    public void Dispose()
    {
        if (_disposedValue) return;
        TalvenStateManager.ClearAllSubscriptions(this);
        _disposedValue = true;
    }
}
