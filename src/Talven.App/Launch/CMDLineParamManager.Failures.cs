/*
 * Ends a launch that cannot go on. AbortLauncher and BadURL take the same course: log the reason,
 * send the analytics event, show a popup, then log the user out. CheckIfBadUser gets there from
 * the stored login error, which FailureFor translates into a reason and a user-facing text. The
 * popup and the user state are kept in fields, so a later failure replaces the earlier popup and
 * the state is looked up only until it is found.
 */
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.UI.PopupSystem;
using static Talven.AppState.TalvenUserState;

namespace Talven.Launch;

public partial class CMDLineParamManager
{
    public const string FailureEvent = "ScormAutoStart-Failed";
    public const string NoAccessHeader = "No access to the training space";
    public const string BadUrlHeader = "Something went wrong";
    public const string BadUrlMessage = "Please contact TalvenXR support";

    /// <summary>
    /// The failure reason goes to the log and analytics, the user-facing text only into the popup.
    /// Auto-launch is disabled only on request, and before the logout, so code run by the logout
    /// already finds it off.
    /// </summary>
    public void AbortLauncher(string failureReason, string userFacing, bool changeAutolaunchState)
    {
        Log.Info(LogPrefix + "Aborted Launch - " + failureReason);
        SendFailure(failureReason);
        ShowFailure(NoAccessHeader, "Please contact your Workspace Admin (Err: " + userFacing + ")");
        var user = UserState();
        if (changeAutolaunchState) user?.AutolaunchState.Set(EAutolaunchState.Disabled);
        user?.CallbackHandler?.UserLogout();
    }

    public void BadURL()
    {
        Log.Info(LogPrefix + "Aborted Launch - bad url");
        SendFailure("Bad URL");
        ShowFailure(BadUrlHeader, BadUrlMessage);
        var user = UserState();
        // Unlike AbortLauncher, a bad link disables auto-launch unconditionally.
        user?.AutolaunchState.Set(EAutolaunchState.Disabled);
        user?.CallbackHandler?.UserLogout();
    }

    /// <summary>Turns the stored login error into a launch failure; errors that need no report leave the launch alone.</summary>
    public bool CheckIfBadUser(bool changeAutolaunchState)
    {
        // With UserLocked stored, the reason is "UserLocked" and the popup ends in "(Err: User
        // temporarily locked)". False means nothing was done, either because there is no user
        // state or because the error maps to no failure.
        if (UserState() is not { } user || FailureFor(user.LatestLoginError.Value) is not { } failure) return false;
        AbortLauncher(failure.Reason, failure.UserFacing, changeAutolaunchState);
        return true;
    }

    /// <summary>The failure reason and the user-facing text of a login error; none for errors that abort nothing.</summary>
    public static (string Reason, string UserFacing)? FailureFor(LoginError error) => error switch
    {
        LoginError.WrongUsernameOrPassword or LoginError.EmptyUsernameAndPassword => (error.ToString(), "Wrong username or password"),
        LoginError.BadEmailForRecovery or LoginError.UnknownError or LoginError.InvalidClient or LoginError.TlsTrustFailure
            or LoginError.VersionCheckFailed => ("Unknown login error", "Unknown login error"),
        LoginError.ServerNotResponding => (error.ToString(), "Could not reach server"),
        LoginError.InvalidVersion => (error.ToString(), "Newer version of TalvenXR available"),
        LoginError.UserLocked => (error.ToString(), "User temporarily locked"),
        _ => null,
    };

    // The link holds a payload that any client can decrypt, so analytics only learn that there was one.
    private static void SendFailure(string reason) => _ = new CustomAnalyticsEvent(FailureEvent,
        new Dictionary<string, object?> { ["ExpectedFailureReason"] = reason, ["URL"] = Masked });

    private void ShowFailure(string header, string message)
    {
        // The user may have dismissed the earlier popup, so it is closed only if it still exists.
        // Clearing the field next keeps the return below from leaving a closed popup in it.
        if (_errorPopup is not null && !_errorPopup.IsDestroyed) _errorPopup.ClosePopup();
        _errorPopup = null;
        // Without a popup manager the text goes to the log, and the rest of the abort still runs.
        if (PopupManager.ExistingInstance is not { } popups)
        {
            Log.Warning(LogPrefix + header + ": " + message);
            return;
        }
        _errorPopup = popups.CallRequestPopup(new RequestPopupSettings
        {
            Header = header,
            Message = message,
            MessageType = PopupManager.MessageType.warning,
            ColorTheme = TalvenPopup.ColorTheme.Dark,
            Buttons = new List<PopupButton> { new("Ok") },
        });
    }

    /// <summary>
    /// A null result is not kept, so each call asks again until the state exists.
    /// </summary>
    private TalvenUserState? UserState() => _userState ??= TalvenStateManager.GetSingleton<TalvenUserState>(true);
}
