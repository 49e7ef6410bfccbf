/*
 * Hooks into the opening and closing of the toolkit's dropdown: CreateDropdownList and CreateItem
 * record the live list, the row template and the rows' parent, and CreateBlocker then runs
 * OnOpened, which needs those records. OnOpened creates or clears the filter field, collects the
 * rows and takes the unfiltered sizes as a baseline. From then on a text change goes through
 * Refresh, which fills _visibleItems, lays the rows out, clamps the highlight and returns the
 * focus to the field. DestroyBlocker switches the field off again.
 */
using System.Numerics;
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.App.Widgets;

/// <summary>
/// A dropdown whose open list narrows as the user types: a filter field laid over the caption takes the keyboard,
/// hides the items that lack any typed word, shrinks the list to the rest and keeps one highlighted. Up and Down
/// move the highlight, Return picks it, Escape on an empty filter closes the list.
/// </summary>
public class TalvenFilteredDropdown : Dropdown
{
    [SerializeField] internal SceneObject? _filterInputTemplate;

    private TalvenFilteredInput? _filterInput;
    private string[] _searchWords = Array.Empty<string>();
    /// <summary>
    /// Caret position that Reselect puts back; the text handlers save it here.
    /// </summary>
    private int _lastStringPosition;
    private SceneObject? _liveDropdownTemplate;
    private Transform? _itemParent;
    private DropdownItem? _itemTemplate;
    /// <summary>
    /// The rows active at opening, in child order, whether or not the filter shows them.
    /// OnSubmitFilter uses a row's place here as the option index, so the order must match Options.
    /// </summary>
    private DropdownItem[] _allItems = Array.Empty<DropdownItem>();
    private readonly List<DropdownItem> _visibleItems = new();
    /// <summary>
    /// Runs from 1 to the visible count, or from -count to -1 when _layoutDown is set.
    /// ArrowMovement clamps it and derives _itemIndex from it.
    /// </summary>
    private int _highlightIndex;
    /// <summary>
    /// One-based place in _visibleItems: row i is highlighted when this is i + 1. At 0 or below no
    /// row is, and ArrowMovement takes 0 as the cue to start from the chosen option.
    /// </summary>
    private int _itemIndex = -1;
    private RectTransform? _dropdownRectTransform;
    private RectTransform? _contentRectTransform;
    private RectTransform? _itemTemplateRect;
    /// <summary>
    /// Content size before filtering. Each layout subtracts from this and not from the current
    /// size, so repeated filtering does not add up.
    /// </summary>
    private Vector2 _contentSizeDelta;
    private float _originalOuterRectHeight;
    private bool _layoutDown;
    // Looked up once per opening: the rows' backgrounds and the list's scroll view.
    private readonly Dictionary<DropdownItem, Image?> _backgrounds = new();
    private ScrollRect? _scroll;

    public TalvenFilteredInput? FilterInput => _filterInput;
    public IReadOnlyList<DropdownItem> VisibleItems => _visibleItems;
    public IReadOnlyList<DropdownItem> AllItems => _allItems;
    public int ItemIndex => _itemIndex;
    public int HighlightIndex => _highlightIndex;
    public int LastStringPosition => _lastStringPosition;
    public RectTransform? OuterRect => _dropdownRectTransform;
    public RectTransform? ContentRect => _contentRectTransform;

    /// <summary>The highlighted item, or none.</summary>
    public DropdownItem? HighlightedItem => _itemIndex >= 1 && _itemIndex <= _visibleItems.Count ? _visibleItems[_itemIndex - 1] : null;

    protected override SceneObject CreateDropdownList(SceneObject template)
    {
        _liveDropdownTemplate = base.CreateDropdownList(template);
        _originalOuterRectHeight = _liveDropdownTemplate.Transform is RectTransform rt ? Height(rt) : 0f;
        return _liveDropdownTemplate;
    }

    protected override DropdownItem CreateItem(DropdownItem itemTemplate)
    {
        _itemTemplate = itemTemplate;
        // OnOpened searches this parent for the rows and gives up while it is null.
        _itemParent = itemTemplate.Transform.Parent;
        var item = base.CreateItem(itemTemplate);
        foreach (var graphic in item.GetComponentsInChildren<Graphic>(true))
        {
            // An existing blocker is reused, so opening again does not stack a second one on the
            // same graphic.
            var blocker = graphic.SceneObject.GetComponent<FilteredDropdownEventBlocker>() ?? graphic.SceneObject.AddComponent<FilteredDropdownEventBlocker>();
            blocker.SetResetDropdown(this);
        }
        return item;
    }

    protected override SceneObject CreateBlocker(Canvas rootCanvas)
    {
        // OnOpened reads the live list and its rows, so both must exist by the time the blocker is
        // made.
        OnOpened();
        return base.CreateBlocker(rootCanvas);
    }

    protected override void SelectOnOpen()
    {
        // With a filter field the focus goes there, so that typing filters at once; without one
        // the base's choice stands.
        if (_filterInput is null) base.SelectOnOpen();
        else Reselect();
    }

    protected override void DestroyBlocker(SceneObject blocker)
    {
        base.DestroyBlocker(blocker);
        if (_filterInput is not null && _filterInput.SceneObject.ActiveInHierarchy)
        {
            _lastStringPosition = _filterInput.CaretPosition;
            _filterInput.SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        // Mirrors the subscriptions made in OnOpened; a listener added there needs its removal
        // here.
        if (_filterInput is not null)
        {
            _filterInput.OnValueChanged.RemoveListener(OnFilterChanged);
            _filterInput.OnEndEdit.RemoveListener(OnEndFilterEdit);
            _filterInput.OnSubmit.RemoveListener(OnSubmitFilter);
            _filterInput.OnSelected.RemoveListener(OnSelect);
            _filterInput.OnTextSelection -= OnTextSelection;
        }
        base.OnDestroy();
    }

    // ---- opening ----

    private void OnOpened()
    {
        Log.Info("[TalvenFilteredDropdown] OnShow");
        if (_itemParent is null) return;
        Log.Info("[TalvenFilteredDropdown] Init");
        // Once created, the field is kept for later openings, which take the other branch and only
        // clear it, so its listeners are added once.
        if (_filterInput is null && _filterInputTemplate is not null)
        {
            Log.Info("[TalvenFilteredDropdown] Adding filterInput to " + Name + ": " + SceneObject.InstanceId);
            var field = Instantiate(_filterInputTemplate, Transform);
            _filterInput = field.GetComponentInChildren<TalvenFilteredInput>(true);
            if (_filterInput is not null)
            {
                var rect = field.Rect();
                // Anchors from 0 to 1 with no offset and no extra size stretch the field over the
                // whole dropdown.
                rect.SetPlacement(Vector2.Zero, Vector2.One, rect.Pivot, Vector2.Zero, Vector2.Zero);
                _filterInput.OnValueChanged.AddListener(OnFilterChanged);
                _filterInput.OnEndEdit.AddListener(OnEndFilterEdit);
                _filterInput.OnSubmit.AddListener(OnSubmitFilter);
                _filterInput.OnSelected.AddListener(OnSelect);
                _filterInput.OnTextSelection += OnTextSelection;
                _filterInput.SetArrowKeyHandler(this);
            }
        }
        else if (_filterInput is not null)
        {
            _filterInput.SetTextWithoutNotify("");
            _filterInput.SetInUse(false);
        }
        var items = new List<DropdownItem>();
        // Must run before this opening's first Refresh, which switches rows off: inactive children
        // are left out here and would be missing from _allItems.
        for (int i = 0; i < _itemParent.ChildCount; i++)
            if (_itemParent.GetChild(i).SceneObject is { ActiveSelf: true } child && child.GetComponent<DropdownItem>() is { } item) items.Add(item);
        _allItems = items.ToArray();
        _backgrounds.Clear();
        foreach (var item in _allItems) _backgrounds[item] = item.Transform.Find("Item Background")?.SceneObject.GetComponent<Image>();
        _scroll = _liveDropdownTemplate?.GetComponentInChildren<ScrollRect>(true);
        _dropdownRectTransform = _liveDropdownTemplate?.Transform as RectTransform;
        _contentRectTransform = _itemParent as RectTransform;
        _layoutDown = _contentRectTransform is not null && _contentRectTransform.Pivot.Y < 0.5f;
        if (_contentRectTransform is not null) _contentSizeDelta = _contentRectTransform.SizeDelta;
        _itemTemplateRect = _itemTemplate?.Transform as RectTransform;
        if (_dropdownRectTransform is not null) _originalOuterRectHeight = Height(_dropdownRectTransform);
        // Without a filter field the list stays as the base built it.
        if (_filterInput is null) return;
        _filterInput.SceneObject.SetActive(true);
        _filterInput.ActivateInputField();
        // Cleared without notification, so that OnFilterChanged does not start a Refresh before
        // the caret and the highlight are reset below.
        _filterInput.SetTextWithoutNotify("");
        _lastStringPosition = 0;
        Log.Info("[TalvenFilteredDropdown] CaretPos setting to " + _lastStringPosition);
        _filterInput.CaretPosition = _lastStringPosition;
        Log.Info("[TalvenFilteredDropdown] Show reset itemIndex");
        // With -1 and not 0, ArrowMovement skips its lookup of the chosen option and only clamps
        // _highlightIndex to the rows.
        _itemIndex = -1;
        Refresh(null);
    }

    /// <summary>
    /// SizeDelta stands in when the rect reports no height.
    /// </summary>
    private static float Height(RectTransform rt) => rt.Rect.Height > 0f ? rt.Rect.Height : rt.SizeDelta.Y;

    private float RowHeight => _itemTemplateRect is null ? 0f : Height(_itemTemplateRect);

    public void Reselect()
    {
        if (_filterInput is null) return;
        EventSystem.Current?.SetSelected(_filterInput.SceneObject);
        _filterInput.ActivateInputField();
        _filterInput.CaretPosition = _lastStringPosition;
    }

    /// <summary>
    /// Closes the list only when the filter is empty; with text in it the list stays open.
    /// </summary>
    public void HandleEscape()
    {
        if (_filterInput is not null && string.IsNullOrEmpty(_filterInput.Text)) Hide();
    }

    // ---- filter events ----

    private void OnFilterChanged(string text)
    {
        // Saved first, because Refresh ends in Reselect, which sets the caret from this value:
        // after a third typed letter it stays at 3.
        if (_filterInput is not null) _lastStringPosition = _filterInput.CaretPosition;
        Refresh(text);
    }

    private void OnEndFilterEdit(string text)
    {
        if (_filterInput is not null) _lastStringPosition = _filterInput.CaretPosition;
    }

    private void OnSelect(string text) { }

    private void OnTextSelection(string text, int start, int end) => Log.Info("[TalvenFilteredDropdown] OnTextSelection " + text + ", " + start + ", " + end);

    /// <summary>
    /// Turns the highlight into an option index. With options 1 and 4 visible and _itemIndex 2, the
    /// second visible row is found at place 4 of _allItems, so Value becomes 4. Without a
    /// highlighted row nothing is chosen and the list stays open.
    /// </summary>
    private void OnSubmitFilter(string text)
    {
        if (_itemIndex < 1 || _itemIndex > _visibleItems.Count) return;
        int index = Array.IndexOf(_allItems, _visibleItems[_itemIndex - 1]);
        if (index < 0) return;
        Value = index;
        Hide();
    }

    // ---- filtering ----

    public void Refresh(string? filterText)
    {
        Log.Info("[TalvenFilteredDropdown] Refresh " + filterText);
        if (_filterInput is null || Options.Count == 0 || _itemParent is null) return;
        // Null means the field's current text; an empty string is kept as it is and shows all
        // rows.
        filterText ??= _filterInput.Text;
        _searchWords = SearchUtility.GetActualSearchWords(filterText);
        Log.Info("[TalvenFilteredDropdown] Used Filtertex " + filterText + " Searchwords " + string.Join(",", _searchWords));
        _filterInput.SetInUse(!string.IsNullOrEmpty(filterText));
        _visibleItems.Clear();
        foreach (var item in _allItems)
        {
            bool match = MatchFilter(item.Text?.Text);
            if (item.SceneObject.ActiveSelf != match) item.SceneObject.SetActive(match);
            if (match) _visibleItems.Add(item);
        }
        // The order matters: the layout needs the finished _visibleItems, and highlighting scrolls
        // by the row positions the layout sets. A move of 0 only clamps, so without _layoutDown
        // highlight 5 becomes 2 when two rows are left.
        RelayoutItems();
        ArrowMovement(0);
        UpdateHighlighting();
        // Set before Reselect focuses the field again; a selected text would be replaced by the
        // next typed letter.
        _filterInput.OnFocusSelectAll = false;
        Reselect();
    }

    /// <summary>True when the text holds every search word, in any letter case.</summary>
    public bool MatchFilter(string? candidate)
    {
        // No words let every row pass. With the words "red" and "ch", "Red Chair" passes and "Red
        // Table" fails; a null text is searched as an empty one.
        if (_searchWords.Length == 0) return true;
        var text = candidate ?? "";
        foreach (var word in _searchWords)
            if (text.IndexOf(word, StringComparison.OrdinalIgnoreCase) < 0) return false;
        return true;
    }

    /// <summary>
    /// Closes the gaps left by hidden rows. With 10 rows of 20 and an unfiltered content height of
    /// 208, 3 visible rows give 208 - 20 * 7 = 68.
    /// </summary>
    private void RelayoutItems()
    {
        if (_contentRectTransform is null) return;
        float row = RowHeight;
        float contentHeight = _contentSizeDelta.Y - row * (_allItems.Length - _visibleItems.Count);
        _contentRectTransform.SizeDelta = new Vector2(_contentSizeDelta.X, contentHeight);
        if (_dropdownRectTransform is not null)
        {
            // The smaller of the opening height and the content height: 150 and 68 give 68, while
            // 150 and 208 keep 150, and the rest is reached by scrolling.
            float outer = _originalOuterRectHeight - Math.Max(0f, _originalOuterRectHeight - contentHeight);
            // Adding the difference between wanted and current height also works with stretched
            // anchors, where SizeDelta is not the height itself.
            _dropdownRectTransform.SizeDelta = new Vector2(_dropdownRectTransform.SizeDelta.X, _dropdownRectTransform.SizeDelta.Y + outer - Height(_dropdownRectTransform));
        }
        int n = _visibleItems.Count;
        for (int i = 0; i < n; i++)
        {
            var rt = _visibleItems[i].SceneObject.Rect();
            // Measured from the content's bottom, to which the rows are anchored below. Three rows
            // of 20 with pivot 0.5 land at 50, 30 and 10, the first on top.
            float y = row * (n - 1 - i) + row * rt.Pivot.Y;
            if (rt.AnchorMin.Y == 0f && rt.AnchorMax.Y == 0f && rt.AnchoredPosition.Y == y && rt.SizeDelta.Y == row) continue;
            rt.SetPlacement(new Vector2(rt.AnchorMin.X, 0f), new Vector2(rt.AnchorMax.X, 0f), rt.Pivot, new Vector2(rt.AnchoredPosition.X, y),
                new Vector2(rt.SizeDelta.X, row));
        }
    }

    // ---- highlight ----

    public void ArrowMovement(int direction)
    {
        if (_allItems.Length == 0 && _visibleItems.Count == 0)
        {
            _highlightIndex = 0;
            return;
        }
        int count = _visibleItems.Count;
        // Reached for instance after a filter that matched nothing. Value counts unfiltered rows,
        // so it is looked up again among the visible ones: with options 1, 4 and 6 visible and
        // Value 4, _itemIndex becomes 2. If the chosen row is hidden, the clamping below picks a
        // row.
        if (_itemIndex == 0)
        {
            var selected = Value >= 0 && Value < _allItems.Length ? _allItems[Value] : null;
            if (selected is not null)
            {
                int at = _visibleItems.IndexOf(selected);
                _itemIndex = at < 0 ? -1 : at + 1;
                _highlightIndex = _layoutDown ? _itemIndex - count : _itemIndex;
            }
            Log.Info("[TalvenFilteredDropdown] Value " + Value + " of " + _allItems.Length + " itemIndex " + _itemIndex + " of " + count + " highlight index " + _highlightIndex);
        }
        if (!_layoutDown)
        {
            // Up arrives as 1 and lowers the index, towards the top row. The ends do not wrap: Up
            // on row 1 gives 0 and is set back to 1. The upper limit is checked last, so with no
            // visible rows the result is 0.
            _highlightIndex -= direction;
            if (_highlightIndex < 1) _highlightIndex = 1;
            if (_highlightIndex > count) _highlightIndex = count;
            _itemIndex = _highlightIndex;
        }
        else
        {
            _highlightIndex += direction;
            if (_highlightIndex > -1) _highlightIndex = -1;
            if (_highlightIndex < -count) _highlightIndex = -count;
            _itemIndex = _highlightIndex + count;
        }
        UpdateHighlighting();
    }

    private void UpdateHighlighting()
    {
        if (_filterInput is null || _visibleItems.Count == 0) return;
        // Rows that lose the highlight return to the template's text colour, or to black if there
        // is none.
        var templateColor = _itemTemplate?.Text?.Color ?? Color.Black;
        for (int i = 0; i < _visibleItems.Count; i++)
        {
            var item = _visibleItems[i];
            bool highlighted = _itemIndex == i + 1;
            if (highlighted) KeepItemVisible(item);
            var background = _backgrounds.GetValueOrDefault(item);
            var back = highlighted ? _filterInput.BackgroundHighlightColor : Color.White;
            // Colours are written only when they differ, so a move of the highlight touches just
            // the rows that change.
            if (background is not null && background.Color != back) background.Color = back;
            var ink = highlighted ? _filterInput.TextHighlightColor : templateColor;
            if (item.Text is not null && item.Text.Color != ink) item.Text.Color = ink;
        }
    }

    /// <summary>
    /// Scrolls just far enough to show the row. With content 200, viewport 100 and a 20 high row at
    /// y 10 with pivot 0.5, top is 190 - 10 = 180; its lower edge at 200 lies beyond 100, so the
    /// offset becomes 200 - 100 = 100. A row already in view moves nothing.
    /// </summary>
    private void KeepItemVisible(DropdownItem item)
    {
        var scroll = _scroll;
        if (scroll?.Content is not { } content) return;
        var viewport = scroll.Viewport ?? _dropdownRectTransform;
        if (viewport is null) return;
        float h = Height(content), v = Height(viewport);
        if (h - v <= 0f) return;
        var rt = item.SceneObject.Rect();
        float itemHeight = Height(rt);
        float s = content.AnchoredPosition.Y;
        float top = Math.Abs(h - rt.AnchoredPosition.Y) - itemHeight * rt.Pivot.Y;
        float offset;
        if (top + itemHeight > v + s) offset = top + itemHeight - v;
        else if (top < s) offset = top;
        else return;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, Math.Clamp(offset, 0f, h - v));
    }
}
