using System.Globalization;
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.ContentSystem.GenericBrowser;

/// <summary>
/// A provider of backend files: keeps the files that carry every required tag and no excluded one, accepts
/// only the answer to its latest request, keeps the latest error and sorts by title, last change or size.
/// Subclasses raise the request counter, call <see cref="ClearOnStartRequest"/>, and pass the answer to
/// <see cref="OnFileListReady"/> or the error to <see cref="HandleErrorResult"/> with the call's count.
/// </summary>
public abstract class GenericFileProvider<TEntry, TDisplay> : GenericEntryProvider<TEntry, TDisplay>
    where TEntry : GenericFileEntry, new()
    where TDisplay : BaseEntryUI
{
    public event Action? OnEntriesUpdated;

    protected readonly SceneObject? _thumbnailTemplate;
    protected int _requestCounter;
    protected List<string>? _requiredTags;
    protected List<string>? _excludedTags;
    protected string? _latestError;
    public List<BackendFileInfo> RawList = new();
    protected List<TEntry> _latestEntries = new();
    protected List<TEntry> _workingList = new();
    protected bool _contentReady;

    protected GenericFileProvider(SceneObject? thumbnailTemplate, List<string>? requiredTags, List<string>? excludedTags)
    {
        _thumbnailTemplate = thumbnailTemplate;
        _requiredTags = requiredTags;
        _excludedTags = excludedTags;
    }

    public int RequestCounter => _requestCounter;
    public string? LatestError => _latestError;
    public IReadOnlyList<TEntry> LatestEntries => _latestEntries;
    public List<string>? RequiredTags => _requiredTags;
    public List<string>? ExcludedTags => _excludedTags;

    /// <summary>Accepts the answer of request <paramref name="callCount"/>; a stale answer changes nothing.</summary>
    public virtual void OnFileListReady(List<BackendFileInfo> files, int callCount, bool sendUpdate)
    {
        if (callCount != _requestCounter) return;
        RawList = files;
        _workingList.Clear();
        var size = EntrySize();
        foreach (var file in files)
        {
            if (!Passes(file)) continue;
            var entry = new TEntry();
            entry.Init(file, size);
            _workingList.Add(entry);
        }
        (_latestEntries, _workingList) = (_workingList, _latestEntries);
        _latestError = null;
        _contentReady = true;
        if (sendUpdate) OnEntriesUpdated?.Invoke();
    }

    private Vector2 EntrySize() =>
        _thumbnailTemplate?.Transform is RectTransform rt ? rt.Rect.Size : Vector2.One;

    private bool Passes(BackendFileInfo file)
    {
        var tags = file.tags;
        if (_requiredTags is not null)
            foreach (var tag in _requiredTags)
                if (tags is null || !tags.Contains(tag)) return false;
        if (_excludedTags is not null && tags is not null)
            foreach (var tag in _excludedTags)
                if (tags.Contains(tag)) return false;
        return true;
    }

    /// <summary>Called by subclasses when they start a request: no entries, not ready.</summary>
    protected void ClearOnStartRequest()
    {
        _latestEntries.Clear();
        _contentReady = false;
        OnEntriesUpdated?.Invoke();
    }

    /// <summary>Takes the error of request <paramref name="callCount"/>; an older request's error is ignored.</summary>
    public void HandleErrorResult(string errorMessage, int callCount)
    {
        if (callCount != _requestCounter) return;
        _contentReady = true;
        _latestError = errorMessage;
        _latestEntries.Clear();
        OnEntriesUpdated?.Invoke();
    }

    protected void RaiseEntriesUpdated() => OnEntriesUpdated?.Invoke();

    public override bool ContentIsReady() => _contentReady;
    public override bool IsRealContentProvider() => true;
    public override SceneObject? GetTemplate() => _thumbnailTemplate;

    public override List<TEntry> GetTypedEntries(out string? errorMessage)
    {
        errorMessage = _latestError;
        SortByMode(_latestEntries);
        LogOrderWhenChanged();
        return _latestEntries;
    }

    private string? _loggedOrder;
    private readonly List<TEntry> _loggedEntries = new();
    private ThumbnailSortMode _loggedSortMode;
    private bool _loggedSmallestFirst;

    // Each new order is logged once, so a run driven by hand can be read back against what the grid showed. A
    // relayout that keeps the same entries in the same order builds no line.
    private void LogOrderWhenChanged()
    {
        if (_latestEntries.Count == 0 || IsLoggedOrder()) return;
        _loggedEntries.Clear();
        _loggedEntries.AddRange(_latestEntries);
        (_loggedSortMode, _loggedSmallestFirst) = (_sortMode, _sortSmallestFirst);
        string order = FormattableString.Invariant($"sorted by {_sortMode}, {(_sortSmallestFirst ? "smallest" : "largest")} first: ") + string.Join(" | ",
            _latestEntries.Select(e => e.FileInfo is { } f ? f.GetDisplayTitle() + " (" + f.lastModified.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + ")" : "?"));
        if (order == _loggedOrder) return;
        _loggedOrder = order;
        Log.Info("[Browser] " + GetType().Name + " " + order);
    }

    private bool IsLoggedOrder()
    {
        if (_loggedSortMode != _sortMode || _loggedSmallestFirst != _sortSmallestFirst || _loggedEntries.Count != _latestEntries.Count) return false;
        for (int i = 0; i < _latestEntries.Count; i++)
            if (!ReferenceEquals(_loggedEntries[i], _latestEntries[i])) return false;
        return true;
    }

    /// <summary>Adds the tags (additive) or adopts the caller's list; the next accepted answer uses it.</summary>
    public void UpdateIncludeTags(List<string> newTags, bool additive) => _requiredTags = Merge(_requiredTags, newTags, additive);

    public void UpdateExcludeTags(List<string> newTags, bool additive) => _excludedTags = Merge(_excludedTags, newTags, additive);

    private static List<string>? Merge(List<string>? current, List<string> newTags, bool additive)
    {
        if (!additive) return newTags;
        current ??= new List<string>();
        foreach (var tag in newTags)
            if (!current.Contains(tag)) current.Add(tag);
        return current;
    }

    // ---- sorting ----

    private static readonly Comparison<TEntry> ByTitle = CompareTitle;
    private static readonly Comparison<TEntry> ByLastModified = (a, b) =>
    {
        int c = LastModified(a).CompareTo(LastModified(b));
        return c != 0 ? c : CompareTitle(a, b);
    };
    private static readonly Comparison<TEntry> BySize = (a, b) =>
    {
        int c = SizeOf(a).CompareTo(SizeOf(b));
        return c != 0 ? c : CompareTitle(a, b);
    };

    private static int CompareTitle(TEntry a, TEntry b)
    {
        int c = string.Compare(a.FileInfo?.GetDisplayTitle(), b.FileInfo?.GetDisplayTitle(), CultureInfo.CurrentCulture, CompareOptions.None);
        return c != 0 ? c : string.CompareOrdinal(a.FileInfo?.id, b.FileInfo?.id);
    }

    private static DateTime LastModified(TEntry e) => e.FileInfo?.lastModified.ToUniversalTime() ?? DateTime.MinValue;

    private static long SizeOf(TEntry e)
    {
        var file = e.FileInfo;
        if (file is null) return 0;
        if (string.IsNullOrEmpty(file.customMetaData)) return file.fileSize;
        return file.MetaData?.MemoryUsage ?? 0;
    }

    /// <summary>Sorts by the current mode (reversed when not smallest first); other modes leave the order.</summary>
    public void SortByMode(List<TEntry> entries)
    {
        switch (_sortMode)
        {
            case ThumbnailSortMode.Title: entries.Sort(ByTitle); break;
            case ThumbnailSortMode.LastModified: entries.Sort(ByLastModified); break;
            case ThumbnailSortMode.Size: entries.Sort(BySize); break;
            default:
                Log.Info("[Browser] Cannot sort type " + typeof(TEntry).Name + " in mode " + _sortMode);
                return;
        }
        if (!_sortSmallestFirst) entries.Reverse();
    }
}
