using Talven.Engine;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Common.Multiplayer;

/// <summary>The popups the session raises, through the scene's popup service when there is one.</summary>
public static class SessionPopups
{
    public static TalvenPopup? Request(string header, string message, PopupManager.MessageType type, params PopupButton[] buttons)
    {
        if (PopupManager.ExistingInstance is not { } popups)
        {
            Log.Warning("[Session] no popup service for: " + header);
            return null;
        }
        return popups.CallRequestPopup(new RequestPopupSettings { Header = header, Message = message, MessageType = type, Buttons = buttons.ToList() });
    }

    /// <summary>A request with one "Ok" button that only closes it.</summary>
    public static TalvenPopup? Ok(string header, string message, PopupManager.MessageType type) => Request(header, message, type, OkButton());

    public static PopupButton OkButton() => new("Ok", null, StylableButton.ColorTheme.Standard);

    public static TalvenPopup? Fade(string message, PopupManager.MessageType type, float activeTime = 2f)
    {
        if (PopupManager.ExistingInstance is not { } popups)
        {
            Log.Warning("[Session] no popup service for: " + message);
            return null;
        }
        return popups.CallFadePopup(new PopupSettings { Message = message, MessageType = type, ActiveTime = activeTime });
    }

    public static TalvenPopup? Countdown(string message, PopupManager.MessageType type, int countDownFrom)
    {
        if (PopupManager.ExistingInstance is not { } popups) return null;
        return popups.CallCountdownPopup(message, type, countDownFrom, TalvenPopup.ColorTheme.Bright);
    }

    /// <summary>Closes the popup when it is still open.</summary>
    public static void Close(TalvenPopup? popup)
    {
        if (popup is not null && popup) popup.ClosePopup();
    }

    public static bool IsOpen(TalvenPopup? popup) => popup is not null && popup;
}
