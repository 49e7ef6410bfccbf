/*
 * Narrows the inherited tag buttons to those that fit the text of an input field and reports how
 * many do. Typing recounts everything through OnSearchInputChanged, while a tag that joins or
 * leaves moves the count by one at most. SearchMatch both tests a button and shows or hides it,
 * and keeps ActiveButtons in step. Choosing a tag or pressing the close button ends the search,
 * which empties the field and filters again. The handlers are attached in Start, or by
 * SetInputField when the field comes later.
 */
using System.Globalization;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.ContentSystem.Tags;

/// <summary>A tag button group filtered by a search field: a tag matches when it or one of its words begins with the search text.</summary>
public class TagSearchButtonCollection : TagButtonCollection
{
    [SerializeField] private InputField? _inputField;
    [SerializeField] private Button? _closeSearchButton;
    [SerializeField] private bool _emptySearchReturnsAll;
    /// <summary>
    /// The buttons that match the current search, unlike _actives, which holds the hidden ones too.
    /// </summary>
    public readonly List<TagButton> ActiveButtons = new();
    private event Action<bool>? _searching;
    private bool _isSearching;
    private int _currentResultCount;
    private event Action<int>? _resultCountChanged;
    private bool _contentHandlersSubscribed;

    public InputField? InputFieldComponent => _inputField;
    public Button? CloseSearchButton { get => _closeSearchButton; set => _closeSearchButton = value; }
    public bool EmptySearchReturnsAll { get => _emptySearchReturnsAll; set => _emptySearchReturnsAll = value; }

    /// <summary>A new handler is first told whether a search runs.</summary>
    public event Action<bool> Searching
    {
        add
        {
            value(_isSearching);
            _searching += value;
        }
        remove => _searching -= value;
    }

    /// <summary>A new handler is subscribed, then told the current count.</summary>
    public event Action<int> ResultCountChanged
    {
        add
        {
            _resultCountChanged += value;
            value(_currentResultCount);
        }
        remove => _resultCountChanged -= value;
    }

    public bool IsSearching
    {
        get => _isSearching;
        set
        {
            // Raised on each assignment, even of the same value, so selecting the field again
            // repeats true.
            _isSearching = value;
            _searching?.Invoke(value);
        }
    }

    public int CurrentResultCount
    {
        get => _currentResultCount;
        set
        {
            _currentResultCount = value;
            _resultCountChanged?.Invoke(value);
        }
    }

    protected override void Start()
    {
        base.Start();
        if (_inputField != null)
        {
            Bind(_inputField);
            SubscribeContentHandlers();
        }
        _closeSearchButton?.OnClick.AddListener(OnSearchEnd);
    }

    private void SubscribeContentHandlers()
    {
        // Start and SetInputField may both get here; a second subscription would count each added
        // match twice.
        if (_contentHandlersSubscribed) return;
        _contentHandlersSubscribed = true;
        ContentAdded += OnContentAdded;
        ContentRemoved += OnContentRemoved;
        ContentSelected += OnContentSelected;
    }

    private void Bind(InputField field)
    {
        field.OnValueChanged.AddListener(OnSearchInputChanged);
        field.OnSelected.AddListener(OnSelect);
    }

    public void SetInputField(InputField inputField)
    {
        bool hadField = _inputField != null;
        if (hadField)
        {
            // Empties ContentSelected of outside handlers too, so whoever listens has to subscribe
            // again after a change of field.
            ClearCallback();
            try
            {
                _inputField!.OnValueChanged.RemoveListener(OnSearchInputChanged);
                _inputField.OnSelected.RemoveListener(OnSelect);
            }
            catch (Exception e) { Log.Exception(e); }
        }
        _inputField = inputField;
        Bind(inputField);
        // ClearCallback touches only ContentSelected, so that handler alone is put back; adding
        // the other two again would double the counting.
        if (!hadField) SubscribeContentHandlers();
        else ContentSelected += OnContentSelected;
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);

    public void OnSelect(string text)
    {
        IsSearching = true;
        if (_closeSearchButton != null) _closeSearchButton.SceneObject.SetActive(true);
    }

    public void OnSearchEnd()
    {
        // Set without notice, so the filter runs once, through the explicit call below, and not a
        // second time from the field's own event.
        _inputField?.SetTextWithoutNotify("");
        if (_inputField != null) OnSearchInputChanged("");
        IsSearching = false;
        if (_closeSearchButton != null) _closeSearchButton.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Separate from the base class's private method of the same name: that one raises
    /// ContentSelected, this one listens to it.
    /// </summary>
    private void OnContentSelected(TagButton button) => OnSearchEnd();

    public void OnSearchInputChanged(string text)
    {
        int matches = 0;
        foreach (var button in CurrentContent.ToArray())
            if (SearchMatch(text, button)) matches++;
        CurrentResultCount = matches;
    }

    private string SearchText => _inputField?.Text ?? "";

    private void OnContentAdded(TagButton button)
    {
        // Setup has switched the button on, so this test also hides it again when it does not fit.
        if (SearchMatch(SearchText, button)) CurrentResultCount = _currentResultCount + 1;
    }

    private void OnContentRemoved(TagButton button)
    {
        // A released button has lost its tag and cannot be tested again, so its place in
        // ActiveButtons tells whether it was counted.
        bool was = ActiveButtons.Remove(button);
        if (button != null) button.SceneObject.SetActive(false);
        if (was) CurrentResultCount = _currentResultCount - 1;
    }

    /// <summary>Whether a button's tag, or one of its words, begins with the search text (any letter case); shows or hides it.</summary>
    public bool SearchMatch(string? search, TagButton button)
    {
        bool match;
        if (string.IsNullOrEmpty(search)) match = _emptySearchReturnsAll;
        else
        {
            var tag = button.Tag;
            match = !string.IsNullOrEmpty(tag) && BeginsWith(tag, search);
        }
        if (match)
        {
            if (!ActiveButtons.Contains(button)) ActiveButtons.Add(button);
            button.SceneObject.SetActive(true);
        }
        else
        {
            ActiveButtons.Remove(button);
            button.SceneObject.SetActive(false);
        }
        return match;
    }

    private static bool BeginsWith(string tag, string search)
    {
        var culture = CultureInfo.CurrentCulture;
        var t = tag.ToLower(culture);
        var s = search.ToLower(culture);
        // The whole tag is tried first, as a search with a space can fit no single word: for Blue
        // Pump, pu and blue p match, ump does not.
        if (t.StartsWith(s, StringComparison.Ordinal)) return true;
        foreach (var word in t.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (word.StartsWith(s, StringComparison.Ordinal)) return true;
        return false;
    }

    protected override void OnDestroy()
    {
        _closeSearchButton?.OnClick.RemoveListener(OnSearchEnd);
        base.OnDestroy();
    }
}
