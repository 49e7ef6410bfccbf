using Talven.Foundation.Util;

namespace Talven.Backend.Http;

/// <summary>
/// The build's backend settings: server addresses, OAuth client ids and client secrets per environment.
/// Development and Localhost share one secret. Values come from the build settings; secrets are never logged.
/// </summary>
public static class BackendSettings
{
    private static Task _serverKnown = Task.CompletedTask;

    static BackendSettings() => Talven.Engine.StaticResets.Register("Backend.BackendSettings", () =>
    {
        _serverKnown = Task.CompletedTask;
        OwnServerFailed = false;
    });

    /// <summary>The server this process starts itself did not start, and the window already says so.</summary>
    public static bool OwnServerFailed { get; set; }

    /// <summary>
    /// Completes once the server addresses are final. A process whose own server is still starting sets a task here,
    /// so that the version check waits for that server instead of trying (and failing on) the built-in address.
    /// </summary>
    public static Task ServerKnown
    {
        get => _serverKnown;
        set => _serverKnown = value ?? Task.CompletedTask;
    }

    public static string ServerUrlKey(BackendEnvironmentSetup.BackendEnvironment environment) => "Backend." + environment + ".ServerUrl";

    public static string ClientIdKey(BackendEnvironmentSetup.BackendEnvironment environment) => "Backend." + environment + ".ClientId";

    public static string ClientSecretKey(BackendEnvironmentSetup.BackendEnvironment environment) =>
        "Backend." + (environment == BackendEnvironmentSetup.BackendEnvironment.Localhost
            ? BackendEnvironmentSetup.BackendEnvironment.Development : environment) + ".ClientSecret";

    /// <summary>The server address without a trailing slash, or none when the build has none.</summary>
    public static string? GetServerUrl(BackendEnvironmentSetup.BackendEnvironment environment) =>
        BuildSettings.Get(ServerUrlKey(environment))?.TrimEnd('/');

    public static string? GetClientId(BackendEnvironmentSetup.BackendEnvironment environment) =>
        BuildSettings.Get(ClientIdKey(environment));

    public static string? GetClientSecret(BackendEnvironmentSetup.BackendEnvironment environment) =>
        BuildSettings.Get(ClientSecretKey(environment));

    /// <summary>The support page: the environment's setting (else Live's); a path is taken on the environment's server.</summary>
    public static string GetSupportUrl(BackendEnvironmentSetup.BackendEnvironment environment)
    {
        var url = BuildSettings.Get("Backend." + environment + ".SupportUrl") ?? BuildSettings.Get("Backend.Live.SupportUrl") ?? "";
        return url.StartsWith('/') ? (GetServerUrl(environment) ?? "") + url : url;
    }

    /// <summary>Points an environment at another server for this process (the in-process local server, tests).</summary>
    public static void SetServerUrl(BackendEnvironmentSetup.BackendEnvironment environment, string? url) =>
        BuildSettings.SetOverride(ServerUrlKey(environment), url);
}
