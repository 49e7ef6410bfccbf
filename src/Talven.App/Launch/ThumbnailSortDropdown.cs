/*
 * Fills a drop-down with one button per sort mode and keeps its caption in step with the frame's
 * sort. Setup binds the menu to a frame state and ChangeSortLayout then builds the entries, in
 * that order, because the layout adds to a height that Setup measures. A choice goes from a button
 * or Select through ApplySort to the state's handler, and the caption follows from the
 * subscription to the state. Cleanup undoes the binding, after which another state can be set up.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Launch;

/// <summary>The sort menu of a browser: one entry per mode the browser offers; choosing one sets (or flips) the frame's sort.</summary>
public partial class ThumbnailSortDropdown : Component
{
    [SerializeField] internal ThumbnailSortButton? _sortButtonTemplate;
    [SerializeField] internal RectTransform? _sortMenuRect;
    [SerializeField] internal Button? _openButton;
    [SerializeField] internal SceneObject? _menuVisual;
    [SerializeField] internal Transform? _listContainer;
    [SerializeField] internal Button? _invisibleCloseButton;
    [SerializeField] internal Label? _currentText;

    private bool _open;
    private BrowserFrameState? _state;
    private readonly List<ThumbnailSortButton> _buttons = new();
    /// <summary>
    /// Filled even when there is no template or container to make buttons from, so Select and the
    /// caption work from this list and not from _buttons.
    /// </summary>
    private readonly List<SortModeDescription> _entries = new();
    private float _startHeight;

    public IReadOnlyList<SortModeDescription> Entries => _entries;
    public IReadOnlyList<ThumbnailSortButton> Buttons => _buttons;
    public bool IsOpen => _open;
    public BrowserFrameState? State => _state;

    public void Setup(BrowserFrameState state)
    {
        // Measured once, before a layout has stretched the menu. A later Setup keeps the first
        // value; measuring again would count the old buttons into the height.
        if (_startHeight == 0f && _sortMenuRect is not null) _startHeight = _sortMenuRect.SizeDelta.Y;
        // A bound menu ignores further calls, so listeners are not added twice; Cleanup must come
        // before a new state.
        if (_state is not null) return;
        _state = state;
        TalvenStateManager.Subscribe(this, ShowCurrent, state.SortMode, state.SortSmallestFirst);
        _openButton?.OnClick.AddListener(ToggleSortMenu);
        _invisibleCloseButton?.OnClick.AddListener(CloseSortMenu);
    }

    public void Cleanup()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        _openButton?.OnClick.RemoveListener(ToggleSortMenu);
        _invisibleCloseButton?.OnClick.RemoveListener(CloseSortMenu);
        _state = null;
    }

    protected override void OnDestroy() => Cleanup();

    public void ChangeSortLayout(List<SortModeDescription> modes)
    {
        // Goes over a copy, as destroying may change the children. The template can sit in the
        // same container and must survive, since the new buttons are cloned from it.
        if (_listContainer is not null)
            foreach (var child in _listContainer.Children.ToList())
                if (_sortButtonTemplate is null || child != _sortButtonTemplate.Transform) Destroy(child.SceneObject);
        _buttons.Clear();
        _entries.Clear();
        float height = _startHeight;
        foreach (var mode in modes)
        {
            _entries.Add(mode);
            if (_sortButtonTemplate is null || _listContainer is null) continue;
            var button = Instantiate(_sortButtonTemplate, _listContainer);
            button.SceneObject.SetActive(true);
            button.Setup(this, mode.Mode, mode.Title, mode.SmallestFirstByDefault, mode.Icon);
            _buttons.Add(button);
            // With a start height of 20 and three buttons of 30 the menu ends up 110 high.
            height += button.SceneObject.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0f;
        }
        if (_sortMenuRect is not null) _sortMenuRect.SizeDelta = _sortMenuRect.SizeDelta with { Y = height };
        // If the frame is sorted by a mode this browser does not offer, the first offered one
        // takes over with its default direction. An empty list leaves the sort alone.
        if (modes.Count > 0 && _state is not null && !modes.Any(m => m.Mode == _state.SortMode.Value))
            _state.CallbackHandler?.SetSortMode(modes[0].Mode, modes[0].SmallestFirstByDefault);
        // The entries have changed even if the sort has not, so the subscription alone would not
        // refresh the caption.
        ShowCurrent();
    }

    public void ApplySort(ThumbnailSortMode mode, bool smallestFirstByDefault)
    {
        _state?.CallbackHandler?.SetOrToggleSortMode(mode, smallestFirstByDefault);
        CloseSortMenu();
    }

    /// <summary>Applies the entry at the given position, as its button does.</summary>
    public void Select(int index)
    {
        // A position outside the list is ignored, and the menu stays as it is.
        if (index >= 0 && index < _entries.Count) ApplySort(_entries[index].Mode, _entries[index].SmallestFirstByDefault);
    }

    public void ToggleSortMenu()
    {
        _open = !_open;
        _menuVisual?.SetActive(_open);
        _invisibleCloseButton?.SceneObject.SetActive(_open);
    }

    public void CloseSortMenu()
    {
        _open = false;
        _menuVisual?.SetActive(false);
        _invisibleCloseButton?.SceneObject.SetActive(false);
    }

    private void ShowCurrent()
    {
        if (_currentText is null) return;
        // Without a state no entry matches, so the state is present whenever an entry is found. A
        // title "Name" shows as "Name  ^" with the smallest first and "Name  v" otherwise.
        var current = _entries.FirstOrDefault(e => e.Mode == _state?.SortMode.Value);
        _currentText.Text = current is null ? "" : current.Title + (_state!.SortSmallestFirst.Value ? "  ^" : "  v");
    }
}
