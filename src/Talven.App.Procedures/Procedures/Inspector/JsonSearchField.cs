using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>
/// The builder's one search box for all inspector windows: opens and closes the search panel, hands every change of
/// the text to the windows' search handlers and keeps freshly selected rows from taking the keyboard while the user types.
/// </summary>
public class JsonSearchField : Component
{
    private InputField? _inputField;
    private Button? _onOffButton;
    private SceneObject? _searchPanel;
    private Button? _clearButton;
    private Button? _closeButton;
    private readonly List<SearchHandler> _searchHandlers = new();
    private bool _searchActive;
    private string? _lastSearchText;
    private bool _bound;

    public bool SearchActive => _searchActive;

    public IReadOnlyList<SearchHandler> SearchHandlers => _searchHandlers;

    public InputField? InputField => _inputField;

    /// <summary>Wires the controls; any button may be absent. Rebinds when the component is enabled already.</summary>
    public void SetControls(InputField? inputField, SceneObject? searchPanel, Button? onOffButton, Button? clearButton, Button? closeButton)
    {
        bool wasBound = _bound;
        if (wasBound) Unbind();
        _inputField = inputField;
        _searchPanel = searchPanel;
        _onOffButton = onOffButton;
        _clearButton = clearButton;
        _closeButton = closeButton;
        if (wasBound) Bind();
    }

    public void Init() => ClearSearchResults();

    public void Subscribe(SearchHandler handler)
    {
        if (!_searchHandlers.Contains(handler)) _searchHandlers.Add(handler);
        handler.SearchField = this;
    }

    public void Unsubscribe(SearchHandler handler)
    {
        _searchHandlers.Remove(handler);
        if (handler.SearchField == this) handler.SearchField = null;
    }

    public void StartSearch()
    {
        _searchActive = true;
        _searchPanel?.SetActive(true);
        foreach (var handler in _searchHandlers) handler.AllowFreshSelection(false);
        if (_inputField is { } input && input)
        {
            input.SetTextWithoutNotify(_lastSearchText ?? "");
            input.ActivateInputField();
            input.SelectAll();
            OnSearchTermChanged(input.Text);
        }
        else OnSearchTermChanged(_lastSearchText ?? "");
    }

    public void EndSearch()
    {
        _searchActive = false;
        _searchPanel?.SetActive(false);
        if (_inputField is { } input && input)
        {
            if (EventSystem.Current is { } events && events.CurrentSelected == input.SceneObject) events.SetSelected(null);
            input.DeactivateInputField();
            input.SetTextWithoutNotify("");
        }
        // Not active any more, so no handler is ready: every window drops its results but keeps its term.
        foreach (var handler in _searchHandlers) handler.NotifyResultsChanged();
    }

    public void ClearSearchResults()
    {
        SetIcons(false);
        if (_inputField is { } input && input) input.Text = "";
        _lastSearchText = null;
        foreach (var handler in _searchHandlers) handler.AllowFreshSelection(true);
    }

    public void SetIcons(bool searching) => _clearButton?.SceneObject.SetActive(searching);

    public void OnSearchTermChanged(string text)
    {
        Log.Info("[Inspector] OnSearchTermChanged: " + text);
        _lastSearchText = text;
        foreach (var handler in _searchHandlers)
        {
            handler.AllowFreshSelection(false);
            handler.UpdateSearchTerm(text, true);
        }
        SetIcons(!string.IsNullOrWhiteSpace(text));
    }

    public void OnSearchSubmitted(string text)
    {
        foreach (var handler in _searchHandlers) handler.AllowFreshSelection(true);
    }

    public void OnClearClick()
    {
        Log.Info("[Inspector] OnClearClick");
        ClearSearchResults();
    }

    public void OnOffClick()
    {
        if (_searchActive) EndSearch();
        else StartSearch();
    }

    public void CloseClick() => ClearSearchResults();

    private void InputSelected(string text)
    {
        if (!_searchActive) StartSearch();
    }

    protected override void OnEnable()
    {
        Bind();
        SetIcons(false);
        _searchPanel?.SetActive(_searchActive);
    }

    protected override void OnDisable()
    {
        foreach (var handler in _searchHandlers) handler.AllowFreshSelection(true);
        Unbind();
    }

    protected override void OnDestroy()
    {
        foreach (var handler in _searchHandlers.ToArray()) Unsubscribe(handler);
    }

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        if (_inputField is { } input)
        {
            input.OnSelected.AddListener(InputSelected);
            input.OnValueChanged.AddListener(OnSearchTermChanged);
            input.OnSubmit.AddListener(OnSearchSubmitted);
        }
        _clearButton?.OnClick.AddListener(OnClearClick);
        _onOffButton?.OnClick.AddListener(OnOffClick);
        _closeButton?.OnClick.AddListener(CloseClick);
    }

    private void Unbind()
    {
        if (!_bound) return;
        _bound = false;
        if (_inputField is { } input)
        {
            input.OnSelected.RemoveListener(InputSelected);
            input.OnValueChanged.RemoveListener(OnSearchTermChanged);
            input.OnSubmit.RemoveListener(OnSearchSubmitted);
        }
        _clearButton?.OnClick.RemoveListener(OnClearClick);
        _onOffButton?.OnClick.RemoveListener(OnOffClick);
        _closeButton?.OnClick.RemoveListener(CloseClick);
    }
}
