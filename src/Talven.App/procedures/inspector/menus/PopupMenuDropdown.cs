using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>
/// A text dropdown used as a pop-up command menu: its entries are fixed options with keys, code binds an action
/// (and an optional enable test) per key, and picking an entry runs that action instead of changing a value.
/// </summary>
public class PopupMenuDropdown : Component
{
    [SerializeField] internal List<PopupMenuDropdownOption> _options = new();
    private readonly Dictionary<string, (Action Action, Func<bool>? Enabled)> _callbacks = new(StringComparer.Ordinal);
    private readonly List<PopupMenuDropdownOption> _shown = new();
    private Dropdown? _dropdown;

    /// <summary>Raised after an entry's action ran.</summary>
    public event Action<PopupMenuDropdownOption>? OnEntryPicked;

    public List<PopupMenuDropdownOption> Options
    {
        get => _options;
        set
        {
            _options = value ?? new List<PopupMenuDropdownOption>();
            RefreshMenu();
        }
    }

    /// <summary>The options the menu shows now, in menu order.</summary>
    public IReadOnlyList<PopupMenuDropdownOption> ShownOptions => _shown;

    protected override void Awake()
    {
        _dropdown = GetComponent<Dropdown>();
        // Every entry made from the template routes its click here.
        if (_dropdown?.Template?.SceneObject.GetComponentInChildren<DropdownItem>(true) is { } entry && entry.GetComponent<PopupMenuDropdownButton>() is null)
            entry.SceneObject.AddComponent<PopupMenuDropdownButton>();
        RefreshMenu();
    }

    public void ClearCallbacks()
    {
        _callbacks.Clear();
        RefreshMenu();
    }

    public void SetCallback(string key, Action action, Func<bool>? enabled)
    {
        if (!_options.Any(o => o.Key == key))
        {
            Log.Error("[Inspector] No menu option named " + key + " found ");
            return;
        }
        _callbacks[key] = (action, enabled);
        RefreshMenu();
    }

    /// <summary>Options whose enable test says no are left out of the shown menu.</summary>
    public void RefreshMenu()
    {
        _shown.Clear();
        foreach (var option in _options)
            if (!_callbacks.TryGetValue(option.Key, out var callback) || callback.Enabled is null || callback.Enabled())
                _shown.Add(option);
        if (_dropdown is null) return;
        _dropdown.ClearOptions();
        _dropdown.AddOptions(_shown.Select(o => new DropdownOption(o.DisplayName, o.Image)));
        _dropdown.ClearSelectionWithoutNotify();
    }

    /// <summary>Runs the option whose text the clicked entry shows.</summary>
    public void OnButtonClicked(Label? text)
    {
        var option = _options.FirstOrDefault(o => o.DisplayName == text?.Text);
        if (option is null)
        {
            Log.Warning("[Inspector] No menu option shows the text " + (text?.Text ?? "NULL"));
            return;
        }
        _dropdown?.ClearSelectionWithoutNotify();
        _dropdown?.Hide();
        if (!_callbacks.TryGetValue(option.Key, out var callback))
        {
            Log.Warning("[Inspector] No action set for the menu option " + option.Key);
            return;
        }
        callback.Action();
        OnEntryPicked?.Invoke(option);
    }
}
