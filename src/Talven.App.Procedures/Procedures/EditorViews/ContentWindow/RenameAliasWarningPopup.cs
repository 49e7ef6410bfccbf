using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.EditorViews;

/// <summary>The warning shown before a reference gets a new name, with a toggle that hides it from then on.</summary>
public class RenameAliasWarningPopup : TalvenPopup
{
    public const string _PREF_PBRENAMEALIAS = "PB_HideRenameAliasPopup";

    [SerializeField] internal Image? _icon;
    [SerializeField] internal Toggle? _dontShowAgainToggle;
    internal bool _wasCanceled;

    public static bool ShouldShowWarningPopup => Prefs.GetInt(_PREF_PBRENAMEALIAS, 0) == 0;

    public override void CallCustomPopup(List<Action?> callbacks, PopupSettings? settings = null)
    {
        if (settings is null)
        {
            base.CallCustomPopup(callbacks, settings);
            return;
        }
        if (settings is RequestPopupSettings request && HeaderText is not null) HeaderText.Text = request.Header;
        if (_icon is not null && StylesheetManager.Instance?.Current is { } sheet) _icon.Color = sheet.WarningColor;
        SetupPopup(PopupManager.RequestPopupStartSize, PopupManager.PopupFadeSpeed, TextAlignment.Left, settings.ColorTheme, settings.Message);
        // These run before the close action each button gets next.
        for (int n = 0; n < ButtonSlots.Count; n++)
        {
            int index = n;
            ButtonSlots[n].OnClick.AddListener(() =>
            {
                if (index == 0) _wasCanceled = true;
                if (index < callbacks.Count) callbacks[index]?.Invoke();
            });
        }
        SetupPopupButtons(settings.Buttons);
        ScalePopupWithText();
        OnPopupClose += p => Destroy(p.SceneObject);
        StartScalePopupOverTimeRoutine(0.15f);
    }

    /// <summary>Any close but the cancel button, with the toggle on, hides the warning for good.</summary>
    public override void ClosePopup()
    {
        if (!_wasCanceled && _dontShowAgainToggle is { IsOn: true }) Prefs.SetInt(_PREF_PBRENAMEALIAS, 1);
        base.ClosePopup();
    }
}
