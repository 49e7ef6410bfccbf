/*
 * Maps a tracked enum value to a dropdown index and back. SetTracker takes the values, a
 * name-to-index table and the option list for the display type from DropdownOptionsCache, then
 * selects the option by the value's name. OnValueChanged uses the chosen index to look up
 * _enumValues and writes that value to the tracker. Both directions depend on options and values
 * having the same order.
 */
using System.Globalization;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Display;

namespace Talven.Procedures.Inspector;

/// <summary>The row of an enumeration: a single-choice dropdown of its named values.</summary>
public class DisplayEnum : DisplayBase
{
    [SerializeField] internal Dropdown? _dropdown;

    private string? _lastSetValue;
    private Array? _enumValues;
    /// <summary>
    /// The type whose options the dropdown holds now. A row bound again to the same type skips the
    /// rebuild, which matters because SetTracker can run often.
    /// </summary>
    private Type? _optionsType;

    public Dropdown? Dropdown => _dropdown;

    public override bool IsTypeSupported(Type type, string[] fieldPath) => base.IsTypeSupported(type, fieldPath) && type.IsEnum;

    public override void SetupCallbacks()
    {
        base.SetupCallbacks();
        _dropdown?.OnValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _dropdown?.OnValueChanged.RemoveListener(OnValueChanged);
    }

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        if (_dropdown is not { } dropdown) return;
        if (tracker.Value is { } value)
        {
            var (values, indexByName, options) = DropdownOptionsCache.GetEnumOptionDataList(tracker.DisplayType);
            _enumValues = values;
            if (_optionsType != tracker.DisplayType)
            {
                _optionsType = tracker.DisplayType;
                dropdown.ClearOptions();
                dropdown.AddOptions(options);
            }
            // The name is the lookup key. A number without a named member gives its digits, such
            // as "7", and is not found either.
            _lastSetValue = value.ToString();
            // A combination of flags has no single name: it cannot be shown as one option.
            if (indexByName.TryGetValue(_lastSetValue!, out int index))
                dropdown.SetValueWithoutNotify(index);
            else
                Log.Error(string.Format(CultureInfo.InvariantCulture, "[DisplayEnum] Failed to find matching enum value: {0}", value));
        }
        else
        {
            _lastSetValue = null;
            dropdown.SceneObject.SetActive(false);
        }
        ShowDropdown();
    }

    private void ShowDropdown()
    {
        if (_dropdown is not { } dropdown || _tracker is not { } tracker) return;
        // A null value keeps the dropdown hidden only in a nullable row; otherwise this turns on
        // again what SetTracker has just hidden.
        if (!_nullable || tracker.Value is not null) dropdown.SceneObject.SetActive(true);
        if (dropdown.SceneObject.ActiveSelf && tracker.CustomAttributes.ReadOnly) dropdown.Interactable = false;
    }

    public override void RefreshToggleState()
    {
        base.RefreshToggleState();
        ShowDropdown();
    }

    public void OnValueChanged(int index)
    {
        // The cast to uint covers both ends in one test: -1 becomes 4294967295 and is refused like
        // an index past the end.
        if (_tracker is not { } tracker || _enumValues is not { } values || (uint)index >= (uint)values.Length) return;
        var value = values.GetValue(index);
        DoSelect(false, null);
        tracker.RecordAndPerformSetAction(value, false);
    }

    public override void GetSearchString(TypeInstanceTracker tracker, System.Text.StringBuilder into)
    {
        base.GetSearchString(tracker, into);
        if (tracker.Value is { } value) into.Append(' ').Append(value);
    }
}
