/*
 * Keeps a list of values parallel to the texts in a dropdown, so an option's index finds its
 * value. SetTracker first calls RefreshOptions, which does nothing here and is where a subclass
 * can call DoRefreshOptions to fill both lists, then selects the option matching the tracker's
 * value. A choice by the user goes through OnDropdownChanged to SetValue, which records it as a
 * set action on the tracker.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>
/// An inspector row that picks its field's value from a dropdown: each option shows a text and stands for a value.
/// Blank texts show the default text; repeated texts are numbered so every option can be told apart.
/// </summary>
public class DisplayGenericDropdown<TSource, TValue> : DisplayBase
{
    [SerializeField] internal Dropdown? _dropdown;
    private readonly List<TValue?> _values = new();
    private bool _listening;

    public IReadOnlyList<TValue?> Values => _values;

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        RefreshOptions();
        if (_dropdown is null) return;
        // A null or differently typed value is looked up as default, so with int values null
        // selects the first option standing for 0.
        int index = _values.FindIndex(v => EqualityComparer<TValue?>.Default.Equals(v, tracker.Value is TValue current ? current : default));
        if (index >= 0) _dropdown.SetValueWithoutNotify(index);
        else _dropdown.ClearSelectionWithoutNotify();
        // SetTracker can run repeatedly on one row; the listener is added once so that one choice
        // sets the value once.
        if (_listening) return;
        _listening = true;
        _dropdown.OnValueChanged.AddListener(OnDropdownChanged);
    }

    protected override void OnDestroy()
    {
        if (_listening) _dropdown?.OnValueChanged.RemoveListener(OnDropdownChanged);
        base.OnDestroy();
    }

    private void OnDropdownChanged(int index)
    {
        if (index >= 0 && index < _values.Count) SetValue(_values[index]);
    }

    public virtual void RefreshOptions()
    {
    }

    public virtual void SetValue(TValue? value) => _tracker?.RecordAndPerformSetAction(value, false);

    protected void DoRefreshOptions(IEnumerable<TSource> source, Func<TSource, string?> display, Func<TSource, TValue?> value,
        Func<TValue?, TValue?, bool>? compare, bool alwaysIncludeBlank, string defaultDisplay)
    {
        _values.Clear();
        var texts = new List<string>();
        if (alwaysIncludeBlank)
        {
            _values.Add(default);
            texts.Add(defaultDisplay);
        }
        foreach (var item in source)
        {
            var v = value(item);
            // With alwaysIncludeBlank the default value is already listed, so an item that
            // compares equal to it is dropped too.
            if (compare is not null && _values.Any(existing => compare(existing, v))) continue;
            string text = display(item) is { Length: > 0 } shown && !string.IsNullOrWhiteSpace(shown) ? shown : defaultDisplay;
            string unique = text;
            // Three items shown as "A" become "A", "A(1)" and "A(2)".
            for (int n = 1; texts.Contains(unique); n++) unique = text + string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0})", n);
            _values.Add(v);
            texts.Add(unique);
        }
        if (_dropdown is null) return;
        _dropdown.ClearOptions();
        _dropdown.AddOptions(texts);
    }
}
