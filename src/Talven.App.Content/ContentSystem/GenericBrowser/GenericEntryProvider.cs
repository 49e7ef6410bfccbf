using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;

namespace Talven.ContentSystem.GenericBrowser;

/// <summary>The typed bridge between the frame's untyped provider calls and a provider's own entry and card types.</summary>
public abstract class GenericEntryProvider<TEntry, TDisplay> : IEntryProvider
    where TEntry : BaseDataEntry
    where TDisplay : BaseEntryUI
{
    protected readonly List<BaseDataEntry> _baseTypeEntryCache = new();
    protected ThumbnailSortMode _sortMode = ThumbnailSortMode.Title;
    protected bool _sortSmallestFirst = true;

    public ThumbnailSortMode SortMode => _sortMode;
    public bool SortSmallestFirst => _sortSmallestFirst;

    public void MakeReadyForDisplay(BaseDataEntry entry, BaseEntryUI display, string[] searchWords, out Sprite? placeholderThumbnail,
        out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state) =>
        MakeEntryReadyForDisplay(entry as TEntry, display as TDisplay, searchWords, out placeholderThumbnail, out thumbnailHoldingFile, state);

    public void UpdateDisplay(BaseDataEntry entry, BaseEntryUI display, string[] searchWords, BrowserFrameState state) =>
        UpdateEntryDisplay(entry as TEntry, display as TDisplay, searchWords, state);

    /// <summary>The typed entries; the first provider of a pass that reports an error wins.</summary>
    public List<BaseDataEntry> GetEntries(ref string? errorFetch)
    {
        var typed = GetTypedEntries(out var error);
        errorFetch ??= error;
        _baseTypeEntryCache.Clear();
        foreach (var entry in typed) _baseTypeEntryCache.Add(entry);
        return _baseTypeEntryCache;
    }

    public void SetSort(ThumbnailSortMode sortMode, bool sortSmallestFirst)
    {
        _sortMode = sortMode;
        _sortSmallestFirst = sortSmallestFirst;
    }

    public virtual bool DependsOnNext() => false;

    public abstract SceneObject? GetTemplate();

    public abstract void MakeEntryReadyForDisplay(TEntry? entry, TDisplay? display, string[] searchWords, out Sprite? placeholderThumbnail,
        out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state);

    public abstract void UpdateEntryDisplay(TEntry? entry, TDisplay? display, string[] searchWords, BrowserFrameState state);

    public abstract List<TEntry> GetTypedEntries(out string? errorMessage);

    public abstract bool ContentIsReady();

    public abstract bool IsRealContentProvider();
}
