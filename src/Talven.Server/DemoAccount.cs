using Microsoft.Extensions.Configuration;
using Talven.Server.Data;

namespace Talven.Server;

/// <summary>The demo user of the built-in settings with the first client, for local demos that sign in by themselves.</summary>
public sealed record DemoAccount(string Email, string Password, string ClientId, string ClientSecret, string? NetworkAppId)
{
    /// <summary>The account the built-in settings seed; null when they hold no demo user or client.</summary>
    public static DemoAccount? BuiltIn() => For(BuiltInSettings(), null);

    /// <summary>The settings shipped with the server, before any data folder or override.</summary>
    public static ServerSettings BuiltInSettings()
    {
        using var stream = LocalServer.DefaultSettings();
        return new ConfigurationBuilder().AddJsonStream(stream).Build().Get<ServerSettings>() ?? new ServerSettings();
    }

    /// <summary>
    /// The seeded user a sign-in names ("demo", "demo2": the part of its e-mail before the @, on the password route);
    /// the first user without a name; null when there is none.
    /// </summary>
    public static UserSettings? User(ServerSettings settings, string? which)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var users = settings.Demo.Users;
        return which is null ? users.FirstOrDefault()
            : users.FirstOrDefault(u => u.Route == LoginRoute.Password && string.Equals(u.Email.Split('@')[0], which, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The first user of the second sign-in route; null when there is none.</summary>
    public static UserSettings? SecondRouteUser(ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.Demo.Users.FirstOrDefault(u => u.Route == LoginRoute.Second);
    }

    /// <summary>That user with the settings' first client; null when either is missing.</summary>
    public static DemoAccount? For(ServerSettings settings, string? which)
    {
        if (User(settings, which) is not { } user || settings.Identity.Clients.FirstOrDefault() is not { } client) return null;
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
