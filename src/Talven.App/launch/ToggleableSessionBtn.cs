/*
 * Ties one tab to a browser page: ActivateTab passes the page to the browser, while the highlight
 * changes only through a separate SetHighlighted call.
 */
using Talven.Common;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Launch;

/// <summary>One tab of a lobby tab bar: it switches the lobby to its page.</summary>
public class ToggleableSessionBtn : Component
{
    public BrowserMode _tabToActivate;
    public Button? _button;
    public SceneObject? _hightLightBar;
    public Label? _textField;
    public List<SceneObject> _additionalObjects = new();

    /// <summary>
    /// While this is null, ActivateTab does nothing.
    /// </summary>
    public SessionBrowser? Browser;

    public BrowserMode TabMode => _tabToActivate;

    public void ActivateTab() => Browser?.SetViewThroughButton(_tabToActivate);

    public void SetHighlighted(bool on)
    {
        _hightLightBar?.SetActive(on);
        foreach (var extra in _additionalObjects) extra.SetActive(on);
        if (_textField is not null) _textField.FontStyle = on ? FontStyle.Bold : FontStyle.Normal;
    }
}
