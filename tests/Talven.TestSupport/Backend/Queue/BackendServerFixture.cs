using System.Net.Http.Headers;
using Talven.Server;
using Talven.Tests.Server;

namespace Talven.Tests.Backend.Queue;

/// <summary>The real local server on a free loopback port and a temporary folder, with a signed-in test user, without the demo content.</summary>
public class BackendServerFixture : IAsyncLifetime
{
    public const long MaxUploadBytes = 8 * 1024 * 1024;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-queue-tests", Guid.NewGuid().ToString("N"));

    public LocalServer Server { get; private set; } = null!;

    public string Url => Server.BaseAddress.ToString().TrimEnd('/');

    public string Token { get; private set; } = "";

    /// <summary>Whether the server seeds the demo space and its files (<see cref="SeededBackendServerFixture"/>).</summary>
    protected virtual bool SeedsDemoContent => false;

    public async Task InitializeAsync()
    {
        Server = await ServerFixture.StartServerAsync(_folder, ServerFixture.DemoContentSettings(SeedsDemoContent, new Dictionary<string, string?>
        {
            ["Storage:MaxUploadBytes"] = MaxUploadBytes.ToString(),
        }));
        using var http = new HttpClient { BaseAddress = Server.BaseAddress };
        using var response = await http.PostAsync("connect/token", ServerFixture.PasswordForm());
        response.EnsureSuccessStatusCode();
        var answer = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Token = answer.RootElement.GetProperty("access_token").GetString()!;
    }

    /// <summary>A plain client with the token and workspace, for preparing server state outside the code under test.</summary>
    public HttpClient AuthorizedClient()
    {
        var client = new HttpClient { BaseAddress = Server.BaseAddress };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        client.DefaultRequestHeaders.Add("TW-Workspace", ServerFixture.Workspace);
        return client;
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}
