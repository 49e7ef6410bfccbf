using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.ContentSystem.GenericBrowser;

/// <summary>
/// The one virtualised grid behind every browser: the entries of the providers of a layout pass flow left
/// to right into rows; only entries within the visible band plus a preload margin have cards, which are
/// recycled as the user scrolls. Owners drive it with BeginLayout, AddProvider..., EndLayout.
/// </summary>
public class GenericBrowserFrame : UIBehaviour, BrowserFrameState.ICallbackHandler
{
    [SerializeField] private ScrollRect? _scrollRect;
    [SerializeField] private RectTransform? _outerRect;
    [SerializeField] private RectTransform? _innerRect;
    [SerializeField] private float _extraPreloadHeight = 400f;
    [SerializeField] private float _sidebarWidth = 800f;
    [SerializeField] private float _defaultPadding = StandardPadding;
    [SerializeField] private Vector4 _padding;
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private bool _centerGrid;
    [SerializeField] private Label? _emptyContentMessage;
    [SerializeField] private SceneObject? _unreadyProgressIndicator;
    public string NoProviderMessage = "Please select content type in the top left corner";
    public string NoContentMessage = "No content of this type found";
    public string TooTightSearchMessage = "No matches for current search";
    [SerializeField] private Button? _invisibleCloseBtn;
    [SerializeField] private Canvas? _referenceCanvas;
    [SerializeField] private List<RectTransform> _leftAlignItems = new();
    [SerializeField] private List<RectTransform> _rightAlignItems = new();

    private readonly List<LayoutSet> _layouts = new();
    private readonly Dictionary<IEntryProvider, LayoutSet> _layoutsDictionary = new(ReferenceEqualityComparer.Instance);
    private float _outerWidth, _rightBorder, _outerHeight, _innerHeight;
    private GridFlow _flow;
    private bool _doingLayout;
    private bool _unreadyProviderFound;
    private bool _realContentProviderFound;
    private string[] _searchWords = Array.Empty<string>();
    private string? _lastSearchString;
    private bool _initialized;
    private StorageManager? _storageManager;
    private ThumbnailLoader? _thumbnailLoader;
    private string? _errorFetch;
    private int _foundCount, _matchedCount;
    private bool _gotNormalizedPosition;
    private RectTransform? _canvasRect;
    private SpaceListState? _spaceListState;
    private Vector2 _lastSize = new(float.NaN, float.NaN);

    /// <summary>The gap the grid keeps from the viewport's right edge unless a frame is given its own.</summary>
    public const float StandardPadding = 20f;

    public BrowserFrameState State { get; private set; } = null!;

    public event Action? OnUiClosed;

    // ---- settings (the scene builders set them) ----

    public ScrollRect? ScrollRect { get => _scrollRect; set => _scrollRect = value; }
    public RectTransform? OuterRect { get => _outerRect; set => _outerRect = value; }
    public RectTransform? InnerRect { get => _innerRect; set => _innerRect = value; }
    public float ExtraPreloadHeight { get => _extraPreloadHeight; set => _extraPreloadHeight = value; }
    public float SidebarWidth { get => _sidebarWidth; set => _sidebarWidth = value; }
    public float DefaultPadding { get => _defaultPadding; set => _defaultPadding = value; }
    public Vector4 Padding { get => _padding; set => _padding = value; }
    public Vector2 Spacing { get => _spacing; set => _spacing = value; }
    /// <summary>Whether the cards, as one block, stand centred in the frame's width (headlines keep their place).</summary>
    public bool CenterGrid { get => _centerGrid; set => _centerGrid = value; }
    public Label? EmptyContentMessage { get => _emptyContentMessage; set => _emptyContentMessage = value; }
    public SceneObject? UnreadyProgressIndicator { get => _unreadyProgressIndicator; set => _unreadyProgressIndicator = value; }
    public Canvas? ReferenceCanvas { get => _referenceCanvas; set => _referenceCanvas = value; }
    public List<RectTransform> LeftAlignItems => _leftAlignItems;
    public List<RectTransform> RightAlignItems => _rightAlignItems;

    public Button? InvisibleCloseBtn
    {
        get => _invisibleCloseBtn;
        set
        {
            _invisibleCloseBtn?.OnClick.RemoveListener(CloseUI);
            _invisibleCloseBtn = value;
            _invisibleCloseBtn?.OnClick.AddListener(CloseUI);
        }
    }

    // ---- read-outs ----

    public IReadOnlyList<LayoutSet> Layouts => _layouts;
    public bool IsInitialized => _initialized;
    public bool DoingLayout => _doingLayout;
    public int FoundCount => _foundCount;
    public int MatchedCount => _matchedCount;
    public float InnerHeight => _innerHeight;
    public string[] SearchWords => _searchWords;
    public ThumbnailLoader? ThumbnailLoader => _thumbnailLoader;
    public bool RealContentProviderFound => _realContentProviderFound;
    public string? ErrorFetch => _errorFetch;

    /// <summary>The layout set of a provider that took part in a pass.</summary>
    public LayoutSet? SetOf(IEntryProvider provider) => _layoutsDictionary.TryGetValue(provider, out var set) ? set : null;

    protected override void Awake()
    {
        TalvenStateManager.WaitForSingleton<SpaceListState>(this, () => _spaceListState = TalvenStateManager.GetSingleton<SpaceListState>());
        _invisibleCloseBtn?.OnClick.AddListener(CloseUI);
    }

    /// <summary>Publishes the frame's view state and makes the thumbnail loader; owners call it when they open.</summary>
    public void Init()
    {
        if (_referenceCanvas != null) _canvasRect = _referenceCanvas.RectTransform;
        if (State is not null)
        {
            TalvenStateManager.Unsubscribe(this, OnSearchStringChanged);
            State.UnPublish();
        }
        State = new BrowserFrameState { CallbackHandler = this };
        State.Publish(false);
        HideMessage();
        _storageManager = ContentSpaceManager.ExistingInstance?.StorageManager;
        _thumbnailLoader?.Cleanup();
        _thumbnailLoader = new ThumbnailLoader(_storageManager);
        foreach (var set in _layoutsDictionary.Values) set.ThumbnailLoader = _thumbnailLoader;
        _lastSearchString = State.SearchString.Value;
        TalvenStateManager.Subscribe(this, OnSearchStringChanged, State.SearchString);
        _initialized = true;
    }

    public bool BeginLayout()
    {
        if (!_initialized) Init();
        if (_doingLayout)
        {
            Log.Warning("[GenericBrowserFrame] Already doing layout. BeginLayout called twice?");
            return false;
        }
        _realContentProviderFound = false;
        _unreadyProviderFound = false;
        _doingLayout = true;
        _layouts.Clear();
        foreach (var set in _layoutsDictionary.Values) set.MarkAllInvisble();
        _errorFetch = null;
        return true;
    }

    public void AddProvider(IEntryProvider? provider)
    {
        if (provider is null)
        {
            Log.Error("[GenericBrowserFrame] Null provider");
            return;
        }
        if (!_doingLayout)
        {
            Log.Error("[GenericBrowserFrame] Cannot add provider outside layout mode");
            return;
        }
        if (!_layoutsDictionary.TryGetValue(provider, out var set))
            _layoutsDictionary[provider] = set = new LayoutSet(provider, _thumbnailLoader);
        if (!provider.ContentIsReady()) _unreadyProviderFound = true;
        else if (provider.IsRealContentProvider()) _realContentProviderFound = true;
        provider.SetSort(State.SortMode.Value, State.SortSmallestFirst.Value);
        set.RawEntries = provider.GetEntries(ref _errorFetch);
        set.MarkedVisible = true;
        set.DisplayItemTemplate = provider.GetTemplate();
        _layouts.Add(set);
    }

    public void EndLayout()
    {
        if (!_doingLayout)
        {
            Log.Error("[GenericBrowserFrame] Not doing layout!");
            return;
        }
        _doingLayout = false;
        Relayout();
        foreach (var set in _layoutsDictionary.Values)
            if (!set.MarkedVisible) set.UpdateVisibility(0f, 0f, null, State);
    }

    /// <summary>Destroys every card and forgets the providers; owners call it when they close.</summary>
    public void Cleanup()
    {
        foreach (var set in _layoutsDictionary.Values) set.Cleanup();
        _layoutsDictionary.Clear();
        _layouts.Clear();
        _thumbnailLoader?.Cleanup();
        HideMessage();
    }

    public void CloseUI()
    {
        _realContentProviderFound = false;
        _spaceListState?.SpaceAvailable.Set(Availability.Available);
        if (_invisibleCloseBtn != null) _invisibleCloseBtn.SceneObject.SetActive(false);
        OnUiClosed?.Invoke();
    }

    public void StopScrollMovement() => _scrollRect?.StopMovement();

    // ---- layout ----

    /// <summary>Filters the cached entries by the search words and lays them out again (no refetch, no re-sort).</summary>
    public void Relayout()
    {
        _foundCount = 0;
        _matchedCount = 0;
        foreach (var set in _layoutsDictionary.Values) set.MarkAllInvisble();
        var outer = _outerRect != null ? _outerRect.Rect : default;
        _outerWidth = outer.Width;
        _rightBorder = _outerWidth - _defaultPadding;
        _outerHeight = outer.Height;
        _flow = new GridFlow(_padding.X, _padding.W, _rightBorder, _spacing);
        _innerHeight = _padding.Z + _padding.W;

        foreach (var set in _layouts) PrepareVisibleEntries(set);
        for (int i = 0; i < _layouts.Count; i++)
        {
            var set = _layouts[i];
            if (!SkippedBeforeEmpty(i)) LayoutEntries(set);
            set.NoteLaidOut();
            set.MarkedVisible = true;
        }
        if (_centerGrid) CenterCards();

        _innerHeight = MathF.Max(-(_flow.Bottom - _padding.Z), _outerHeight);
        _innerRect?.SetSizeWithCurrentAnchors(Axis.Vertical, _innerHeight);
        UpdateNotFoundMessage();
        if (!_unreadyProviderFound && _gotNormalizedPosition && _layouts.Count > 0)
        {
            _gotNormalizedPosition = false;
            if (_scrollRect != null) _scrollRect.VerticalNormalizedPosition = State.NormalizedScroll.Value;
        }
        UpdateVisibility();
        AlignEdges();
    }

    /// <summary>A set whose provider depends on the next one is left out when the next set is empty or missing.</summary>
    private bool SkippedBeforeEmpty(int index) =>
        _layouts[index].Provider.DependsOnNext() && (index + 1 >= _layouts.Count || _layouts[index + 1].Entries.Count == 0);

    private void PrepareVisibleEntries(LayoutSet set)
    {
        var kept = set.Entries;
        kept.Clear();
        set.SetLatestSearchWords(_searchWords);
        var raw = set.RawEntries;
        var words = _searchWords;
        for (int i = 0; i < raw.Count; i++)
        {
            var entry = raw[i];
            bool content = entry.CountsAsContent;
            if (content) _foundCount++;
            if (!Matches(entry.SearchString, words)) continue;
            kept.Add(entry);
            if (content) _matchedCount++;
        }
    }

    /// <summary>An entry matches without a search string, without words, or when its search string holds every word.</summary>
    public static bool Matches(string? searchString, string[] words)
    {
        if (searchString is null || words.Length == 0) return true;
        foreach (var word in words)
            if (!searchString.Contains(word, StringComparison.Ordinal)) return false;
        return true;
    }

    private void LayoutEntries(LayoutSet set)
    {
        var entries = set.Entries;
        for (int i = 0; i < entries.Count; i++) _flow.Place(entries[i], i > 0 ? entries[i - 1] : null);
    }

    /// <summary>
    /// Shifts every card (not the full-line entries) so that the block of cards stands in the middle of the scroll view,
    /// its scrollbar counted in, never under the bar. The block is as wide as a full row of its cards: a list of a few cards starts where a full row would, under its headline,
    /// instead of standing apart in the middle.
    /// </summary>
    private void CenterCards()
    {
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < _layouts.Count; i++)
        {
            if (SkippedBeforeEmpty(i)) continue;
            foreach (var entry in _layouts[i].Entries)
            {
                if (IsFullLine(entry)) continue;
                left = MathF.Min(left, entry.Position.X);
                right = MathF.Max(right, entry.Position.X + entry.Size.X);
                right = MathF.Max(right, _flow.FullRowRight(entry.Size.X));
            }
        }
        float shift = GridFlow.CentringShift(left, right, _scrollRect?.RectTransform?.Rect.Width ?? 0f, _outerWidth);
        if (left > right || shift <= 0f) return;
        for (int i = 0; i < _layouts.Count; i++)
        {
            if (SkippedBeforeEmpty(i)) continue;
            foreach (var entry in _layouts[i].Entries)
                if (!IsFullLine(entry)) entry.Position.X += shift;
        }
    }

    private static bool IsFullLine(BaseDataEntry entry) => entry.StartOnNewLine() && entry.EndOnNewLine();

    private void UpdateNotFoundMessage()
    {
        if (_unreadyProgressIndicator != null) _unreadyProgressIndicator.SetActive(false);
        if (_emptyContentMessage == null) return;
        if (_errorFetch is not null) ShowMessage(_errorFetch);
        else if (_unreadyProviderFound)
        {
            if (_unreadyProgressIndicator != null) _unreadyProgressIndicator.SetActive(true);
            HideMessage();
        }
        else if (!_realContentProviderFound) ShowMessage(NoProviderMessage);
        else if (_foundCount == 0) ShowMessage(NoContentMessage);
        else if (_matchedCount == 0) ShowMessage(TooTightSearchMessage);
        else HideMessage();
    }

    private void ShowMessage(string text)
    {
        if (_emptyContentMessage == null) return;
        _emptyContentMessage.Text = text;
        _emptyContentMessage.SceneObject.SetActive(true);
    }

    private void HideMessage()
    {
        if (_emptyContentMessage != null) _emptyContentMessage.SceneObject.SetActive(false);
    }

    /// <summary>Binds cards to the entries in the visible band (and the preload margin), releases the others.</summary>
    public void UpdateVisibility()
    {
        if (_layouts.Count == 0) return;
        if (!_unreadyProviderFound && _scrollRect != null) State.NormalizedScroll.Set(_scrollRect.VerticalNormalizedPosition);
        float s = _innerRect != null ? _innerRect.AnchoredPosition.Y : 0f;
        float yMin = -_outerHeight - s - _extraPreloadHeight;
        float yMax = _extraPreloadHeight - s;
        for (int i = 0; i < _layouts.Count; i++)
        {
            var set = _layouts[i];
            if (set.Provider.DependsOnNext() && (i + 1 >= _layouts.Count || _layouts[i + 1].Entries.Count == 0)) set.MarkedVisible = false;
            set.UpdateVisibility(yMin, yMax, _innerRect, State);
        }
        _thumbnailLoader?.ClearUnused();
    }

    private void AlignEdges()
    {
        if (_matchedCount == 0 || _scrollRect?.RectTransform is not { } scroll || _innerRect == null) return;
        float x = scroll.Rect.Width * 0.5f - MathF.Abs(_innerRect.AnchoredPosition.X);
        foreach (var item in _leftAlignItems)
            if (item != null) item.AnchoredPosition = new Vector2(x, item.AnchoredPosition.Y);
        if (_leftAlignItems.Count == 0 || _leftAlignItems[0] == null) return;
        float right = -_leftAlignItems[0].AnchoredPosition.X;
        foreach (var item in _rightAlignItems)
            if (item != null) item.AnchoredPosition = new Vector2(right, item.AnchoredPosition.Y);
    }

    protected override void LateUpdate()
    {
        if (_initialized) UpdateVisibility();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        var size = RectTransform?.Rect.Size ?? Vector2.Zero;
        if (size == _lastSize) return;
        _lastSize = size;
        if (SceneObject.ActiveInHierarchy && _realContentProviderFound && _referenceCanvas != null && !_doingLayout && _initialized) Relayout();
    }

    private void OnSearchStringChanged()
    {
        var text = State.SearchString.Value;
        if (text == _lastSearchString) return;
        _lastSearchString = text;
        _searchWords = SearchUtility.GetActualSearchWords(text);
        Relayout();
    }

    // ---- the view state's requests ----

    public void SetSortMode(ThumbnailSortMode sortMode, bool sortSmallestFirst) =>
        TalvenStateManager.CallbackAsOne(() =>
        {
            State.SortMode.Set(sortMode);
            State.SortSmallestFirst.Set(sortSmallestFirst);
        });

    public void SetSearchString(string searchString) => State.SearchString.Set(searchString);

    public void SetOrToggleSortMode(ThumbnailSortMode mode, bool sortSmallestFirstByDefault)
    {
        if (mode == State.SortMode.Value) State.SortSmallestFirst.Set(!State.SortSmallestFirst.Value);
        else SetSortMode(mode, sortSmallestFirstByDefault);
    }

    public void SetState(ThumbnailBrowserSetting contentState)
    {
        TalvenStateManager.CallbackAsOne(() =>
        {
            State.SearchString.Set(contentState.SearchString);
            State.SortMode.Set(contentState.SortMode);
            State.SortSmallestFirst.Set(contentState.SortSmallestFirst);
            State.NormalizedScroll.Set(contentState.NormalizedScroll);
        });
        _gotNormalizedPosition = true;
    }

    public void GetState(ThumbnailBrowserSetting contentState)
    {
        contentState.SearchString = State.SearchString.Value ?? "";
        contentState.SortMode = State.SortMode.Value;
        contentState.SortSmallestFirst = State.SortSmallestFirst.Value;
        contentState.NormalizedScroll = State.NormalizedScroll.Value;
    }

    public void ToggleSidebar(bool sideBar)
    {
        var rt = _scrollRect?.RectTransform;
        if (sideBar)
        {
            if (rt != null) rt.OffsetMax = new Vector2(-_sidebarWidth, rt.OffsetMax.Y);
            _padding.Y = _sidebarWidth;
            Relayout();
        }
        else
        {
            if (rt != null) rt.OffsetMax = new Vector2(0f, rt.OffsetMax.Y);
            _padding.Y = _defaultPadding;
            // The size change alone relays out only pages of real content: the lobby's main menu would keep the
            // narrow grid of the page before it.
            Relayout();
        }
    }

    protected override void OnDestroy()
    {
        Cleanup();
        TalvenStateManager.ClearAllSubscriptions(this);
        State?.UnPublish();
    }
}
