using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Platform.Launch;
using Talven.UI.PopupSystem;
using static Talven.AppState.TalvenUserState;

namespace Talven.Launch;

/// <summary>
/// Where launch links, test-run arguments and deep links enter the application, one deep-link flow at a time,
/// and where offline mode is entered and left.
/// </summary>
public partial class SpecialStateEntryPoint : MonoSingleton<SpecialStateEntryPoint>
{
    public const string AutolaunchPrefix = "tvq://";
    public const string AutoTestPrefix = "runtest";
    public const string OfflineModePref = "tvq_offline_mode_switch";
    public const string OfflineModeInfoPref = "tvq_offline_mode_info";
    public const string AndroidArgumentsExtra = "arguments";
    public const string LaunchLinkScheme = AutolaunchPrefix;
    public const string OfflineModePrefKey = OfflineModePref;
    public const int OfflineMaxUsers = 25;

    /// <summary>What offline mode remembers of the workspace it was entered from.</summary>
    public class OfflineModeInfo
    {
        public string? OrganizationId;
        public string? WorkspaceId;
        public string? WorkspaceDisplayName;
    }

    /// <summary>Raised with a deep link's arguments once its workspace is ready and its space is about to be entered.</summary>
    public event Action<CMDLineParamManager.LaunchArguments>? OnReadyToLaunchIntoSpace;

    [SerializeField] internal CMDLineParamManager? _cmdLineManager;
    [SerializeField] internal string? _autolaunchUrl;
    [SerializeField] internal string? _autoTestLaunchUrl;
    [SerializeField] internal bool _attemptEscapeOfflineMode;
    [SerializeField] internal TalvenUserState? _userState;
    [SerializeField] internal TalvenSessionState? _sessionState;
    [SerializeField] internal Task? _getDeepLinkResultTask;
    private readonly CancellationTokenSource _destroyed = new();

    /// <summary>Seconds each wait for the offline start polls before it fails.</summary>
    public float WaitSeconds { get; set; } = TaskUtil.DefaultConditionTimeoutSeconds;

    /// <summary>The pause after joining an offline space, so its loading can begin before anything else asks.</summary>
    public int OfflineJoinPauseMs { get; set; } = 2000;

    /// <summary>The content spaces (offline: the downloaded ones); the content-space manager's unless a test gives its own.</summary>
    public Func<Task<List<BackendFileInfo>>>? ListSpaces { get; set; }

    /// <summary>Set once the user asked to leave offline mode, until a login has the workspace's settings.</summary>
    public static bool EscapingOfflineMode => SafeInstance?._attemptEscapeOfflineMode == true;

    protected override void Awake()
    {
        _cmdLineManager = SceneObject.GetComponent<CMDLineParamManager>() ?? SceneObject.AddComponent<CMDLineParamManager>();
        _cmdLineManager.SetPrefix(AutolaunchPrefix, AutoTestPrefix);
        _cmdLineManager.WorkspaceLaunched += RaiseReadyToLaunchIntoSpace;
        LaunchPlatform.DeepLinkActivated += OnDeepLinkActivated;
        if (!IsOfflineMode()) ActivateDeepLinkFlow().Forget("[Deeplink]", "Following the deep link");
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
        {
            _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
            TalvenStateManager.Subscribe(this, OnUserLoginStateChanged, _userState!.UserLoginState);
            TalvenStateManager.WaitForSingleton<TalvenSessionState>(this, () => _sessionState = TalvenStateManager.GetSingleton<TalvenSessionState>());
        });
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _destroyed.Cancel();
        LaunchPlatform.DeepLinkActivated -= OnDeepLinkActivated;
        if (_cmdLineManager) _cmdLineManager!.WorkspaceLaunched -= RaiseReadyToLaunchIntoSpace;
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    private void RaiseReadyToLaunchIntoSpace(CMDLineParamManager.LaunchArguments arguments) => OnReadyToLaunchIntoSpace?.Invoke(arguments);

    public CMDLineParamManager Launcher => _cmdLineManager!;

    public static bool IsOfflineMode() => Prefs.GetInt(OfflineModePref, 0) != 0;

    public static string? GetAndroidExtra(string argumentKey) => LaunchPlatform.GetIntentExtra(argumentKey);

    public bool CheckForCommandLineParams()
    {
        if (GetAndroidExtra(AndroidArgumentsExtra) is { } extra && extra.StartsWith(AutolaunchPrefix, StringComparison.OrdinalIgnoreCase))
        {
            _autolaunchUrl = extra;
            return true;
        }
        return FirstArgument(AutolaunchPrefix, out _autolaunchUrl);
    }

    public bool CheckForDeepLink()
    {
        string url = LaunchPlatform.AbsoluteUrl;
        if (string.IsNullOrEmpty(url)) return false;
        _autolaunchUrl = url;
        return true;
    }

    public bool CheckForAutoTestParams() => FirstArgument(AutoTestPrefix, out _autoTestLaunchUrl);

    private static bool FirstArgument(string prefix, out string? found)
    {
        foreach (string argument in LaunchPlatform.CommandLineArguments)
        {
            // A link carries a payload that any client can decrypt, and a test run a password: neither is logged.
            Log.Info(CMDLineParamManager.LogPrefix + "Param - " + MaskedArgument(argument));
            if (argument.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                found = argument;
                return true;
            }
        }
        found = null;
        return false;
    }

    /// <summary>An argument as the log may show it: launch links and test runs without what they carry.</summary>
    public static string MaskedArgument(string argument)
    {
        if (argument.StartsWith(AutolaunchPrefix, StringComparison.OrdinalIgnoreCase)) return argument[..AutolaunchPrefix.Length] + CMDLineParamManager.Masked;
        if (argument.StartsWith(AutoTestPrefix, StringComparison.OrdinalIgnoreCase))
        {
            string[] fields = argument.Split(CMDLineParamManager._autoTestSplitChar);
            if (fields.Length > CMDLineParamManager._atPasswordIndex) fields[CMDLineParamManager._atPasswordIndex] = CMDLineParamManager.Masked;
            return string.Join(CMDLineParamManager._autoTestSplitChar, fields);
        }
        return argument.Contains("://", StringComparison.Ordinal) ? CMDLineParamManager.Masked : argument;
    }

    public void RunAutolaunch()
    {
        // The opening link also lands in the launch link's place; it runs as a deep link, never as a command line.
        if (_autolaunchUrl is not { } url || !url.StartsWith(AutolaunchPrefix, StringComparison.OrdinalIgnoreCase)) return;
        _ = Reported(Launcher.LaunchCommandLineFlow(url, AutolaunchPrefix));
    }

    public void RunAutoTestMode() => _ = Reported(Launcher.LaunchCommandLineFlow(_autoTestLaunchUrl ?? "", AutoTestPrefix));

    // A command-line launch is not awaited by anyone: its failure (the bad-URL report has shown it) goes to the log.
    private static async Task Reported(Task flow)
    {
        try { await flow; }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning(CMDLineParamManager.LogPrefix + "Launch ended: " + e.Message);
        }
    }

    public async Task ActivateDeepLinkFlow()
    {
        if (!CheckForDeepLink()) return;
        if (IsOfflineMode()) await WaitForOfflineModeConditions();
        OnDeepLinkActivated(_autolaunchUrl!);
    }

    public void OnDeepLinkActivated(string link)
    {
        if (!IsOfflineMode())
        {
            LaunchDeepLinkFlow(link).Forget("[Deeplink]", "Following the deep link");
            return;
        }
        _autolaunchUrl = link;
        OfflineDeepLink().Forget("[Deeplink]", "Following the offline deep link");
    }

    private async Task OfflineDeepLink()
    {
        try
        {
            await WaitForOfflineModeConditions();
            await PerformOfflineModeAutolaunch(await ListContentSpaces());
        }
        catch (Exception e) when (e is TaskUtil.ConditionNotMetException or InvalidOperationException or OperationCanceledException)
        {
            Log.Error("[Deeplink] Error processing link with Exception: " + e.Message);
        }
    }

    public Task LaunchDeepLinkFlow(string link)
    {
        Log.Info("[Deeplink] OnDeepLinkActivated called");
        return Guarded(() => DoLaunchDeepLinkFlow(link));
    }

    public Task DoLaunchDeepLinkFlow(string link) => Launcher.LaunchDeepLinkFlow(link);

    // One deep-link or offline flow at a time: a second one waits for the first and is dropped.
    private async Task Guarded(Func<Task> flow)
    {
        if (_getDeepLinkResultTask is { IsCompleted: false } running)
        {
            Log.Info("[DEEPLINK] Deeplink flow is already running. Wait for it to complete.");
            try { await running; }
            catch (Exception e) when (e is not OperationCanceledException) { }
            return;
        }
        try
        {
            var task = flow();
            _getDeepLinkResultTask = task;
            await task;
            Log.Info("[Deeplink] Deeplink completed successfully");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error("[Deeplink] Error processing link with Exception: " + e.Message);
        }
        finally
        {
            _getDeepLinkResultTask = null;
        }
    }

    private Task<List<BackendFileInfo>> ListContentSpaces() => (ListSpaces ?? CMDLineParamManager.ListWorkspaceSpaces)();
}
