using Microsoft.Extensions.DependencyInjection;
using Talven.Engine;
using Talven.Server;

namespace Talven.Desktop;

/// <summary>
/// The local services the program runs against by default: started in-process on a free loopback
/// port when no other server address is given, stopped when the program ends.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly LocalServer _server;

    private EmbeddedServer(LocalServer server) => _server = server;

    public Uri BaseAddress => _server.BaseAddress;

    public static EmbeddedServer Start(string? dataFolder, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        var server = LocalServer.StartAsync(new LocalServerOptions { DataFolder = dataFolder, Port = 0 }, cts.Token)
            .GetAwaiter().GetResult();
        Log.Info($"[Desktop] local server at {server.BaseAddress}");
        return new EmbeddedServer(server);
    }

    /// <summary>
    /// Signs the configured demo user in with the first configured client, for the demos that need the
    /// relay; null when the configuration has no demo user.
    /// </summary>
    public async Task<string?> DemoTokenAsync(CancellationToken ct)
    {
        var settings = _server.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<ServerSettings>>().Value;
        if (settings.Demo.Users.FirstOrDefault() is not { } user || settings.Identity.Clients.FirstOrDefault() is not { } client) return null;
        using var http = new HttpClient { BaseAddress = BaseAddress };
        using var response = await http.PostAsync("connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "password",
            ["username"] = user.Email,
            ["password"] = user.Password,
            ["client_id"] = client.ClientId,
            ["client_secret"] = client.ClientSecret,
            ["scope"] = "openid",
        }), ct);
        if (!response.IsSuccessStatusCode) return null;
        using var json = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct));
        return json.RootElement.TryGetProperty("access_token", out var token) ? token.GetString() : null;
    }

    public void Dispose()
    {
        try { _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException e) { Log.Warning($"[Desktop] local server did not stop cleanly: {e.InnerException?.Message}"); }
    }
}
