using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.TestRunner;
using static Talven.AppState.TalvenUserState;

namespace Talven.Launch;

public partial class CMDLineParamManager
{
    public const string AutoTestLogPrefix = "[Auto Test] ";

    /// <summary>The test runner the test-run start-up replays through.</summary>
    [SerializeField] internal AutoTestUIManager? _autoTestManager;

    /// <summary>The clock of the start-up's pauses; tests put their own in place.</summary>
    public TimeProvider AutoTestClock { get; set; } = TimeProvider.System;

    /// <summary>The running test-run start-up, for callers that wait on it.</summary>
    public Task AutoTestRun { get; private set; } = Task.CompletedTask;

    /// <summary>Logs the test user in, selects the workspace, sizes the window and replays the named test; returns at once.</summary>
    public void AutoTestLauncher(LaunchArguments arguments) => AutoTestRun = RunAutoTest(arguments);

    private Task Pause(double seconds) => Task.Delay(TimeSpan.FromSeconds(seconds), AutoTestClock);

    private async Task RunAutoTest(LaunchArguments arguments)
    {
        try
        {
            var user = _userState ?? TalvenStateManager.GetSingleton<TalvenUserState>(true);
            // A test user already logged in logs in again, so every run starts from the same place.
            user?.UserLoginState.Set(LoginState.LoggedOutWithoutRefreshToken);
            Log.Info(AutoTestLogPrefix + "Logging In");
            user?.CallbackHandler?.IdentityServerLogin(new UsernamePasswordLoginInfo
            {
                Username = arguments.Username, Password = arguments.Password, StayLoggedIn = false, IsEditLocked = true,
            });
            if (user is null) return;
            await TaskUtil.WaitForCondition(() => user.UserLoginState.Value == LoginState.HasAppSettings);
            Log.Info(AutoTestLogPrefix + "Has App Settings");
            await Pause(5);
            if (GetWorkspaceDetails(arguments) is not { } workspace)
            {
                AbortLauncher("This user does not have the required workspace - Id " + arguments.WorkspaceId, "No workspace access", true);
                return;
            }
            // The selection can pass on to unpacking within one poll: a subscription sees it pass.
            bool selected = false;
            void Watch() => selected |= user.UserLoginState.Value == LoginState.SelectedWorkSpace;
            TalvenStateManager.Subscribe(this, Watch, user.UserLoginState);
            try
            {
                user.CallbackHandler?.UserSelectWorkSpace(workspace);
                await TaskUtil.WaitForCondition(() => selected);
            }
            finally
            {
                TalvenStateManager.Unsubscribe(this, Watch);
            }
            Log.Info(AutoTestLogPrefix + "Workspace selected - " + workspace.WorkspaceDisplayName);
            await Pause(5);
            _autoTestManager?.CmdChangeResolution();
            Log.Info(AutoTestLogPrefix + "Changed resolution");
            await Pause(2);
            Log.Info(AutoTestLogPrefix + "Getting ready for sequence");
            if (_autoTestManager is not null) await _autoTestManager.CmdPlayTestSequence(_autotestId ?? "", _autoTestOutputFolder ?? "");
        }
        catch (TaskUtil.ConditionNotMetException e)
        {
            // A wait at its limit ends the start-up; the log says where.
            Log.Warning(AutoTestLogPrefix + e.Message);
        }
    }
}
