/*
 * Follows the backend's game version while the user idles in the reception. State changes, a timer
 * routine and the headset's resume all call CheckForGameVersionRefresh, which filters them by
 * state and by time since the last poll. PollAppSettings then fetches the settings and, if the
 * version differs, stores them and sends the login back to UnpackingAppSettings, where the lobby's
 * login handler takes over. StartVersionChecks needs _userState to be set.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using static Talven.AppState.TalvenUserState;

namespace Talven.Xr.Rig;

// A backend that moves its game version on while the user idles in the reception is followed there.
public partial class LobbyManager
{
    public const double GameVersionCheckIntervalSeconds = 1800.0;

    /// <summary>
    /// The minimum date lets the first check through the interval test.
    /// </summary>
    [SerializeField] internal DateTime _lastGameVersionCheck = DateTime.MinValue;
    [SerializeField] internal bool _forceVersionPoll;
    private Routine? _versionChecker;

    /// <summary>The reception idles: flow Normal, the settings in hand, not creating, joining or in a room.</summary>
    public bool IsGameVersionRefreshable() =>
        _userState is { } user && user.UserFlowState.Value == FlowState.Normal && user.UserLoginState.Value == LoginState.HasAppSettings
        && (int)user.ConnectionState.Value < 17;

    /// <summary>Asks the backend for the workspace's settings; swapped by tests.</summary>
    public Func<Task<(ApplicationSettings? Settings, string? Error)>>? FetchAppSettings { get; set; }

    /// <summary>The room service's game version in force.</summary>
    public Func<string?> CurrentGameVersion { get; set; } = () => Talven.Platform.Rooms.RoomClientSettings.Current.GameVersion;

    private void StartVersionChecks()
    {
        var user = _userState!;
        TalvenStateManager.Subscribe(this, CheckForGameVersionRefresh, user.UserFlowState, user.UserLoginState, user.ConnectionState, user.OfflineMode);
        if (_versionChecker is null && IsActiveAndEnabled) _versionChecker = StartRoutine(RegularVersionChecker());
    }

    private System.Collections.IEnumerator RegularVersionChecker()
    {
        while (true)
        {
            // One second over the interval, so a check timed from the last poll is not refused for
            // coming slightly early.
            yield return new WaitForSeconds((float)GameVersionCheckIntervalSeconds + 1f);
            CheckForGameVersionRefresh();
        }
    }

    public void CheckForGameVersionRefresh()
    {
        if (!IsGameVersionRefreshable()) return;
        var now = DateTime.UtcNow;
        if (!_forceVersionPoll && (now - _lastGameVersionCheck).TotalSeconds < GameVersionCheckIntervalSeconds) return;
        // Stamped before the fetch, so state changes meanwhile do not start another poll; a failed
        // fetch also waits out the interval.
        _lastGameVersionCheck = now;
        _forceVersionPoll = false;
        PollAppSettings(_userState!.SelectedWorkSpace.Value).Forget("[Lobby]", "Polling the app settings");
    }

    private async Task PollAppSettings(WorkspaceAccess? workspace)
    {
        Log.Info("[LobbyManager] Polling app settings");
        // Kept from before the await, to notice a workspace switched during the fetch; settings
        // fetched for the former one are dropped below.
        string? workspaceId = workspace?.WorkspaceId;
        var (settings, error) = await (FetchAppSettings ?? FetchFromBackend)();
        if (!this || _userState is not { } user) return;
        if (settings is null)
        {
            Log.Info("[LobbyManager] Failed to refresh app settings " + error);
            return;
        }
        string? old = CurrentGameVersion();
        Log.Info("[LobbyManager] Old game version: " + old + " new " + settings.networkGameVersion);
        if (old == settings.networkGameVersion) return;
        if (user.SelectedWorkSpace.Value?.WorkspaceId != workspaceId) return;
        // Tested again, because the user may have begun joining a room during the fetch.
        if (IsGameVersionRefreshable())
        {
            Log.Info("[LobbyManager] Applying new app settings " + settings.networkGameVersion);
            TalvenStateManager.CallbackAsOne(() =>
            {
                // Set before the login state, whose handler reads AppSettings and passes them on.
                user.AppSettings.Set(settings);
                user.UserLoginState.Set(LoginState.UnpackingAppSettings);
            });
        }
        else
        {
            Log.Info("[LobbyManager] Postpone update of game version");
            // Lets the next check in an idle reception poll at once, even 60 s after this one.
            _forceVersionPoll = true;
        }
    }

    private static Task<(ApplicationSettings?, string?)> FetchFromBackend()
    {
        // Turns the backend's two callbacks into one awaitable result; the first to answer counts.
        var done = new TaskCompletionSource<(ApplicationSettings?, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (ContentSpaceManager.ExistingInstance?.StorageManager is not { } storage)
        {
            done.SetResult((null, "no storage manager"));
            return done.Task;
        }
        storage.GetBackend().GetApplicationSettings(s => done.TrySetResult((s, null)), e => done.TrySetResult((null, e.ErrorText)));
        return done.Task;
    }
}
