using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Launch;

/// <summary>
/// Where the start-up hands over to launch links, automated test runs and offline mode. Launch links and test
/// runs are not built yet (offline mode needs nothing more here): asked to run one, it logs that and leaves the normal login in charge.
/// </summary>
public static class SpecialStateEntryPoint
{
    /// <summary>The space an offline start would launch by itself; none until launch links exist.</summary>
    public static Task CheckOfflineAutoLaunch()
    {
        Log.Info("[Launch] Offline start without a launch link");
        return Task.CompletedTask;
    }

    public static void RunAutoTestMode() => Log.Warning("[Launch] Automated test runs are not supported in this build");

    public static void RunAutolaunch()
    {
        Log.Warning("[Launch] Launch links are not supported in this build; logging in normally");
        if (TalvenStateManager.GetSingleton<TalvenUserState>(true) is { } user)
            user.AutolaunchState.Set(TalvenUserState.EAutolaunchState.Disabled);
    }
}
