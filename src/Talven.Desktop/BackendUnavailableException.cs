using Talven.Backend.Http;

namespace Talven.Desktop;

/// <summary>A demo's backend did not answer or refused it; the run ends with the backend's exit code.</summary>
public sealed class BackendUnavailableException(string message) : InvalidOperationException(message)
{
    public static BackendUnavailableException NoVersionAnswer() =>
        new("the server at " + BackendSettings.GetServerUrl(BackendEnvironmentSetup.BackendEnvironment.Localhost) + " did not answer the version check");

    public static BackendUnavailableException DemoAccountRefused() => new("the demo account could not sign in");

    /// <summary>The exit code a demo's failure ends the run with.</summary>
    public static int ExitCodeFor(Exception e) =>
        e is BackendUnavailableException or HttpRequestException ? DesktopFailure.BackendUnavailableExitCode : DesktopFailure.ContentFailedExitCode;
}
