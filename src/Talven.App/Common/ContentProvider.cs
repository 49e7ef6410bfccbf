/*
 * Turns a chosen content type into a backend listing and its results into filled cards. SetMode
 * starts the listing, and the answer or error goes to the base class together with the request
 * number it was started under. For display, MakeEntryReadyForDisplay picks the placeholder picture
 * and passes on to UpdateEntryDisplay, which hands the card its entry along with the spawn and
 * validate callbacks kept here.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Common;

/// <summary>
/// The content library's entry provider: the workspace's files of one content type, listed from the backend; an
/// answer to an earlier type is dropped by its request number.
/// </summary>
public class ContentProvider : GenericFileProvider<ContentDataEntry, ContentDataEntryUI>, IDisposable
{
    /// <summary>True lets a card be used; false gives the text the card shows.</summary>
    public delegate bool ValidateContentDelegate(BackendFileInfo file, out string? errorText);

    private bool _disposedValue;
    private readonly ContentSpaceManager? _contentSpaceManager;
    private ContentType _mode = ContentType.Undefined;
    private bool _includeSharedWorkSpace;
    private readonly Action<BackendFileInfo>? _spawnCallback;
    private readonly ValidateContentDelegate? _validateCallback;
    private readonly Sprite? _fallbackThumbnail;
    private readonly Sprite? _procedureFallbackThumbnail;

    public ContentProvider(ContentSpaceManager? contentSpaceManager, SceneObject? thumbnailTemplate, Action<BackendFileInfo>? spawnCallback,
        ValidateContentDelegate? validateCallback, List<string>? requiredTags, List<string>? excludedTags, Sprite? fallbackThumbnail,
        Sprite? procedureFallbackThumbnail) : base(thumbnailTemplate, requiredTags, excludedTags)
    {
        _contentSpaceManager = contentSpaceManager;
        _spawnCallback = spawnCallback;
        _validateCallback = validateCallback;
        _fallbackThumbnail = fallbackThumbnail;
        _procedureFallbackThumbnail = procedureFallbackThumbnail;
    }

    public ContentType Mode => _mode;
    public bool IncludeSharedWorkSpace => _includeSharedWorkSpace;

    public void SetMode(ContentType mode, bool includeSharedWorkSpace)
    {
        // Repeating the current choice does not list again. This also covers a first call with
        // Undefined and false, the initial values.
        if (mode == _mode && includeSharedWorkSpace == _includeSharedWorkSpace) return;
        // Raised before the early returns below, so that switching to no type also outdates a
        // listing under way. If images were request 1 and videos are request 2, a late image list
        // still carries 1 and can be told apart.
        int request = ++_requestCounter;
        _mode = mode;
        _includeSharedWorkSpace = includeSharedWorkSpace;
        ClearOnStartRequest();
        if (!IsRealContentProvider()) return;
        if (_contentSpaceManager is null)
        {
            // Reported the same way as a failed listing, under the current request number.
            HandleErrorResult("No content service", request);
            return;
        }
        _contentSpaceManager.ListAllContentOfType(mode, list => OnFileListReady(list, request, true), _requiredTags,
            error => HandleErrorResult(error.ToString(), request), null, includeSharedWorkSpace, false);
    }

    /// <summary>
    /// Both the zero value and Undefined mean there is no type to list; SetMode then stops after
    /// clearing.
    /// </summary>
    public override bool IsRealContentProvider() => _mode != 0 && _mode != ContentType.Undefined;

    public override void MakeEntryReadyForDisplay(ContentDataEntry? entry, ContentDataEntryUI? display, string[] searchWords, out Sprite? placeholderThumbnail,
        out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state)
    {
        thumbnailHoldingFile = entry?.FileInfo;
        var extension = entry?.FileInfo?.fileExtension;
        // Judged by the file's own extension, not by the current mode; a file without an extension
        // gets the general fallback picture.
        bool procedure = !string.IsNullOrEmpty(extension) && FileUtilities.GetContentTypeFromFileExtension(extension) == ContentType.Procedure;
        placeholderThumbnail = procedure ? _procedureFallbackThumbnail : _fallbackThumbnail;
        UpdateEntryDisplay(entry, display, searchWords, state);
    }

    public override void UpdateEntryDisplay(ContentDataEntry? entry, ContentDataEntryUI? display, string[] searchWords, BrowserFrameState state)
    {
        if (entry is null || display == null) return;
        // The order matters: highlighting reads the title and tags of the entry assigned here, so
        // the other way round it would work on the card's previous entry.
        display.AssignValues(entry, _spawnCallback, _validateCallback, state);
        display.HighlightSearchTerms(searchWords);
    }

    /// <summary>
    /// Can be called repeatedly; only the first call clears the state subscriptions registered for
    /// this provider.
    /// </summary>
    public void Dispose()
    {
        if (_disposedValue) return;
        TalvenStateManager.ClearAllSubscriptions(this);
        _disposedValue = true;
    }
}
