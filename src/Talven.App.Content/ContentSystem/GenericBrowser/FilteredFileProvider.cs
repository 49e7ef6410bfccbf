using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;

namespace Talven.ContentSystem.GenericBrowser;

/// <summary>A view on a file provider that shows only the entries its filter accepts.</summary>
public class FilteredFileProvider<TEntry, TDisplay> : IEntryProvider
    where TEntry : GenericFileEntry, new()
    where TDisplay : BaseEntryUI
{
    private readonly GenericFileProvider<TEntry, TDisplay> _fileProvider;
    private readonly List<BaseDataEntry> _filteredEntries = new();
    private readonly Func<TEntry, bool> _filterFunc;

    public FilteredFileProvider(GenericFileProvider<TEntry, TDisplay> fileProvider, Func<TEntry, bool> filterFunc)
    {
        _fileProvider = fileProvider ?? throw new ArgumentNullException(nameof(fileProvider));
        _filterFunc = filterFunc ?? throw new ArgumentNullException(nameof(filterFunc));
    }

    /// <summary>Keeps the entries the filter accepts, in order; every entry must be a <typeparamref name="TEntry"/>.</summary>
    public void FilterEntries(List<BaseDataEntry> unFiltered)
    {
        _filteredEntries.Clear();
        foreach (var entry in unFiltered)
            if (_filterFunc((TEntry)entry)) _filteredEntries.Add(entry);
    }

    public void MakeReadyForDisplay(BaseDataEntry entry, BaseEntryUI display, string[] searchWords, out Sprite? placeholderThumbnail,
        out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state) =>
        _fileProvider.MakeReadyForDisplay(entry, display, searchWords, out placeholderThumbnail, out thumbnailHoldingFile, state);

    public void UpdateDisplay(BaseDataEntry entry, BaseEntryUI display, string[] searchWords, BrowserFrameState state) =>
        _fileProvider.UpdateDisplay(entry, display, searchWords, state);

    public List<BaseDataEntry> GetEntries(ref string? errorFetch) => _filteredEntries;
    public SceneObject? GetTemplate() => _fileProvider.GetTemplate();
    public void SetSort(ThumbnailSortMode sortMode, bool sortSmallestFirst) { }
    public bool ContentIsReady() => _fileProvider.ContentIsReady();
    public bool IsRealContentProvider() => _fileProvider.IsRealContentProvider();
    public bool DependsOnNext() => _fileProvider.DependsOnNext();
}
