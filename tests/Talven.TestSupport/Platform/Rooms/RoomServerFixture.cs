using System.Net.Http.Json;
using Talven.Server;
using Talven.Tests.Server;

namespace Talven.Tests.Platform.Rooms;

/// <summary>One real server per test class, with an application id for rooms and signed-in tokens.</summary>
public sealed class RoomServerFixture : IAsyncLifetime
{
    public const string AppId = "rooms-test-app";
    public const string GameVersion = "7";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-room-tests", Guid.NewGuid().ToString("N"));

    public LocalServer Server { get; private set; } = null!;
    public string Token { get; private set; } = "";
    public string ViewerToken { get; private set; } = "";
    public Uri HubAddress => new(Server.BaseAddress, "rooms");

    public static Dictionary<string, string?> Settings(IDictionary<string, string?>? extra = null)
    {
        var s = new Dictionary<string, string?>
        {
            ["Demo:Organizations:0:Workspaces:0:ApplicationSettings:networkAppId"] = AppId,
            // Every client of a test signs in as one user; a test of that bound sets its own.
            ["Rooms:MaxConnectionsPerUser"] = "0",
            // Rooms read no files: the demo content would only slow each start.
            ["Demo:SeedContent"] = "false",
        };
        if (extra != null)
            foreach (var (k, v) in extra) s[k] = v;
        return s;
    }

    public async Task InitializeAsync()
    {
        Server = await ServerFixture.StartServerAsync(_folder, Settings());
        Token = await LoginAsync(Server, ServerFixture.Email);
        ViewerToken = await LoginAsync(Server, ServerFixture.ViewerEmail);
    }

    public static async Task<string> LoginAsync(LocalServer server, string email)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var response = await http.PostAsync("connect/token", ServerFixture.PasswordForm(email));
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<TokenAnswer>())!.access_token;
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
