/*
 * Shows the sort modes on offer and forwards a choice to the browser frame's state. Setup
 * subscribes ShowCurrent to both sort values, and ChangeSortLayout swaps the entries for another
 * page. Select changes no label itself: it asks the state's handler, and the display follows
 * through the subscription.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Launch;

/// <summary>The sort menu of a browser: its entries per page; choosing one sets (or flips) the frame's sort.</summary>
public partial class ThumbnailSortDropdown : Component
{
    public Label? _currentText;
    public Image? _currentIcon;

    private BrowserFrameState? _state;
    private readonly List<SortModeDescription> _entries = new();

    public IReadOnlyList<SortModeDescription> Entries => _entries;

    public void Setup(BrowserFrameState state)
    {
        _state = state;
        TalvenStateManager.Subscribe(this, ShowCurrent, state.SortMode, state.SortSmallestFirst);
    }

    public void Cleanup()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        _state = null;
        _entries.Clear();
    }

    public void ChangeSortLayout(List<SortModeDescription> entries)
    {
        // The entries are copied into the dropdown's own list, and an empty layout hides the whole
        // dropdown.
        _entries.Clear();
        _entries.AddRange(entries);
        SceneObject.SetActive(_entries.Count > 0);
        ShowCurrent();
    }

    public void Select(int index)
    {
        // With three entries, 0 to 2 are accepted while -1 and 3 are ignored.
        if (index < 0 || index >= _entries.Count) return;
        var entry = _entries[index];
        _state?.CallbackHandler?.SetOrToggleSortMode(entry.Mode, entry.SmallestFirstByDefault);
    }

    private void ShowCurrent()
    {
        // When no entry has the current mode, this is null and both label and icon are cleared.
        var current = _entries.FirstOrDefault(e => e.Mode == _state?.SortMode.Value);
        if (_currentText is not null) _currentText.Text = current?.Title ?? "";
        if (_currentIcon is not null) _currentIcon.Sprite = current?.Icon;
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);
}
