using Talven.Backend.Analytics;
using Talven.AppState;

namespace Talven.App.Startup;

/// <summary>What the login flow's automatic start does when the application starts in offline mode.</summary>
public static class OfflineStart
{
    public static void Enter(TalvenUserState userState)
    {
        ArgumentNullException.ThrowIfNull(userState);
        userState.UserFlowState.Set(TalvenUserState.FlowState.Offline);
        userState.UserLoginState.Set(TalvenUserState.LoginState.OfflineMode);
        AnalyticsManager.Offline = true;
    }
}
