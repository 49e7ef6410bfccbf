using Talven.Engine;

namespace Talven.App.Widgets;

/// <summary>A radio group of toggle buttons: exactly one is checked once the first has registered.</summary>
public class ToggleButtonGroup : Component
{
    [SerializeField] private List<ToggleButton> _toggles = new();
    [SerializeField] private bool _allFalse = true;
    public bool FirstToggle = true;

    public IReadOnlyList<ToggleButton> Toggles => _toggles;

    public void RegisterToggle(ToggleButton toggle)
    {
        _toggles.Add(toggle);
        toggle.CheckedChanged += HandleCheckedChanged;
        if (!FirstToggle) return;
        FirstToggle = false;
        _toggles[0].Checked = true;
    }

    /// <summary>Forgets every registered toggle, for a group whose buttons are built again.</summary>
    public void ClearToggles()
    {
        foreach (var t in _toggles)
            if (t != null) t.CheckedChanged -= HandleCheckedChanged;
        _toggles.Clear();
    }

    public void HandleCheckedChanged(ToggleButton toggle)
    {
        _allFalse = true;
        foreach (var t in _toggles)
            if (t.Checked) _allFalse = false;
        // The last checked toggle cannot be unchecked.
        if (_allFalse)
        {
            toggle.Checked = true;
            return;
        }
        if (!toggle.Checked) return;
        foreach (var t in _toggles)
            if (!ReferenceEquals(t, toggle)) t.Checked = false;
    }

    protected override void OnDestroy()
    {
        foreach (var t in _toggles)
            if (t != null) t.CheckedChanged -= HandleCheckedChanged;
    }
}
