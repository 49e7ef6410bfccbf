/*
 * Runs a local server for login tests on a temporary folder of its own, with the accounts and
 * client credentials those tests sign in with. Settings builds the configuration, StartAsync
 * starts a server from it, and InitializeAsync does so once for the fixture; Server is null until
 * then. The static methods take a folder or a server, so other fixtures can start a variant with
 * extra settings or prepare an account on it.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.Extensions.Logging;
using Talven.Backend.Http;
using Talven.Server;
using Talven.Tests.Server;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Tests.App.Login;

/// <summary>
/// The real local server for the login tests: the client's own Localhost credentials, an account per case
/// (one workspace, two workspaces, guest access only, one to lock out, one to delete).
/// </summary>
public sealed class LoginServerFixture : IAsyncLifetime
{
    /// <summary>
    /// The accounts added in Settings all use this password, and GiveAvatarAsync signs in with it,
    /// so an account with another password can't be prepared there.
    /// </summary>
    public const string Password = ServerFixture.Password;
    public const string OneWorkspace = ServerFixture.Email;
    public const string TwoWorkspaces = "two@example.test";
    public const string GuestOnly = "guest@example.test";
    public const string ToLockOut = "lock@example.test";
    public const string ToDelete = "delete@example.test";
    public const string ForRestart = "restart@example.test";
    public const string ForIntro = "intro@example.test";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-login-tests", Guid.NewGuid().ToString("N"));

    public LocalServer Server { get; private set; } = null!;

    /// <summary>
    /// Without the closing slash, callers can append paths such as /connect/relay without doubling
    /// it.
    /// </summary>
    public string Url => Server.BaseAddress.ToString().TrimEnd('/');

    public string DataFolder => _folder;

    public static Dictionary<string, string?> Settings(IDictionary<string, string?>? extra = null)
    {
        // Keys are flat configuration paths in which a number is a position in a list. Setting a
        // position that is already used replaces its value rather than adding an entry.
        var s = new Dictionary<string, string?>
        {
            ["Identity:Clients:1:ClientId"] = BackendSettings.GetClientId(Env.Localhost),
            ["Identity:Clients:1:ClientSecret"] = BackendSettings.GetClientSecret(Env.Localhost),
            ["Identity:Scopes:0"] = "openid",
            ["Identity:Scopes:1"] = "email",
            ["Identity:Scopes:2"] = "offline_access",
            ["Identity:Scopes:3"] = "Tarnwick.Talven.Storage",
            ["Demo:Organizations:0:Workspaces:1:ApplicationSettings:networkGameVersion"] = "8",
            // The login reads no demo files; seeding them would take most of each start.
            ["Demo:SeedContent"] = "false",
        };
        // User writes one account at position i and then moves on, so the six calls below fill 4
        // to 9. The first gives Demo:Users:4 with Memberships:0 and Memberships:1. Extra settings
        // that add accounts must start at 10 or higher, or they overwrite these.
        int i = 4;
        void User(string email, params (string Workspace, int Role)[] memberships)
        {
            s[$"Demo:Users:{i}:Email"] = email;
            s[$"Demo:Users:{i}:Name"] = email.Split('@')[0];
            s[$"Demo:Users:{i}:Password"] = Password;
            for (int m = 0; m < memberships.Length; m++)
            {
                s[$"Demo:Users:{i}:Memberships:{m}:WorkspaceId"] = memberships[m].Workspace;
                s[$"Demo:Users:{i}:Memberships:{m}:Role"] = memberships[m].Role.ToString();
            }
            i++;
        }
        User(TwoWorkspaces, (ServerFixture.Workspace, 2), (ServerFixture.OtherWorkspace, 1));
        User(GuestOnly, (ServerFixture.Workspace, 3));
        User(ToLockOut, (ServerFixture.Workspace, 2));
        User(ToDelete, (ServerFixture.Workspace, 2));
        User(ForRestart, (ServerFixture.Workspace, 2));
        User(ForIntro, (ServerFixture.Workspace, 2));
        // Applied last, so a caller's value wins over one set above under the same key.
        if (extra != null)
            foreach (var (k, v) in extra) s[k] = v;
        return ServerFixture.TestSettings(s);
    }

    public static Task<LocalServer> StartAsync(string folder, IDictionary<string, string?>? extra = null) => LocalServer.StartAsync(new LocalServerOptions
    {
        DataFolder = folder,
        Settings = Settings(extra),
        ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
    });

    public async Task InitializeAsync() => Server = await StartAsync(_folder);

    /// <summary>Stores custom data with avatar settings for an account, as a user who finished the intro has.</summary>
    public Task GiveAvatarAsync(string email) => GiveAvatarAsync(Server, email);

    public static async Task GiveAvatarAsync(LocalServer server, string email)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // Uses the client id and secret that Settings registers, so the given server must have
        // been started with them.
        using var login = await http.PostAsync("connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["Username"] = email, ["Password"] = Password, ["grant_type"] = "password", ["scope"] = "openid",
            ["client_id"] = BackendSettings.GetClientId(Env.Localhost)!, ["client_secret"] = BackendSettings.GetClientSecret(Env.Localhost)!,
        }));
        // Stops here when the sign-in fails, rather than later in a login test that would just
        // land on the wrong page.
        login.EnsureSuccessStatusCode();
        var token = (await login.Content.ReadFromJsonAsync<TokenAnswer>())!.access_token;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var data = "{\"CustomDataVersion\":3,\"AvatarSettings\":{},\"UserDisplayName\":\"\"}";
        using var saved = await http.PostAsync("api/v3/users/update-custom-data", new MultipartFormDataContent { { new StringContent(data), "customData" } });
        saved.EnsureSuccessStatusCode();
    }

    public async Task DisposeAsync()
    {
        // The server goes first, since it may still hold files in the folder. A folder left behind
        // is harmless to later runs because its name is unique.
        await Server.DisposeAsync();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}
