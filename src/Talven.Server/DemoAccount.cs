using Microsoft.Extensions.Configuration;

namespace Talven.Server;

/// <summary>The demo user of the built-in settings with the first client, for local demos that sign in by themselves.</summary>
public sealed record DemoAccount(string Email, string Password, string ClientId, string ClientSecret, string? NetworkAppId)
{
    /// <summary>The account the built-in settings seed; null when they hold no demo user or client.</summary>
    public static DemoAccount? BuiltIn()
    {
        using var stream = LocalServer.DefaultSettings();
        var settings = new ConfigurationBuilder().AddJsonStream(stream).Build().Get<ServerSettings>();
        if (settings?.Demo.Users.FirstOrDefault() is not { } user || settings.Identity.Clients.FirstOrDefault() is not { } client) return null;
        var appId = settings.Demo.Organizations.SelectMany(o => o.Workspaces).FirstOrDefault()?.ApplicationSettings.NetworkAppId;
        return new DemoAccount(user.Email, user.Password, client.ClientId, client.ClientSecret, appId);
    }

    /// <summary>Signs in on the server with the password grant; the access token, or null when refused.</summary>
    public async Task<string?> SignInAsync(Uri server, CancellationToken ct)
    {
        using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(15) };
        using var response = await http.PostAsync("connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "password",
            ["username"] = Email,
            ["password"] = Password,
            ["client_id"] = ClientId,
            ["client_secret"] = ClientSecret,
            ["scope"] = "openid",
        }), ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) return null;
        using var json = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false));
        return json.RootElement.TryGetProperty("access_token", out var token) ? token.GetString() : null;
    }

    // The password stays out of logs and exceptions that print the record.
    public override string ToString() => "DemoAccount { " + Email + " }";
}
