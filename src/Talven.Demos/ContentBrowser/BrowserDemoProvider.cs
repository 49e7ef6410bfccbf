/*
 * Supplies the demo's files and fills their cards. Fetch starts a search by tag, whose callbacks
 * pass the list or the error on to the base class. MakeEntryReadyForDisplay then sets up a card
 * for an entry, while UpdateEntryDisplay only marks the search words again and leaves title and
 * permission as they are.
 */
using Talven.AppState;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Storage;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;

namespace Talven.Demos.ContentBrowser;

/// <summary>The demo workspace's files; a file tagged <see cref="LockedTag"/> needs a permission no one has and shows greyed.</summary>
public sealed class BrowserDemoProvider : GenericFileProvider<BrowserDemoEntry, BrowserDemoCard>
{
    /// <summary>
    /// BrowserDemo.EnsureDemoFiles puts this tag on the files it wants locked, so both sides have
    /// to use this constant.
    /// </summary>
    public const string LockedTag = "locked";

    private readonly StorageManager _storage;
    private readonly Sprite? _placeholder;
    private readonly TalvenPermission _locked = new() { UserPermission = UserPermission.None };
    private readonly TalvenPermission _open = new() { UserPermission = UserPermission.Any };

    public BrowserDemoProvider(StorageManager storage, SceneObject template, Sprite? placeholder) : base(template, null, null)
    {
        _storage = storage;
        _placeholder = placeholder;
    }

    public void Fetch()
    {
        // The number is kept in a local because both callbacks need the one of their own request;
        // the field may have moved on by the time an answer arrives.
        int call = ++_requestCounter;
        ClearOnStartRequest();
        // Only the demo's own files: the workspace also holds the seeded demo space and its content.
        _storage.SearchForFiles(new List<string> { BrowserDemo.DemoTag }, null, null, null, null, null, false, false, OperationPriority.Medium,
            files => OnFileListReady(files, call, true), error => HandleErrorResult(error.ToString(), call));
    }

    public override void MakeEntryReadyForDisplay(BrowserDemoEntry? entry, BrowserDemoCard? display, string[] searchWords,
        out Sprite? placeholderThumbnail, out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state)
    {
        // Both out values are set before the early return, so the thumbnail's file is handed over
        // even when there is no card to fill.
        placeholderThumbnail = _placeholder;
        thumbnailHoldingFile = entry?.FileInfo;
        if (display is null || entry?.FileInfo is not { } file) return;
        if (display.Title != null) display.Title.Text = file.GetDisplayTitle() ?? "";
        // Comes after the title is set, because the marking works on the text in that label.
        display.HighlightSearchTerms(searchWords);
        // A file without a tag list counts as not locked.
        bool locked = file.tags?.Contains(LockedTag) == true;
        display.SetPermission(PermissionManager.HasPermission(locked ? _locked : _open));
    }

    public override void UpdateEntryDisplay(BrowserDemoEntry? entry, BrowserDemoCard? display, string[] searchWords, BrowserFrameState state) =>
        display?.HighlightSearchTerms(searchWords);
}
