/*
 * Checks how the backend environment selects client ids, secrets and server addresses. Fixed
 * addresses come from BackendSettings for the environment that PlaceEnvironment sets, while the
 * storage and tips addresses come from an endpoints state that must be filled first. Tests
 * therefore write their settings, place the environment and only then call the static getters.
 */
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Foundation.State;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Tests.Backend.Http;

public class EnvironmentTests : BackendTestBase
{
    /// <summary>
    /// Localhost shares the client id of Development but keeps its own server address. The
    /// configured address ends in a slash, and the results must still have just one before "api".
    /// </summary>
    [Theory]
    [InlineData(Env.Live, "TalvenEngineClient")]
    [InlineData(Env.Beta, "TalvenEngineClientBeta")]
    [InlineData(Env.Development, "TalvenEngineClientDev")]
    [InlineData(Env.Localhost, "TalvenEngineClientDev")]
    public void ClientIdsAndAddressesFollowTheEnvironment(Env environment, string clientId)
    {
        BackendSettings.SetServerUrl(environment, "https://server-" + environment + ".test/");
        PlaceEnvironment(environment);
        Assert.Equal(clientId, BackendEnvironmentSetup.GetClientId());
        Assert.Equal("https://server-" + environment + ".test/api/v3/users/version-check", BackendEnvironmentSetup.GetVersionCheckUrl());
        Assert.Equal("https://server-" + environment + ".test/api/v3/log/logs", BackendEnvironmentSetup.GetAnalyticsUrl());
        Assert.Contains("Backend environment: " + environment, Texts);
    }

    /// <summary>
    /// Only Development and Live get a secret here, so Localhost must take Development's and not
    /// fall back to Live's. The secret must not show up in the log.
    /// </summary>
    [Fact]
    public void SecretsComeFromSettingsAndLocalhostSharesDevelopments()
    {
        Talven.Foundation.Util.BuildSettings.SetOverride("Backend.Development.ClientSecret", "dev-secret");
        Talven.Foundation.Util.BuildSettings.SetOverride("Backend.Live.ClientSecret", "live-secret");
        PlaceEnvironment(Env.Localhost);
        Assert.Equal("dev-secret", BackendEnvironmentSetup.GetClientSecret());
        Assert.DoesNotContain(Texts, t => t.Contains("dev-secret"));
    }

    [Fact]
    public void AMissingEntryFallsBackToLive()
    {
        // Clears both sources of the Beta address, the direct setting and the build setting,
        // because either one would keep the lookup from falling back to Live.
        BackendSettings.SetServerUrl(Env.Beta, null);
        Talven.Foundation.Util.BuildSettings.SetOverride("Backend.Beta.ServerUrl", "");
        BackendSettings.SetServerUrl(Env.Live, "https://live.test");
        PlaceEnvironment(Env.Beta);
        Assert.Equal("https://live.test/api/v3/users/version-check", BackendEnvironmentSetup.GetVersionCheckUrl());
    }

    /// <summary>
    /// Placing the component is not enough: IsInitialized turns true only once the endpoints are
    /// set in the shared state. Until then the storage getter throws.
    /// </summary>
    [Fact]
    public void DynamicEndpointsNeedTheVersionCheckFirst()
    {
        Assert.False(BackendEnvironmentSetup.IsInitialized);
        Assert.Null(BackendEnvironmentSetup.SafeInstance);
        Assert.Equal("No endpoints set", Assert.Throws<InvalidOperationException>(BackendEnvironmentSetup.GetStorageUrl).Message);

        var setup = PlaceEnvironment(Env.Localhost);
        Assert.False(BackendEnvironmentSetup.IsInitialized);
        var state = TalvenStateManager.GetSingleton<BackendEnvironmentSetup.EndpointsState>()!;
        Assert.Same(setup.Endpoints, state);
        state.Endpoints.Set(new BackendEndpoints { StorageUrl = "https://s.test", TipsAndTricksUrl = "https://tips.test" });
        Assert.True(BackendEnvironmentSetup.IsInitialized);
        // Leading slashes are reduced to one and a missing one is added, so "//x" gives "/x" and
        // "api/v3" gives "/api/v3".
        Assert.Equal("https://s.test/x", BackendEnvironmentSetup.GetStorageUrl("//x"));
        Assert.Equal("https://s.test/api/v3", BackendEnvironmentSetup.GetStorageUrl("api/v3"));
        Assert.Equal("https://tips.test", BackendEnvironmentSetup.GetTipsAndTricksUrl());
    }

    /// <summary>
    /// No environment is placed, so the first static call has to create the component itself, with
    /// Live as its environment.
    /// </summary>
    [Fact]
    public void AComponentMadeOnDemandIsLive()
    {
        BackendSettings.SetServerUrl(Env.Live, "https://live.test");
        Assert.Equal("TalvenEngineClient", BackendEnvironmentSetup.GetClientId());
        Assert.Equal(Env.Live, BackendEnvironmentSetup.Instance.Environment);
    }

    [Fact]
    public void TheShippedSettingsPointLocalhostAtPort44366()
    {
        Assert.Equal("https://localhost:44366", BackendSettings.GetServerUrl(Env.Localhost));
        Assert.False(string.IsNullOrEmpty(BackendSettings.GetClientSecret(Env.Localhost)));
    }
}
