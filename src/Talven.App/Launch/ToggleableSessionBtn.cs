/*
 * Ties one tab to one browser mode, which serves both as the page it asks for and as the test for
 * its highlight.
 */
using Talven.Common;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.DUZ;

namespace Talven.Launch;

/// <summary>One tab of a lobby tab bar: it switches the lobby to its page and shows whether that page is on.</summary>
public class ToggleableSessionBtn : Component
{
    [SerializeField] internal BrowserMode _tabToActivate;
    [SerializeField] internal Button? _button;
    [SerializeField] internal SceneObject? _hightLightBar;
    [SerializeField] internal Label? _textField;
    [SerializeField] internal StylableText? _stylableText;
    [SerializeField] internal List<SceneObject> _additionalObjects = new();
    [SerializeField] internal SceneObject? _bar;

    /// <summary>
    /// Set by the bar's Setup; until then activating the tab does nothing.
    /// </summary>
    public ISessionPages? Browser;

    public BrowserMode TabMode => _tabToActivate;

    protected override void Awake()
    {
        // The extras belong to the highlighted look, so they stay hidden until a highlight call
        // turns them on.
        foreach (var extra in _additionalObjects) extra.SetActive(false);
    }

    /// <summary>
    /// Only requests the page and leaves the tab's look alone; that changes through Highlight.
    /// </summary>
    public void ActivateTab() => Browser?.SetViewThroughButton(_tabToActivate);

    public void Highlight(BrowserMode mode) => SetHighlighted(mode == _tabToActivate);

    public void SetHighlighted(bool on)
    {
        _hightLightBar?.SetActive(on);
        foreach (var extra in _additionalObjects) extra.SetActive(on);
        if (_textField is not null) _textField.FontStyle = on ? FontStyle.Bold : FontStyle.Normal;
        if (_stylableText is not null) _stylableText.TextColor = on ? StylableComponent.DuzColor.Blue : StylableComponent.DuzColor.Gray;
    }
}
