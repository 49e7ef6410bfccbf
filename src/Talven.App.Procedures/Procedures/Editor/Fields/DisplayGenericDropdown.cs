using System.Globalization;
using System.Text;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>
/// A row that edits one field by a pick from a dropdown. The options are built from source items of
/// <typeparamref name="T"/>; each option carries the <typeparamref name="TValue"/> value it writes.
/// </summary>
public abstract class DisplayGenericDropdown<T, TValue> : DisplayBase, IDropdownRow
{
    /// <summary>An option built from a source item, with the value it writes.</summary>
    public class OptionDataExt : DropdownOption
    {
        public OptionDataExt(string text, TValue value) : base(text) => Value = value;

        public TValue Value { get; }
    }

    [SerializeField] internal Dropdown? _dropdown;
    internal TValue? _lastSetValue;
    private bool _subscribed;

    public Dropdown? Dropdown { get => _dropdown; set => _dropdown = value; }

    public override bool IsTypeSupported(Type type, string[] fieldPath) =>
        base.IsTypeSupported(type, fieldPath) && (type == typeof(TValue) || Nullable.GetUnderlyingType(type) == typeof(TValue));

    public override void SetupCallbacks()
    {
        base.SetupCallbacks();
        _dropdown?.OnValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _dropdown?.OnValueChanged.RemoveListener(OnValueChanged);
        Unsubscribe();
    }

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        Unsubscribe();
        base.SetTracker(tracker);
        LocalizedLoader.FileDictionaryChanged += OnFileDictionaryChanged;
        _subscribed = true;
        RefreshOptions();
        UpdateDropdownVisibility();
    }

    public override void RefreshToggleState()
    {
        base.RefreshToggleState();
        UpdateDropdownVisibility();
    }

    public override void GetSearchString(TypeInstanceTracker tracker, StringBuilder into)
    {
        base.GetSearchString(tracker, into);
        if (tracker.Value is { } value) into.Append(' ').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
    }

    /// <summary>Gathers the source items and rebuilds the options through <see cref="DoRefreshOptions"/>.</summary>
    public abstract void RefreshOptions();

    /// <summary>Writes a picked value as one undo record.</summary>
    public virtual void SetValue(TValue? value) => Tracker?.RecordAndPerformSetAction(value, false);

    public void OnValueChanged(int index)
    {
        var value = GetCurrentDropdownValue();
        DoSelect(false, null);
        SetValue(value);
    }

    /// <summary>The value of the chosen option; the default for the blank one.</summary>
    public TValue? GetCurrentDropdownValue()
    {
        if (_dropdown is null) return default;
        var options = _dropdown.Options;
        int index = _dropdown.Value;
        return index >= 0 && index < options.Count && options[index] is OptionDataExt ext ? ext.Value : default;
    }

    /// <summary>
    /// Builds the options from the items: repeated texts get "(n)", an empty one the default text; the current
    /// value's option is chosen, else a blank option first (also first, but not chosen, with <paramref name="alwaysIncludeBlank"/>).
    /// </summary>
    public void DoRefreshOptions(IEnumerable<T> source, Func<T, string?> display, Func<T, TValue>? value, Func<TValue, TValue, bool>? compare,
        bool alwaysIncludeBlank, string defaultDisplayText)
    {
        var current = Tracker?.Value;
        // An optional number without a value has nothing to match: the previous options stay, hidden.
        if (current is null && typeof(TValue).IsValueType && Nullable.GetUnderlyingType(typeof(TValue)) is null) return;
        _lastSetValue = current is TValue typed ? typed : default;
        var options = new List<DropdownOption>();
        var used = new HashSet<string>(StringComparer.Ordinal);
        var next = new Dictionary<string, int>(StringComparer.Ordinal);
        int selected = -1;
        bool searchable = !(_lastSetValue is null && !typeof(TValue).IsValueType);
        var comparer = EqualityComparer<TValue>.Default;
        foreach (var item in source)
        {
            string text = display(item) is { } shown && !string.IsNullOrWhiteSpace(shown) ? shown : defaultDisplayText;
            if (!used.Add(text))
            {
                // Used texts only grow, so a base text's smallest free number never goes down: the search resumes there.
                string baseText = text;
                int n = next.TryGetValue(baseText, out int start) ? start : 1;
                while (!used.Add(text = baseText + "(" + n.ToString(CultureInfo.InvariantCulture) + ")")) n++;
                next[baseText] = n + 1;
            }
            var optionValue = value is null ? default! : value(item);
            if (searchable && selected < 0 && (compare is not null ? compare(optionValue, _lastSetValue!) : comparer.Equals(optionValue, _lastSetValue!)))
                selected = options.Count;
            options.Add(new OptionDataExt(text, optionValue));
        }
        if (selected < 0 || alwaysIncludeBlank)
        {
            options.Insert(0, new DropdownOption(""));
            selected = selected < 0 ? 0 : selected + 1;
        }
        if (_dropdown is null) return;
        _dropdown.Options = options;
        _dropdown.SetValueWithoutNotify(selected);
    }

    private void UpdateDropdownVisibility()
    {
        if (_dropdown is null || Tracker is not { } tracker) return;
        _dropdown.SceneObject.SetActive(!_nullable || tracker.Value is not null);
    }

    private void OnFileDictionaryChanged() => RefreshOptions();

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        LocalizedLoader.FileDictionaryChanged -= OnFileDictionaryChanged;
        _subscribed = false;
    }
}
