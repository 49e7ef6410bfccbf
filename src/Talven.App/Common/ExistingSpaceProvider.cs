using System.Numerics;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Launch;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Common;

/// <summary>
/// A group of saved spaces of the lobby (featured, saved, template, training, offline): the files of the space
/// list that carry the group's tags, with the feature notices of its cards.
/// </summary>
public class ExistingSpaceProvider : GenericFileProvider<ExistingSpaceDataEntry, ExistingSpaceEntryUI>, IDisposable
{
    /// <summary>May replace the placeholder thumbnail and the file whose thumbnail a card shows.</summary>
    public delegate void ThumbnailModifier(ref Sprite? placeholderThumbnail, ref BackendFileInfo? thumbnailHoldingFile);

    public const float NoticeSeconds = 5f;

    private bool _disposedValue;
    private readonly SpaceListState _spaceListState;
    private readonly ISessionPages? _browser;
    private readonly Action<ExistingSpaceDataEntry, Sprite?> _onExistingSpaceClicked;
    private readonly ThumbnailModifier? _thumbnailModifier;
    private readonly bool _providerShowsFeatured;
    private TalvenPopup? _featurePopup;
    private TalvenPopup? _unFeaturePopup;

    public ExistingSpaceProvider(ISessionPages? browser, SceneObject? thumbnailTemplate, SpaceListState spaceListState,
        Action<ExistingSpaceDataEntry, Sprite?> onClicked, List<string>? requiredTags, List<string>? excludedTags,
        ThumbnailModifier? thumbnailModifier, bool providerShowsFeatured) : base(thumbnailTemplate, requiredTags, excludedTags)
    {
        _browser = browser;
        _spaceListState = spaceListState;
        _onExistingSpaceClicked = onClicked;
        _thumbnailModifier = thumbnailModifier;
        _providerShowsFeatured = providerShowsFeatured;
        TalvenStateManager.Subscribe(this, OnSpaceListChanged, _spaceListState.SpaceAvailable);
    }

    public bool ShowsFeatured => _providerShowsFeatured;
    public TalvenPopup? FeaturePopup => _featurePopup;
    public TalvenPopup? UnFeaturePopup => _unFeaturePopup;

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
                ClearOnStartRequest();
                break;
        }
    }

    /// <summary>Filters the held space list again without raising an update.</summary>
    public void RefreshFiltering()
    {
        Log.Info("[ExistingSpaceProvider] RefreshFiltering called " + _spaceListState.SpaceAvailable.Value);
        if (_spaceListState.SpaceAvailable.Value == Availability.Available) OnFileListReady(_spaceListState.SpaceList.Value, _requestCounter, false);
    }

    public override void MakeEntryReadyForDisplay(ExistingSpaceDataEntry? entry, ExistingSpaceEntryUI? display, string[] searchWords,
        out Sprite? placeholderThumbnail, out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state)
    {
        placeholderThumbnail = null;
        thumbnailHoldingFile = entry?.FileInfo;
        _thumbnailModifier?.Invoke(ref placeholderThumbnail, ref thumbnailHoldingFile);
        UpdateEntryDisplay(entry, display, searchWords, state);
    }

    public override void UpdateEntryDisplay(ExistingSpaceDataEntry? entry, ExistingSpaceEntryUI? display, string[] searchWords, BrowserFrameState state)
    {
        if (entry is null || display == null) return;
        display.AssignValues(entry, _onExistingSpaceClicked, SetSpaceAsFavorite, SetSpaceAsNotFavorite, _providerShowsFeatured);
        display.HighlightSearchTerms(searchWords);
    }

    public void SetSpaceAsFavorite(BackendFileInfo file) =>
        _spaceListState.CallbackHandler?.SetFeaturedSpaceEntry(file, true, ok => { if (ok) ShowFeatured(); });

    public void SetSpaceAsNotFavorite(BackendFileInfo file) =>
        _spaceListState.CallbackHandler?.SetFeaturedSpaceEntry(file, false, ok => { if (ok) ShowUnfeatured(file); });

    private void ShowFeatured()
    {
        CloseAllPopups();
        _featurePopup = PopupManager.ExistingInstance?.CallFadePopup(Notice("Space featured", PopupManager.MessageType.feature, null));
    }

    private void ShowUnfeatured(BackendFileInfo file)
    {
        CloseAllPopups();
        var undo = new List<PopupButton> { new("Undo", () => SetSpaceAsFavorite(file), StylableButton.ColorTheme.Standard) };
        _unFeaturePopup = PopupManager.ExistingInstance?.CallFadePopup(Notice("Un-featured space", PopupManager.MessageType.unfeature, undo));
    }

    private PopupSettings Notice(string message, PopupManager.MessageType type, List<PopupButton>? buttons) => new()
    {
        Message = message, MessageType = type, ActiveTime = NoticeSeconds, Buttons = buttons,
        ParentTransform = _browser?.BrowserFrame?.Transform, OffsetY = 150f, OffsetZ = -1f,
        AnchorMin = new Vector2(0.5f, 0f), AnchorMax = new Vector2(0.5f, 0f),
    };

    public void CloseAllPopups()
    {
        if (_featurePopup != null) _featurePopup.ClosePopup();
        if (_unFeaturePopup != null) _unFeaturePopup.ClosePopup();
        _featurePopup = null;
        _unFeaturePopup = null;
    }

    public void Dispose()
    {
        if (_disposedValue) return;
        TalvenStateManager.ClearAllSubscriptions(this);
        _disposedValue = true;
    }
}
