/*
 * Shows an issue popup whose extra height is managed by hand. CallCustomPopup hides both extension
 * areas, writes the texts, lets the inherited helpers lay the popup out and then, for errors,
 * opens the first extension and wires the advanced button, the toggle and the force button.
 * ToggleAdvanced later opens or closes the second extension. Both go through Grow, which moves
 * height between the popup and its padding, so the extensions have to come after the text scaling.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.PopupSystem;

namespace Talven.Common.PerformanceReport.UI;

/// <summary>
/// A popup for content issues: a header, a subheader, the message, and for errors an advanced area with a
/// confirmation toggle that arms a force button.
/// </summary>
public class ConfirmationIssuePopup : TalvenPopup
{
    public static readonly Color ErrorIconColor = new(1f, 0.365f, 0.298f, 1f);
    public static readonly Color WarningIconColor = new(1f, 0.925f, 0.298f, 1f);

    [SerializeField] internal Image? _icon;
    [SerializeField] internal Label? _subHeader;
    [SerializeField] internal RectTransform? _paddingRect;
    [SerializeField] internal RectTransform? _extendRect;
    [SerializeField] internal RectTransform? _secondExtendRect;
    [SerializeField] internal Button? _advancedButton;
    [SerializeField] internal Toggle? _confirmToggle;
    [SerializeField] internal Label? _confirmText;
    [SerializeField] internal Button? _forceButton;

    public class ConfirmationIssuePopupSettings : PopupSettings
    {
        public string Header = "";
        public string Subheader = "";
        public string ConfirmText = "";
        public PopupButton? ForceButton;

        public ConfirmationIssuePopupSettings()
        {
            OffsetY = 0f;
            OffsetZ = -1f;
        }
    }

    public override void CallCustomPopup(List<Action?> callbacks, PopupSettings? settings = null)
    {
        // Both areas start hidden whatever state the popup was saved in. ToggleAdvanced reads the
        // second area's active flag to choose a direction, so the first click has to find it
        // closed.
        _extendRect?.SceneObject.SetActive(false);
        _secondExtendRect?.SceneObject.SetActive(false);
        // Plain PopupSettings skip this block and leave the header, subheader, icon and force
        // button as they are; the message, the buttons and the error extension below still apply.
        if (settings is ConfirmationIssuePopupSettings issue)
        {
            if (HeaderText is not null) HeaderText.Text = issue.Header;
            if (_subHeader is not null) _subHeader.Text = issue.Subheader;
            if (_icon is not null)
            {
                // Message types other than error and warning keep the icon's present colour.
                if (issue.MessageType == PopupManager.MessageType.error) _icon.Color = ErrorIconColor;
                else if (issue.MessageType == PopupManager.MessageType.warning) _icon.Color = WarningIconColor;
            }
            if (_confirmText is not null) _confirmText.Text = issue.ConfirmText;
            if (_forceButton is not null && issue.ForceButton is { } force) SetupOnePopupButton(force, _forceButton, force.Color);
        }
        SetupPopup(0.48f, 0.15f, TextAlignment.Left, settings?.ColorTheme ?? ColorTheme.Bright, settings?.Message);
        SetupPopupButtons(settings?.Buttons);
        ScalePopupWithText();

        if (settings?.MessageType == PopupManager.MessageType.error && _extendRect is { } extension)
        {
            extension.SceneObject.SetActive(true);
            // Added after ScalePopupWithText, so the extension's height comes on top of the size
            // fitted to the text.
            Grow(extension.SizeDelta.Y);
            _advancedButton?.OnClick.AddListener(ToggleAdvanced);
            _confirmToggle?.OnValueChanged.AddListener(on =>
            {
                if (_forceButton is not null) _forceButton.Interactable = on;
            });
            if (_forceButton is not null)
            {
                // The listener above fires on a change, so the starting state has to be copied
                // from the toggle by hand. Without a toggle the force button stays disabled.
                _forceButton.Interactable = _confirmToggle?.IsOn ?? false;
                _forceButton.OnClick.AddListener(() => Log.Info("[ConfirmationIssuePopup] Force button clicked"));
            }
        }
        base.CallCustomPopup(callbacks, settings);
    }

    /// <summary>Shows or hides the second area; showing it also disarms the force button.</summary>
    public void ToggleAdvanced()
    {
        if (_secondExtendRect is not { } second) return;
        // The area's own active flag is the state. With a second area 80 high, opening grows the
        // popup by 80 and shrinks the padding by 80, and closing reverses both.
        if (second.SceneObject.ActiveSelf)
        {
            Grow(-second.SizeDelta.Y);
            second.SceneObject.SetActive(false);
            return;
        }
        second.SceneObject.SetActive(true);
        Grow(second.SizeDelta.Y);
        // The toggle is reset without raising its event, so the listener that disarms the force
        // button does not run; the next line has to do it. Reopening the area thus asks for a new
        // confirmation.
        _confirmToggle?.SetIsOnWithoutNotify(false);
        if (_forceButton is not null) _forceButton.Interactable = false;
    }

    // The popup takes the height from its padding, so the content below keeps its place.
    private void Grow(float height)
    {
        if (Transform is RectTransform popup) popup.SizeDelta = new Vector2(popup.SizeDelta.X, popup.SizeDelta.Y + height);
        if (_paddingRect is { } padding) padding.SizeDelta = new Vector2(padding.SizeDelta.X, padding.SizeDelta.Y - height);
    }
}
