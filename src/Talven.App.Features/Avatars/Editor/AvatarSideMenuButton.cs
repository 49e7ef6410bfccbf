/*
 * Switches one button between a selected and a deselected look: the icon, the background object
 * and, when PlatformState reports iOS, the button's highlight and pressed colours. Awake waits for
 * PlatformState and then applies the deselected look. Select saves the button's own two colours
 * before it overwrites them, and Deselect writes them back.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Avatars;

/// <summary>One of the editor's side buttons: its icon and background show which sub-menu is open.</summary>
public class AvatarSideMenuButton : Component
{
    [SerializeField] internal Image? _image;
    [SerializeField] internal Sprite? _selectedIcon, _deselectIcon;
    [SerializeField] internal Button? _button;
    [SerializeField] internal SceneObject? _backgroundImage;

    private PlatformState? _platformState;
    /// <summary>
    /// All zeros stands for "not saved yet"; Select and Deselect both test for it.
    /// </summary>
    private Color _originalHighlightColor = new(0, 0, 0, 0);
    private Color _originalPressedColor = new(0, 0, 0, 0);

    public bool IsSelected { get; private set; }

    protected override void Awake() =>
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () =>
        {
            _platformState = TalvenStateManager.GetSingleton<PlatformState>(true);
            Deselect();
        });

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    public Button? GetButton() => _button;

    public void Select()
    {
        IsSelected = true;
        if (_image) _image!.Sprite = _selectedIcon;
        _backgroundImage?.SetActive(true);
        // While PlatformState has not arrived, the platform counts as not iOS and the colours stay
        // untouched.
        if (_platformState?.IsIOS.Value != true || !_button) return;
        var colors = _button!.Colors;
        // A selected button shows no highlight on touch screens, where the highlight would stick.
        if (AvatarColors.IsZero(_originalHighlightColor)) _originalHighlightColor = colors.HighlightedColor;
        // Saved only while empty: on a second Select the button already carries NormalColor here,
        // and saving that would lose the real colour.
        if (AvatarColors.IsZero(_originalPressedColor)) _originalPressedColor = colors.PressedColor;
        colors.HighlightedColor = colors.NormalColor;
        colors.PressedColor = colors.NormalColor;
        _button.Colors = colors;
    }

    public void Deselect()
    {
        IsSelected = false;
        if (_image) _image!.Sprite = _deselectIcon;
        _backgroundImage?.SetActive(false);
        if (_platformState?.IsIOS.Value != true || !_button) return;
        // With nothing saved, writing back would turn both colours into transparent black.
        if (AvatarColors.IsZero(_originalHighlightColor) && AvatarColors.IsZero(_originalPressedColor)) return;
        var colors = _button!.Colors;
        colors.HighlightedColor = _originalHighlightColor;
        colors.PressedColor = _originalPressedColor;
        _button.Colors = colors;
    }
}
