using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.ContentSystem.GenericBrowser;

/// <summary>
/// One provider's part of a browser frame: its entries as fetched and as filtered, the index range that has
/// cards, and the card pools. Cards are recycled by unique id first, then from the cards released in the
/// same update, then from the pool; only then is a new one made.
/// </summary>
public class LayoutSet
{
    public bool MarkedVisible;
    public List<BaseDataEntry> RawEntries = new();
    public List<BaseDataEntry> Entries = new();
    public IEntryProvider Provider;
    public readonly Dictionary<BaseDataEntry, SceneObject> Visibles = new(ReferenceEqualityComparer.Instance);
    public readonly Stack<SceneObject> DisplayItemPool = new();
    public SceneObject? DisplayItemTemplate;

    private int _minVisIndex;
    private int _maxVisIndex;
    private string[] _searchWords = Array.Empty<string>();
    private static readonly Stack<SceneObject> _tempDeactPool = new();
    private readonly Dictionary<string, SceneObject> _uniqueVisibles = new(StringComparer.Ordinal);
    private readonly HashSet<SceneObject> _uiToDisappearAtCleanup = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _forget = new();
    // The tallest entry, so the first visible index can be found by halving.
    private float _maxEntryHeight;

    static LayoutSet() => StaticResets.Register("Lobby.LayoutSet", () => _tempDeactPool.Clear());

    public LayoutSet(IEntryProvider provider, ThumbnailLoader? thumbnailLoader)
    {
        Provider = provider;
        ThumbnailLoader = thumbnailLoader;
    }

    /// <summary>The frame's thumbnail loader.</summary>
    public ThumbnailLoader? ThumbnailLoader { get; internal set; }

    public int MinVisIndex => _minVisIndex;
    public int MaxVisIndex => _maxVisIndex;
    public string[] SearchWords => _searchWords;

    public void SetLatestSearchWords(string[] words) => _searchWords = words;

    public bool IsVisible(BaseDataEntry entry) => Visibles.ContainsKey(entry);

    /// <summary>The card of an entry that has one.</summary>
    public SceneObject? CardOf(BaseDataEntry entry) => Visibles.TryGetValue(entry, out var card) ? card : null;

    public void MarkRemove(BaseDataEntry entry)
    {
        if (Visibles.Remove(entry, out var card)) _uiToDisappearAtCleanup.Add(card);
    }

    /// <summary>Marks every card for release; the next update re-binds (cards with unique ids are kept).</summary>
    public void MarkAllInvisble()
    {
        // Only entries with cards are in Visibles, so this touches the cards, not every entry.
        foreach (var card in Visibles.Values) _uiToDisappearAtCleanup.Add(card);
        Visibles.Clear();
        _minVisIndex = 0;
        _maxVisIndex = 0;
        MarkedVisible = false;
    }

    public void FreeUnused() { }

    /// <summary>Records the tallest entry after a layout (the visible range search relies on it).</summary>
    internal void NoteLaidOut()
    {
        float max = 0f;
        var entries = Entries;
        for (int i = 0; i < entries.Count; i++) max = MathF.Max(max, entries[i].Size.Y);
        _maxEntryHeight = max;
    }

    public void UpdateVisibility(float yMin, float yMax, RectTransform? parent, BrowserFrameState? state)
    {
        var entries = Entries;
        int count = entries.Count;
        int first = count, end = count;
        if (MarkedVisible && count > 0) FindVisibleRange(yMin, yMax, out first, out end);

        // Cards of entries that left the range.
        for (int i = _minVisIndex, stop = Math.Min(_maxVisIndex, first); i < stop; i++) MarkRemove(entries[i]);
        for (int i = Math.Max(end, _minVisIndex); i < _maxVisIndex; i++) MarkRemove(entries[i]);

        // Entering entries whose file already has a card keep it.
        for (int i = first; i < end; i++)
        {
            if (i >= _minVisIndex && i < _maxVisIndex) continue;
            var id = entries[i].GetUniqueId();
            if (id is not null && _uniqueVisibles.TryGetValue(id, out var card)) _uiToDisappearAtCleanup.Remove(card);
        }

        foreach (var pair in _uniqueVisibles)
            if (_uiToDisappearAtCleanup.Contains(pair.Value)) _forget.Add(pair.Key);
        foreach (var id in _forget) _uniqueVisibles.Remove(id);
        _forget.Clear();
        foreach (var card in _uiToDisappearAtCleanup) _tempDeactPool.Push(card);
        _uiToDisappearAtCleanup.Clear();

        for (int i = first; i < end; i++)
        {
            if (i >= _minVisIndex && i < _maxVisIndex) continue;
            Show(i, entries[i], parent, state);
        }

        while (_tempDeactPool.Count > 0)
        {
            var card = _tempDeactPool.Pop();
            if (card == null) continue;
            if (card.GetComponent<BaseEntryUI>() is { } ui) ThumbnailLoader?.RemoveEntry(ui);
            card.SetActive(false);
            DisplayItemPool.Push(card);
        }
        _minVisIndex = first;
        _maxVisIndex = end;
    }

    /// <summary>
    /// Tops never rise along the list, so the entries whose top is at least yMin are a prefix; the first
    /// visible entry lies where the top first comes within the tallest entry of yMax.
    /// </summary>
    private void FindVisibleRange(float yMin, float yMax, out int first, out int end)
    {
        var entries = Entries;
        int count = entries.Count;
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (entries[mid].Position.Y >= yMin) lo = mid + 1; else hi = mid;
        }
        int prefix = lo;
        lo = 0;
        hi = prefix;
        float reach = yMax + _maxEntryHeight;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (entries[mid].Position.Y > reach) lo = mid + 1; else hi = mid;
        }
        first = lo;
        while (first < prefix && entries[first].Position.Y - entries[first].Size.Y > yMax) first++;
        end = prefix;
        while (end > first && entries[end - 1].Position.Y - entries[end - 1].Size.Y > yMax) end--;
        if (first >= end) first = end = count;
    }

    private void Show(int index, BaseDataEntry entry, RectTransform? parent, BrowserFrameState? state)
    {
        var id = entry.GetUniqueId();
        bool reused = false;
        SceneObject? card = null;
        if (id is not null && _uniqueVisibles.TryGetValue(id, out var kept) && kept != null)
        {
            card = kept;
            reused = true;
        }
        else
        {
            while (card == null && _tempDeactPool.Count > 0) card = _tempDeactPool.Pop();
            while (card == null && DisplayItemPool.Count > 0)
            {
                card = DisplayItemPool.Pop();
                if (card != null) card.SetActive(true);
            }
            if (card == null)
            {
                if (DisplayItemTemplate == null) return;
                card = EngineObject.Instantiate(DisplayItemTemplate, parent);
                card.SetActive(true);
            }
            if (id is not null) _uniqueVisibles[id] = card;
        }
        Visibles[entry] = card;
        if (card.Transform is RectTransform rt)
        {
            rt.AnchorMin = new Vector2(0f, 1f);
            rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 1f);
            rt.AnchoredPosition = entry.Position;
            rt.SizeDelta = entry.Size;
        }
        var ui = card.GetComponent<BaseEntryUI>();
        if (ui is null)
        {
            Log.Error("[LayoutSet] Entry i " + index + " has null UI " + true + " " + card.Name);
            return;
        }
        var searchWords = _searchWords;
        if (reused)
        {
            Provider.UpdateDisplay(entry, ui, searchWords, state!);
            return;
        }
        Provider.MakeReadyForDisplay(entry, ui, searchWords, out var placeholder, out var file, state!);
        ThumbnailLoader?.HandleThumbNail(ui, placeholder, file);
    }

    /// <summary>Destroys every card, bound or pooled.</summary>
    public void Cleanup()
    {
        foreach (var card in Visibles.Values)
        {
            if (card == null) continue;
            if (card.GetComponent<BaseEntryUI>() is { } ui) ThumbnailLoader?.RemoveEntry(ui);
            EngineObject.Destroy(card);
        }
        Visibles.Clear();
        foreach (var card in DisplayItemPool)
            if (card != null) EngineObject.Destroy(card);
        DisplayItemPool.Clear();
        // Cards marked for release but not yet released belong to no list any more.
        foreach (var card in _uiToDisappearAtCleanup)
            if (card != null) EngineObject.Destroy(card);
        _uiToDisappearAtCleanup.Clear();
        _uniqueVisibles.Clear();
        _minVisIndex = 0;
        _maxVisIndex = 0;
    }
}
