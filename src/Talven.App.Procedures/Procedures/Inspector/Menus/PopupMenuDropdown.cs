using System.Collections;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>
/// A dropdown used as a command menu: fixed options with keys; code registers an action and an optional enable
/// test per key before opening it, and picking an entry runs the action instead of choosing a value.
/// </summary>
public class PopupMenuDropdown : Component
{
    [SerializeField] internal List<PopupMenuDropdownOption> _options = new();

    private readonly Dictionary<string, (Action? Action, Func<bool>? Enabled)> _funcDict = new(StringComparer.Ordinal);
    private Dropdown? _dropdown;

    /// <summary>Raised with the key after an entry was picked, also when no action was registered for it.</summary>
    public event Action<string>? OnEntryPicked;

    public List<PopupMenuDropdownOption> Options
    {
        get => _options;
        set
        {
            _options = value ?? new List<PopupMenuDropdownOption>();
            RefreshOptions();
        }
    }

    protected override void Awake()
    {
        _dropdown = GetComponent<Dropdown>();
        // Each entry the dropdown makes from its template routes its click here.
        var item = _dropdown?.Template?.SceneObject.GetComponentInChildren<DropdownItem>(true);
        if (item is not null && item.SceneObject.GetComponent<PopupMenuDropdownButton>() is null) item.SceneObject.AddComponent<PopupMenuDropdownButton>();
        RefreshOptions();
    }

    protected override void OnEnable()
    {
        if (_dropdown is not null) StartRoutine(FixListHeight());
    }

    public void SetCallback(string key, Action? action, Func<bool>? enabled)
    {
        if (GetOptionWithKey(key) is null)
        {
            Log.Error("[PopupMenuDropdown] No menu option named " + key + " found ");
            return;
        }
        _funcDict[key] = (action, enabled);
        RefreshOptions();
    }

    public void ClearCallbacks()
    {
        _funcDict.Clear();
        RefreshOptions();
    }

    public PopupMenuDropdownOption? GetOptionWithKey(string key) => _options.FirstOrDefault(o => o.Key == key);

    /// <summary>The options shown: all but those whose enable test says no.</summary>
    public IEnumerable<PopupMenuDropdownOption> ShownOptions =>
        _options.Where(o => !_funcDict.TryGetValue(o.Key, out var entry) || entry.Enabled is null || entry.Enabled());

    public void ToggleShow()
    {
        if (_dropdown is null) return;
        if (_dropdown.IsExpanded) _dropdown.Hide();
        else _dropdown.Show();
    }

    private void RefreshOptions()
    {
        if (_dropdown is not { } dropdown) return;
        var entries = ShownOptions.Select(o => new DropdownOption(o.DisplayName, o.Image) { Color = Color.White }).ToList();
        dropdown.Options = entries;
        // No entry counts as chosen.
        dropdown.SetValueWithoutNotify(-1);
        dropdown.RefreshShownValue();
        if (SceneObject.ActiveInHierarchy && Enabled) StartRoutine(FixListHeight());
    }

    /// <summary>An entry was clicked: runs its key's action and reports the key.</summary>
    public void OnButtonClicked(Label? text)
    {
        string shown = text?.Text ?? "";
        var option = _options.FirstOrDefault(o => o.DisplayName == shown);
        _dropdown?.SetValueWithoutNotify(-1);
        _dropdown?.Hide();
        if (option is null)
        {
            Log.Info("[PopupMenuDropdown] No key found to call for button " + shown);
            return;
        }
        if (_funcDict.TryGetValue(option.Key, out var entry)) entry.Action?.Invoke();
        else Log.Info("[PopupMenuDropdown] No registered function found for key " + option.Key);
        OnEntryPicked?.Invoke(option.Key);
    }

    // The open list is as high as its entries, a frame after they were made.
    private IEnumerator FixListHeight()
    {
        yield return null;
        var list = FindChild(Transform, "Dropdown List");
        var content = list is null ? null : FindChild(list, "Content");
        if (list is RectTransform listRect && content is RectTransform contentRect)
            listRect.SizeDelta = new System.Numerics.Vector2(listRect.SizeDelta.X, contentRect.Rect.Height);
    }

    private static Transform? FindChild(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.SceneObject.Name == name) return child;
            if (FindChild(child, name) is { } deeper) return deeper;
        }
        return null;
    }
}
