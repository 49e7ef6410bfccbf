using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Launch;

/// <summary>One entry of a sort menu: its label, its icon, and the sort it applies.</summary>
public class ThumbnailSortButton : Component
{
    [SerializeField] internal Label? _label;
    [SerializeField] internal Image? _icon;
    [SerializeField] internal Button? _button;

    private ThumbnailSortDropdown? _dropdown;
    private ThumbnailSortMode _mode;
    private bool _smallestFirstByDefault;

    public ThumbnailSortMode Mode => _mode;
    public bool SmallestFirstByDefault => _smallestFirstByDefault;
    public Button? Button => _button;

    public void Setup(ThumbnailSortDropdown dropdown, ThumbnailSortMode mode, string title, bool smallestFirstByDefault, Sprite? icon)
    {
        _dropdown = dropdown;
        _mode = mode;
        _smallestFirstByDefault = smallestFirstByDefault;
        if (_label is not null) _label.Text = title;
        if (_icon is not null)
        {
            _icon.Sprite = icon;
            // An image without a picture draws a blank tile: a mode without an icon shows none.
            _icon.SceneObject.SetActive(icon is not null);
        }
        _button?.OnClick.RemoveAllListeners();
        _button?.OnClick.AddListener(() => _dropdown?.ApplySort(_mode, _smallestFirstByDefault));
    }
}
