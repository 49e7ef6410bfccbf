using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Foundation.Util;

namespace Talven.Backend.Http;

/// <summary>
/// The backend environment of the build: per-environment addresses and OAuth client credentials (read from
/// the build's settings, never from code) and the endpoints the version check hands out at run time.
/// </summary>
public class BackendEnvironmentSetup : MonoSingleton<BackendEnvironmentSetup>
{
    public enum BackendEnvironment
    {
        Live = 0,
        Beta = 1,
        Development = 2,
        Localhost = 3,
    }

    public const string VersionCheckPath = "/api/v3/users/version-check";
    public const string AnalyticsPath = "/api/v3/log/logs";

    /// <summary>The endpoints the version check delivers, and whether that check went through the proxy.</summary>
    public class EndpointsState : StateHolder<EndpointsState>
    {
        public interface ICallbackHandler
        {
        }

        public ICallbackHandler? CallbackHandler;

        public StateField<BackendEndpoints?> Endpoints = new(null);
        public StateField<bool> UsingProxy = new(false);
    }

    [SerializeField] private BackendEnvironment _backendEnvironment = BackendEnvironment.Live;

    private readonly Dictionary<BackendEnvironment, string> _versionCheckUrls = new();
    private readonly Dictionary<BackendEnvironment, string> _analyticsUrls = new();
    private readonly Dictionary<BackendEnvironment, string> _clientIds = new();
    private readonly Dictionary<BackendEnvironment, string> _clientSecrets = new();
    private EndpointsState? _endpointsState;

    public BackendEnvironmentSetup() => ReadSettings();

    /// <summary>Takes the server addresses and clients from the settings again; a host calls it once it knows its server.</summary>
    public void ReadSettings()
    {
        _versionCheckUrls.Clear();
        _analyticsUrls.Clear();
        _clientIds.Clear();
        _clientSecrets.Clear();
        foreach (var environment in Enum.GetValues<BackendEnvironment>())
        {
            var server = BackendSettings.GetServerUrl(environment);
            if (!string.IsNullOrEmpty(server))
            {
                _versionCheckUrls[environment] = server + VersionCheckPath;
                _analyticsUrls[environment] = server + AnalyticsPath;
            }
            var clientId = BackendSettings.GetClientId(environment);
            if (!string.IsNullOrEmpty(clientId)) _clientIds[environment] = clientId;
            var secret = BackendSettings.GetClientSecret(environment);
            if (!string.IsNullOrEmpty(secret)) _clientSecrets[environment] = secret;
        }
    }

    /// <summary>The environment chosen in the scene; a component made on demand has Live.</summary>
    public BackendEnvironment Environment
    {
        get => _backendEnvironment;
        set => _backendEnvironment = value;
    }

    public EndpointsState? Endpoints => _endpointsState;

    protected override void Awake()
    {
        Log.Info(string.Format("Backend environment: {0}", _backendEnvironment));
        _endpointsState = new EndpointsState();
        _endpointsState.Publish(true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _endpointsState?.UnPublish();
    }

    public static string? GetVersionCheckUrl() => Instance.Lookup(Instance._versionCheckUrls);
    public static string? GetAnalyticsUrl() => Instance.Lookup(Instance._analyticsUrls);
    public static string? GetClientId() => Instance.Lookup(Instance._clientIds);
    public static string? GetClientSecret() => Instance.Lookup(Instance._clientSecrets);

    /// <summary>An entry of the table for an environment other than the current one (Live when absent).</summary>
    internal string? Lookup(BackendEnvironment environment, Dictionary<BackendEnvironment, string> table) =>
        table.TryGetValue(environment, out var value) ? value
        : table.TryGetValue(BackendEnvironment.Live, out var live) ? live : null;

    internal static string? GetLiveVersionCheckUrl() =>
        BackendSettings.GetServerUrl(BackendEnvironment.Live) is { Length: > 0 } server ? server + VersionCheckPath : null;

    public static string GetStorageUrl() => VerifiedEndpoints().StorageUrl!;
    public static string GetPortalUrl() => VerifiedEndpoints().PortalUrl!;
    public static string GetIdentityServerUrl() => VerifiedEndpoints().IdentityServerUrl!;
    public static string GetEntraIdTokenUrl() => VerifiedEndpoints().EntraIdTokenUrl!;
    public static string GetEntraIdAuthorizeUrl() => VerifiedEndpoints().EntraIdAuthorizeUrl!;
    public static string GetTipsAndTricksUrl() => VerifiedEndpoints().TipsAndTricksUrl!;

    /// <summary>The storage URL, "/" and the relative URL without its leading slashes.</summary>
    public static string GetStorageUrl(string relativeUrl) => GetStorageUrl() + "/" + (relativeUrl ?? "").TrimStart('/');

    /// <summary>True when the component exists (it is not created here) and the endpoints are known.</summary>
    public static bool IsInitialized => ExistingInstance is { _endpointsState: { } state } && state.Endpoints.Value is not null;

    public static void VerifyUrls() => VerifiedEndpoints();

    private string? Lookup(Dictionary<BackendEnvironment, string> table) => Lookup(_backendEnvironment, table);

    private static BackendEndpoints VerifiedEndpoints() =>
        ExistingInstance?._endpointsState?.Endpoints.Value ?? throw new InvalidOperationException("No endpoints set");
}
