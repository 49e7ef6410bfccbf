using Talven.Backend.Http;

namespace Talven.Demos;

/// <summary>A demo's backend did not answer or refused it; the run ends with the backend's exit code.</summary>
public sealed class BackendUnavailableException(string message) : InvalidOperationException(message)
{
    public static BackendUnavailableException NoVersionAnswer() =>
        new("the server at " + BackendSettings.GetServerUrl(BackendEnvironmentSetup.BackendEnvironment.Localhost) + " did not answer the version check");

    public static BackendUnavailableException DemoAccountRefused() => new("the demo account could not sign in");

    /// <summary>The kind of failure (and so the exit code) a demo's exception ends the run with.</summary>
    public static DemoFailure FailureFor(Exception e) =>
        e is BackendUnavailableException or HttpRequestException ? DemoFailure.BackendUnavailable : DemoFailure.ContentFailed;
}
