using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Talven.Server;

namespace Talven.Tests.Server;

/// <summary>One real server per test class, on a free loopback port and a temporary data folder, without the demo content.</summary>
public class ServerFixture : IAsyncLifetime
{
    public const string ClientId = "TestClient";
    public const string ClientSecret = "test-client-secret-0123456789";
    public const string HmacKey = "test-hmac-key";
    public const string Email = "tester@example.test";
    public const string Password = "Correct-Horse-7";
    public const string ViewerEmail = "viewer@example.test";
    /// <summary>An account for tests that sign in many times at once.</summary>
    public const string BusyEmail = "busy@example.test";
    public const string Workspace = "ws-main";
    public const string OtherWorkspace = "ws-other";
    public const string Scope = "openid email offline_access Tarnwick.Talven.Storage";
    public const long MaxUploadBytes = 256 * 1024;

    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "talven-server-tests", Guid.NewGuid().ToString("N"));
    public LocalServer Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    public static Dictionary<string, string?> TestSettings(IDictionary<string, string?>? extra = null)
    {
        var s = new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Default"] = "Warning",
            ["Identity:Clients:0:ClientId"] = ClientId,
            ["Identity:Clients:0:ClientSecret"] = ClientSecret,
            ["Identity:PasswordIterations"] = "1000",
            ["Identity:MaxFailedLogins"] = "3",
            ["Signing:RequestHmacKey"] = HmacKey,
            ["Storage:MaxUploadBytes"] = MaxUploadBytes.ToString(),
            ["Storage:MaxTempDataBytes"] = "65536",
            // The demo procedure is seeded only where a test asks for it (ProcedureServerFixture).
            ["Demo:SeedProcedure"] = "false",
            ["Version:Minimum"] = "3.0.0",
            ["Demo:Organizations:0:Id"] = "org-test",
            ["Demo:Organizations:0:Name"] = "Test Org",
            ["Demo:Organizations:0:Workspaces:0:Id"] = Workspace,
            ["Demo:Organizations:0:Workspaces:0:DisplayName"] = "Main",
            ["Demo:Organizations:0:Workspaces:0:ApplicationSettings:networkGameVersion"] = "7",
            ["Demo:Organizations:0:Workspaces:0:Pins:0:Pin"] = "4711",
            ["Demo:Organizations:0:Workspaces:0:Pins:0:SpaceId"] = "space-1",
            // A second device, after the seeded pump, with more data points than a dashboard may show.
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:Id"] = "press",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DeviceRefId"] = "press-ref",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DisplayName"] = "Press",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:0:DataPointRefId"] = "t1",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:0:CompositeKey"] = "press.t1",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:0:DisplayName"] = "Point 1",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:1:DataPointRefId"] = "t2",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:1:CompositeKey"] = "press.t2",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:1:DisplayName"] = "Point 2",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:2:DataPointRefId"] = "t3",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:2:CompositeKey"] = "press.t3",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:2:DisplayName"] = "Point 3",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:3:DataPointRefId"] = "t4",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:3:CompositeKey"] = "press.t4",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:3:DisplayName"] = "Point 4",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:4:DataPointRefId"] = "t5",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:4:CompositeKey"] = "press.t5",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:4:DisplayName"] = "Point 5",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:5:DataPointRefId"] = "t6",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:5:CompositeKey"] = "press.t6",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:5:DisplayName"] = "Point 6",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:6:DataPointRefId"] = "t7",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:6:CompositeKey"] = "press.t7",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:6:DisplayName"] = "Point 7",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:7:DataPointRefId"] = "t8",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:7:CompositeKey"] = "press.t8",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:7:DisplayName"] = "Point 8",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:8:DataPointRefId"] = "t9",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:8:CompositeKey"] = "press.t9",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:8:DisplayName"] = "Point 9",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:9:DataPointRefId"] = "t10",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:9:CompositeKey"] = "press.t10",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:9:DisplayName"] = "Point 10",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:10:DataPointRefId"] = "t11",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:10:CompositeKey"] = "press.t11",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:10:DisplayName"] = "Point 11",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:11:DataPointRefId"] = "t12",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:11:CompositeKey"] = "press.t12",
            ["Demo:Organizations:0:Workspaces:0:IotDevices:1:DataPoints:11:DisplayName"] = "Point 12",
            ["Demo:Organizations:0:Workspaces:1:Id"] = OtherWorkspace,
            ["Demo:Organizations:0:Workspaces:1:DisplayName"] = "Other",
            ["Demo:Users:0:Email"] = Email,
            ["Demo:Users:0:Name"] = "Tester",
            ["Demo:Users:0:Password"] = Password,
            ["Demo:Users:0:Memberships:0:WorkspaceId"] = Workspace,
            ["Demo:Users:0:Memberships:0:Role"] = "2",
            ["Demo:Users:1:Email"] = ViewerEmail,
            ["Demo:Users:1:Name"] = "Viewer",
            ["Demo:Users:1:Password"] = Password,
            // The built-in settings' second user signs in by the second route; this one by password.
            ["Demo:Users:1:Route"] = "Password",
            ["Demo:Users:1:Memberships:0:WorkspaceId"] = Workspace,
            ["Demo:Users:1:Memberships:0:Role"] = "0",
            ["Demo:Users:2:Email"] = BusyEmail,
            ["Demo:Users:2:Name"] = "Busy",
            ["Demo:Users:2:Password"] = Password,
            ["Demo:Users:2:Memberships:0:WorkspaceId"] = Workspace,
            ["Demo:Users:2:Memberships:0:Role"] = "2",
        };
        if (extra != null)
            foreach (var (k, v) in extra) s[k] = v;
        return s;
    }

    // Started on the pool: a test that starts its own server on the engine's main thread would otherwise run every
    // step of the start (migrations, seeding) one frame at a time through the main-thread queue.
    public static Task<LocalServer> StartServerAsync(string folder, IDictionary<string, string?>? extra = null, Action<IServiceCollection>? services = null) =>
        Task.Run(() => LocalServer.StartAsync(new LocalServerOptions
        {
            DataFolder = folder,
            Settings = TestSettings(extra),
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
            ConfigureServices = services,
        }));

    /// <summary>Settings a derived fixture adds to the test settings.</summary>
    protected virtual IDictionary<string, string?>? ExtraSettings => null;

    /// <summary>
    /// Whether the server seeds the demo space and its files (<see cref="SeededServerFixture"/>): few classes read them,
    /// and seeding takes more than half of a start.
    /// </summary>
    protected virtual bool SeedsDemoContent => false;

    private Dictionary<string, string?> FixtureSettings() => DemoContentSettings(SeedsDemoContent, ExtraSettings);

    /// <summary>The settings with the demo content switched on or off, laid under <paramref name="extra"/>.</summary>
    public static Dictionary<string, string?> DemoContentSettings(bool seeded, IDictionary<string, string?>? extra = null)
    {
        var s = new Dictionary<string, string?> { ["Demo:SeedContent"] = seeded ? "true" : "false" };
        if (extra != null)
            foreach (var (k, v) in extra) s[k] = v;
        return s;
    }

    public async Task InitializeAsync()
    {
        Server = await StartServerAsync(DataFolder, FixtureSettings());
        Http = new HttpClient { BaseAddress = Server.BaseAddress };
    }

    public async Task RestartAsync()
    {
        await Server.DisposeAsync();
        Server = await StartServerAsync(DataFolder, FixtureSettings());
        Http.Dispose();
        Http = new HttpClient { BaseAddress = Server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }

    public static FormUrlEncodedContent PasswordForm(string email = Email, string password = Password, string secret = ClientSecret) => new(new Dictionary<string, string>
    {
        // Capitalised, as the client sends them.
        ["Username"] = email,
        ["Password"] = password,
        ["grant_type"] = "password",
        ["scope"] = Scope,
        ["client_id"] = ClientId,
        ["client_secret"] = secret,
    });

    public async Task<TokenAnswer> LoginAsync(string email = Email)
    {
        using var response = await Http.PostAsync("connect/token", PasswordForm(email));
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<TokenAnswer>())!;
    }

    /// <summary>A client that sends a bearer token and the workspace header, as the client's queue does.</summary>
    public async Task<HttpClient> AuthorizedClientAsync(string email = Email, string? workspace = Workspace)
    {
        var token = await LoginAsync(email);
        var client = new HttpClient { BaseAddress = Server.BaseAddress };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token.access_token);
        if (workspace != null)
            client.DefaultRequestHeaders.Add("TW-Workspace", workspace);
        return client;
    }

    public static string Sign(string body) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(HmacKey), Encoding.UTF8.GetBytes(body)));

    public static async Task<JsonElement> JsonAsync(HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
}

public sealed record TokenAnswer(string access_token, string refresh_token, int expires_in, string token_type);
