using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Launch;

/// <summary>
/// Where the start-up hands over to launch links, automated test runs and offline mode. Launch links and test
/// runs are not built yet (offline mode needs nothing more here): asked to run one, it logs that and leaves the normal login in charge.
/// </summary>
public static class SpecialStateEntryPoint
{
    public const string OfflineModePrefKey = "tvq_offline_mode_switch";
    public const string LaunchLinkScheme = "tvq://";
    public const string AutoTestPrefix = "runtest";

    private static IReadOnlyList<string>? _commandLine;

    static SpecialStateEntryPoint() => StaticResets.Register("Launch.SpecialStateEntryPoint", () =>
    {
        _commandLine = null;
        LaunchArguments = null;
        AutoTestArguments = null;
        EscapingOfflineMode = false;
    });

    /// <summary>Set once the user asked to leave offline mode, until the next start.</summary>
    public static bool EscapingOfflineMode { get; private set; }

    /// <summary>The program's arguments; the process's own unless a host or a test sets them.</summary>
    public static IReadOnlyList<string> CommandLine
    {
        get => _commandLine ?? Environment.GetCommandLineArgs();
        set => _commandLine = value;
    }

    /// <summary>The launch link found by <see cref="CheckForCommandLineParams"/>, kept for the launch.</summary>
    public static string? LaunchArguments { get; private set; }

    /// <summary>The test argument found by <see cref="CheckForAutoTestParams"/>.</summary>
    public static string? AutoTestArguments { get; private set; }

    /// <summary>True when the stored offline switch is on.</summary>
    public static bool IsOfflineMode() => Prefs.GetInt(OfflineModePrefKey, 0) != 0;

    /// <summary>True when a launch link was passed; the link is kept.</summary>
    public static bool CheckForCommandLineParams()
    {
        LaunchArguments = FirstArgumentStartingWith(LaunchLinkScheme);
        return LaunchArguments is not null;
    }

    /// <summary>True when an automated test run was asked for; the argument is kept.</summary>
    public static bool CheckForAutoTestParams()
    {
        AutoTestArguments = FirstArgumentStartingWith(AutoTestPrefix);
        return AutoTestArguments is not null;
    }

    private static string? FirstArgumentStartingWith(string prefix)
    {
        foreach (var argument in CommandLine)
            if (argument.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return argument;
        return null;
    }

    /// <summary>Puts the user state into offline mode; the login's automatic start completes it.</summary>
    public static void SetupOfflineMode(TalvenUserState user)
    {
        user.UserFlowState.Set(TalvenUserState.FlowState.Offline, true);
        user.OfflineMode.Set(true);
    }

    public static void SetupOnlineMode(TalvenUserState user)
    {
        user.UserFlowState.Set(TalvenUserState.FlowState.Normal, true);
        user.UserIntroSubState.Set(TalvenUserState.IntroSubState.None, true);
        user.OfflineMode.Set(false);
        user.SelectedWorkSpace.Set(new WorkspaceAccess());
    }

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

    /// <summary>Starts the return from offline mode: a fresh login after a new version check.</summary>
    public static void PrepExitOfflineMode()
    {
        EscapingOfflineMode = true;
        if (TalvenStateManager.GetSingleton<TalvenUserState>(true)?.CallbackHandler is not { } user)
        {
            Log.Warning("[Launch] No login to return to from offline mode");
            return;
        }
        user.UserSetUserLoginName("");
        user.UserSetFlowState(TalvenUserState.FlowState.ChangeToOnlineMode);
        user.UserLogout();
        user.UserRequestVersionCheckRetry(true);
    }
}
