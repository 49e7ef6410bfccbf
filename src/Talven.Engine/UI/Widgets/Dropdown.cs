/*
 * Lets the user pick one of several options from a list that exists only while open. A click or
 * submit runs Show, which copies the template, makes one row per option and puts a blocker under
 * the root canvas. Picking a row goes through OnSelectItem to Value, where Set stores the index,
 * refreshes the caption and raises the change event; Hide then tears the list down. The list, its
 * fade group, the blocker and the rows are shared between Show, Update and Hide, so they must be
 * set and cleared together.
 */
using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// A button that opens a list of options and shows the chosen one. The list is built from an inactive
/// template child (whose item carries a <see cref="DropdownItem"/>), drawn above everything through a
/// nested canvas, with a full-screen blocker behind it that closes it. The build steps are virtual.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>Sorting order of the open list; the blocker sits one below.</summary>
    public const int ListSortingOrder = 30000;

    [SerializeField] private RectTransform? _template;
    [SerializeField] private Label? _captionText;
    [SerializeField] private Image? _captionImage;
    /// <summary>
    /// Index into _options, or -1 for no choice. Replacing or editing the options does not adjust
    /// it, so code that reads it checks the range first.
    /// </summary>
    [SerializeField] private int _value;
    [SerializeField] private List<DropdownOption> _options = new();

    [SerializeField] private float _alphaFadeSpeed;

    private SceneObject? _list;
    private CanvasGroup? _listFade;
    private SceneObject? _blocker;
    private readonly List<DropdownItem> _items = new();

    public UIEvent<int> OnValueChanged { get; } = new();

    public RectTransform? Template { get => _template; set => _template = value; }

    /// <summary>Seconds the open list takes to fade in; 0 shows it at once.</summary>
    public float AlphaFadeSpeed { get => _alphaFadeSpeed; set => _alphaFadeSpeed = Math.Max(0f, value); }
    public Label? CaptionText { get => _captionText; set { _captionText = value; RefreshShownValue(); } }
    public Image? CaptionImage { get => _captionImage; set { _captionImage = value; RefreshShownValue(); } }

    public List<DropdownOption> Options
    {
        get => _options;
        set { _options = value ?? new List<DropdownOption>(); RefreshShownValue(); }
    }

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    /// <summary>Leaves no option chosen (value -1, an empty caption): menus of commands and pickers that reset after each pick.</summary>
    public void ClearSelectionWithoutNotify()
    {
        _value = -1;
        RefreshShownValue();
    }

    private void Set(int value, bool notify)
    {
        // Clamping means only ClearSelectionWithoutNotify yields -1: with three options, 7 becomes
        // 2 and -1 becomes 0.
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        // Choosing the current option again raises no event, but the caption is redrawn because
        // the option's content may have changed. With no options this exit is skipped.
        if (v == _value && _options.Count > 0) { RefreshShownValue(); return; }
        _value = v;
        // The caption is updated before the event, so listeners already see the new state.
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(_value);
    }

    /// <summary>
    /// A list destroyed from elsewhere counts as closed, even though the field still refers to it.
    /// </summary>
    public bool IsExpanded => _list is not null && !_list.IsDestroyed;

    /// <summary>The rows of the open list (empty while closed).</summary>
    public IReadOnlyList<DropdownItem> Items => _items;

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) _options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        // Goes to 0 rather than -1 and raises no event, so the first option added afterwards shows
        // in the caption.
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text and image in the caption.</summary>
    public void RefreshShownValue()
    {
        // An index past the end shows the last option without changing _value: with two options, a
        // value of 4 shows option 1.
        var option = _options.Count > 0 && _value >= 0 ? _options[Math.Min(_value, _options.Count - 1)] : null;
        if (_captionText is not null) _captionText.Text = option?.Text ?? "";
        if (_captionImage is not null)
        {
            _captionImage.Sprite = option?.Image;
            _captionImage.Enabled = option?.Image is not null;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _template?.SceneObject.SetActive(false);
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        // The blocker sits under the root canvas, not under this object, so it has to be removed
        // explicitly when the dropdown is disabled.
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Show();
        eventData.Use();
    }

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list (nothing happens when already open, not interactable, or without a template).</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || IsExpanded) return;
        if (_template is null || _template.IsDestroyed)
        {
            Log.Warning($"[UI] Dropdown '{Name}' has no template; it cannot open.");
            return;
        }
        // Checked on the template before anything is copied, so a failure leaves no half-built
        // list behind.
        var itemTemplate = _template.SceneObject.GetComponentInChildren<DropdownItem>(true);
        if (itemTemplate is null)
        {
            Log.Warning($"[UI] Dropdown '{Name}': the template has no item; it cannot open.");
            return;
        }
        var rootCanvas = GetComponentInParent<Canvas>()?.RootCanvas;

        _list = CreateDropdownList(_template.SceneObject);
        _list.Name = "Dropdown List";
        _list.Transform.SetParent(Transform, false);
        var listCanvas = _list.GetOrAddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = ListSortingOrder;
        _list.GetOrAddComponent<GraphicRaycaster>();
        _list.SetActive(true);

        // Looked up again in the copy, so that the rows are created inside the open list and the
        // template stays untouched.
        var listItemTemplate = _list.GetComponentInChildren<DropdownItem>(true)!;
        var content = (RectTransform)listItemTemplate.Transform.Parent!;
        var itemRect = listItemTemplate.SceneObject.Rect();
        float itemHeight = itemRect.Rect.Height > 0 ? itemRect.Rect.Height : itemRect.SizeDelta.Y;
        // The copied item serves only as the pattern for the rows; it is hidden, and each row made
        // from it is activated below.
        listItemTemplate.SceneObject.SetActive(false);
        _items.Clear();
        for (int i = 0; i < _options.Count; i++)
        {
            var item = CreateItem(listItemTemplate);
            item.SceneObject.Name = $"Item {i}: {_options[i].Text}";
            item.Index = i;
            item.SceneObject.SetActive(true);
            var rt = item.SceneObject.Rect();
            // Anchored to the content's top edge and stretched across its width. Rows stack
            // downwards: at a height of 20, row 3 sits at -60.
            rt.SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -i * itemHeight), new Vector2(rt.SizeDelta.X, itemHeight));
            if (item.Text is not null) item.Text.Text = _options[i].Text;
            if (item.Image is not null)
            {
                item.Image.Sprite = _options[i].Image;
                item.Image.Color = _options[i].Color;
                item.Image.Enabled = _options[i].Image is not null;
            }
            if (item.Toggle is { } toggle)
            {
                // Set without notifying and before the listener is added, so marking the chosen
                // row does not count as a pick.
                toggle.SetIsOnWithoutNotify(i == _value);
                // The lambda needs its own copy: a for loop shares one i, which would equal the
                // option count by the time a row is clicked. The toggle's new state is ignored, so
                // switching off the chosen row also picks it and closes the list.
                int index = i;
                toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
            }
            _items.Add(item);
        }
        // Fits all rows: five options at a height of 20 give 100.
        content.SizeDelta = new Vector2(content.SizeDelta.X, itemHeight * _options.Count);

        _listFade = _list.GetOrAddComponent<CanvasGroup>();
        _listFade.Alpha = _alphaFadeSpeed > 0f ? 0f : 1f;
        // Without a canvas above the dropdown the list still opens, but with no blocker.
        if (rootCanvas is not null) _blocker = CreateBlocker(rootCanvas);
        SelectOnOpen();
    }

    /// <summary>Where the keyboard goes once the list is open: the chosen option's row.</summary>
    protected virtual void SelectOnOpen()
    {
        // With no valid choice, such as -1, the selection stays where it was.
        if (_items.Count > 0 && _value >= 0 && _value < _items.Count) EventSystem.Current?.SetSelected(_items[_value].SceneObject);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        // List and blocker are checked separately and may already be destroyed, so calling this on
        // a closed dropdown is harmless.
        if (_list is not null)
        {
            foreach (var item in _items) DestroyItem(item);
            _items.Clear();
            if (!_list.IsDestroyed) DestroyDropdownList(_list);
            _list = null;
            _listFade = null;
        }
        if (_blocker is not null)
        {
            if (!_blocker.IsDestroyed) DestroyBlocker(_blocker);
            _blocker = null;
        }
        // If the selection was inside the list, it returns to the dropdown so the keyboard keeps
        // its place. A selection elsewhere is left alone.
        if (IsActive() && EventSystem.Current is { } es && es.CurrentSelected is { } sel && !sel.IsDestroyed && sel.Transform.IsChildOf(Transform) && !ReferenceEquals(sel, SceneObject))
            es.SetSelected(SceneObject);
    }

    protected override void Update()
    {
        if (_listFade is null || _listFade.IsDestroyed || _listFade.Alpha >= 1f) return;
        // Unscaled time keeps the fade running while game time is paused. With a fade of 0.2
        // seconds, a 0.05 second frame adds 0.25. A duration set to 0 midway finishes at once and
        // avoids the division.
        _listFade.Alpha = _alphaFadeSpeed <= 0f ? 1f : Math.Min(1f, _listFade.Alpha + Time.UnscaledDeltaTime / _alphaFadeSpeed);
    }

    private void OnSelectItem(int index)
    {
        // Listeners run while the list is still open. Picking the current option raises no event
        // but still closes it.
        Value = index;
        Hide();
    }

    protected virtual SceneObject CreateDropdownList(SceneObject template) => Instantiate(template);

    protected virtual void DestroyDropdownList(SceneObject list) => Destroy(list);

    protected virtual DropdownItem CreateItem(DropdownItem itemTemplate) => Instantiate(itemTemplate, itemTemplate.Transform.Parent);

    /// <summary>
    /// Empty because the rows are children of the list and go with it; an override is called for
    /// each row before the list is destroyed.
    /// </summary>
    protected virtual void DestroyItem(DropdownItem item) { }

    /// <summary>A transparent full-screen button under the list that closes it when clicked.</summary>
    protected virtual SceneObject CreateBlocker(Canvas rootCanvas)
    {
        // Parented to the root canvas so that stretching covers the whole canvas, not just the
        // dropdown's own rect.
        var blocker = UIObject.Create("Blocker", rootCanvas.Transform);
        blocker.Rect().Stretch();
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<GraphicRaycaster>();
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);
        return blocker;
    }

    protected virtual void DestroyBlocker(SceneObject blocker) => Destroy(blocker);
}
