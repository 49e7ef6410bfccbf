/*
 * Hands the lobby's pages to a row of tabs and decides which of them are visible. Clicks and the
 * GoTo methods only ask the browser for a page; the highlight changes when
 * ReflectStateToSessionButtons is called with the mode.
 */
using Talven.Common;
using Talven.Engine;

namespace Talven.Launch;

/// <summary>A tab bar of the lobby: which of its tabs show, and which is highlighted.</summary>
public class ToggleableSessionBar : Component
{
    [SerializeField] internal List<ToggleableSessionBtn> _toggleableBtns = new();
    private ISessionPages? _sessionBrowser;

    public void Setup(ISessionPages browser)
    {
        _sessionBrowser = browser;
        foreach (var tab in _toggleableBtns)
        {
            tab.Browser = browser;
            // Cleared first, so a repeated Setup does not make one click switch twice.
            tab._button?.OnClick.RemoveAllListeners();
            tab._button?.OnClick.AddListener(tab.ActivateTab);
        }
    }

    public void GoToActive() => Go(0);
    public void GoToPlanned() => Go(1, 0, 1);
    public void GoToNew() => Go(0, 0);
    public void GoToSaved() => Go(1, 1);
    public void GoToTraining() => Go(0, 0, 1);

    /// <summary>
    /// The first number is the tab to activate, the rest are the tabs left visible: Go(1, 0, 1)
    /// activates the second and hides all but the first two.
    /// </summary>
    private void Go(int active, params int[] visible)
    {
        if (active < _toggleableBtns.Count) _toggleableBtns[active].ActivateTab();
        // No list shows every tab.
        for (int i = 0; i < _toggleableBtns.Count; i++) _toggleableBtns[i].SceneObject.SetActive(visible.Length == 0 || visible.Contains(i));
    }

    public void ReflectStateToSessionButtons(BrowserMode mode)
    {
        foreach (var tab in _toggleableBtns) tab.Highlight(mode);
    }

    public void ClickSessionBtn(ToggleableSessionBtn tab, BrowserMode mode) => _sessionBrowser?.SetViewThroughButton(mode);
}
