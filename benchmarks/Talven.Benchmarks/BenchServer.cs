using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Server;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Benchmarks;

/// <summary>The local server the network benchmarks run against: one client and one demo user of their own.</summary>
public static class BenchServer
{
    public const string ClientId = "BenchClient", ClientSecret = "bench-secret";
    public const string Email = "bench@example.test", Password = "bench-password-1";

    public static Task<LocalServer> StartAsync(string dataFolder, IDictionary<string, string?>? extra = null, Action<IServiceCollection>? services = null)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Identity:Clients:0:ClientId"] = ClientId,
            ["Identity:Clients:0:ClientSecret"] = ClientSecret,
            // Few hash rounds: the benchmarks measure requests, not password hashing.
            ["Identity:PasswordIterations"] = "1000",
            ["Demo:Users:0:Email"] = Email,
            ["Demo:Users:0:Password"] = Password,
        };
        foreach (var (key, value) in extra ?? new Dictionary<string, string?>()) settings[key] = value;
        return LocalServer.StartAsync(new LocalServerOptions
        {
            DataFolder = dataFolder,
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
            Settings = settings,
            ConfigureServices = services,
        });
    }

    /// <summary>Signs the demo user (or another with its password) in with the password grant; the access token.</summary>
    public static async Task<string> LogInAsync(HttpClient api, string email = Email)
    {
        using var login = await api.PostAsync("connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["Username"] = email, ["Password"] = Password, ["grant_type"] = "password",
            ["scope"] = "openid offline_access", ["client_id"] = ClientId, ["client_secret"] = ClientSecret,
        }));
        login.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()
            ?? throw new InvalidOperationException("The token answer held no access token.");
    }

    /// <summary>
    /// Points the backend at the server (an environment object with its storage address) and gives a storage
    /// manager of the demo workspace signed in with the token. Needs an engine host.
    /// </summary>
    public static StorageManager ConnectStorage(LocalServer server, string token)
    {
        var url = server.BaseAddress.ToString().TrimEnd('/');
        BackendSettings.SetServerUrl(Env.Localhost, url);
        var environment = new SceneObject("Environment");
        environment.SetActive(false);
        var setup = environment.AddComponent<BackendEnvironmentSetup>();
        setup.Environment = Env.Localhost;
        environment.SetActive(true);
        setup.Endpoints!.Endpoints.Set(new BackendEndpoints { StorageUrl = url, TipsAndTricksUrl = url });
        var storage = new StorageManager(Containers.main, _ => Task.FromResult(token));
        storage.Downloader.SetWorkspace("demo-workspace");
        return storage;
    }
}
