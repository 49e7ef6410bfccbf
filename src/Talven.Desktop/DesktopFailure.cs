using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Desktop;

/// <summary>
/// A failure this run was asked to get past (no backend, a demo that could not be shown): logged, shown in the
/// window as the popup system's error popup, and kept as the run's exit code so that a scripted run fails.
/// </summary>
public static class DesktopFailure
{
    /// <summary>The backend did not answer, refused the version check or refused the demo account.</summary>
    public const int BackendUnavailableExitCode = 7;

    /// <summary>A demo, a procedure or a flag's content could not be shown.</summary>
    public const int ContentFailedExitCode = 8;

    private static int _exitCode;

    /// <summary>The first failure's exit code in this run; 0 without one.</summary>
    public static int ExitCode => _exitCode;

    /// <summary>A failure has been put in the window (or could not be): a run waiting to be ready waits no longer.</summary>
    public static bool Reported { get; private set; }

    /// <summary>The failure with this code was got past (a fresh start that worked): the run no longer fails with it.</summary>
    public static void Withdraw(int exitCode)
    {
        if (_exitCode == exitCode) _exitCode = 0;
    }

    /// <summary>Forgets the run's failure (a new run in the same process).</summary>
    public static void Reset()
    {
        _exitCode = 0;
        Reported = false;
        ApplicationOwnsPopups = false;
    }

    /// <summary>
    /// Set while the application's own scenes start: their popup service shows the failure once it exists, so that
    /// no second service (and no second platform state) is made beside it.
    /// </summary>
    public static bool ApplicationOwnsPopups { get; set; }

    // How long a failure waits for the application's popup service.
    private const float PopupServiceWaitSeconds = 20f;

    /// <summary>Records the failure and shows it; on the main thread. The first failure's code is the run's.</summary>
    public static Task<TalvenPopup?> Show(int exitCode, string header, string message, Action? onOk = null) =>
        Show(exitCode, header, message, new List<PopupButton> { new("OK", onOk) });

    /// <summary>The failure with buttons of its own, as when it offers a way past it.</summary>
    public static async Task<TalvenPopup?> Show(int exitCode, string header, string message, List<PopupButton> buttons)
    {
        if (_exitCode == 0) _exitCode = exitCode;
        Log.Error($"[Desktop] {header}: {message}");
        if (ApplicationOwnsPopups && PopupManager.ExistingInstance is null)
        {
            try { await Talven.Foundation.Runtime.TaskUtil.WaitForCondition(() => PopupManager.ExistingInstance is not null, PopupServiceWaitSeconds); }
            catch (Talven.Foundation.Runtime.TaskUtil.ConditionNotMetException) { }
        }
        try
        {
            Reported = true;
            return Popups().CallRequestPopup(new RequestPopupSettings
            {
                Header = header,
                Message = message,
                MessageType = PopupManager.MessageType.error,
                Buttons = buttons,
            });
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            // A window without UI (headless, or shutting down): the log line above is the report.
            Log.Warning("[Desktop] the failure could not be shown in the window: " + e.Message);
            return null;
        }
    }

    // The application brings its own popup service; a demo scene gets one made for the message.
    private static PopupManager Popups()
    {
        if (PopupManager.ExistingInstance is { } existing) return existing;
        if (TalvenStateManager.GetSingleton<PlatformState>(silent: true) is null)
            new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        if (EventSystem.Current is null) UIFactory.CreateEventSystem();
        if (StylesheetManager.Instance is null) StyleAssets.CreateManager();
        return PopupAssets.CreateManager();
    }
}
