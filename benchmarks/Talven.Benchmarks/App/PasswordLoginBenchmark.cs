/*
 * Compares a password login through the app's own managers with the same exchange made by a bare
 * HttpClient, both against a server started for the run. Setup brings up the server, the plain
 * client, the engine host and the managers in that order, then logs in and out once. The login
 * side starts an action through the user state and steps frames until UserLoginState reaches the
 * wanted value, while the baseline never touches the engine. HeldTokenReads needs the opposite
 * starting point, a user already logged in, so each of the two has its own iteration setup.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Talven.App.Login;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Common.Multiplayer;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Server;
using Talven.Xr.Rig;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Benchmarks.App;

/// <summary>
/// A password login on loopback, from the button to HasAppSettings, against a plain HttpClient sending the
/// same three requests (token, user information, application settings). Each login starts logged out.
/// </summary>
public class PasswordLoginBenchmark
{
    /// <summary>
    /// The Guid gives each instance its own folder, so a run never meets a server store left by an
    /// earlier one.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-bench-login", Guid.NewGuid().ToString("N"));
    private LocalServer _server = null!;
    private EngineTestHost _host = null!;
    private UserManager _users = null!;
    private HttpClient _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The server is given the client id and secret that BackendSettings holds for Localhost,
        // because the plain client uses a different pair, the one in BenchServer. The start runs
        // on a pool thread and this thread only blocks for its result.
        _server = Task.Run(() => BenchServer.StartAsync(Path.Combine(_folder, "server"), new Dictionary<string, string?>
        {
            ["Identity:Clients:1:ClientId"] = BackendSettings.GetClientId(Env.Localhost),
            ["Identity:Clients:1:ClientSecret"] = BackendSettings.GetClientSecret(Env.Localhost),
        })).GetAwaiter().GetResult();
        _plain = new HttpClient { BaseAddress = _server.BaseAddress };
        Task.Run(GiveAvatar).GetAwaiter().GetResult();
        _host = new EngineTestHost();
        Application.Version = "3.12.0";
        BackendSettings.SetServerUrl(Env.Localhost, _server.BaseAddress.ToString().TrimEnd('/'));
        // Environment is assigned while the object is inactive, so the component becomes active
        // with Localhost already chosen and with its URL already pointing at this server.
        var environment = new SceneObject("Environment");
        environment.SetActive(false);
        environment.AddComponent<BackendEnvironmentSetup>().Environment = Env.Localhost;
        environment.SetActive(true);
        Prefs.SetString(UserManager.IntroMarkerKey, UserManager.YesValue);
        var root = new SceneObject("Managers");
        root.SetActive(false);
        var content = root.AddComponent<ContentSystemManager>();
        _users = root.AddComponent<UserManager>();
        root.AddComponent<CurrentPlayerSettings>();
        root.AddComponent<LobbyManager>();
        root.SetActive(true);
        // The content system gets a callback instead of a token, so it can be wired up before
        // anyone has logged in. A null token is handed on as an empty string.
        content.InitReferences(async ct => await _users.Authentication.GetAccessTokenAsync(ct) ?? "");
        _users.Init(content.StorageManager!.GetBackend(), null);
        content.InitializeContentSystem();
        _users.AutoStart();
        RunUntil(TalvenUserState.LoginState.LoggedOutWithoutRefreshToken);
        // One login first, so both sides run warm and the flow is known to reach the settings.
        ThroughTheLoginFlow();
        LogOut();
    }

    // With avatar settings the login goes straight to the workspace, without the intro.
    private async Task GiveAvatar()
    {
        // This login goes through the plain client, so it needs the client's BaseAddress but
        // neither the host nor the managers. A refused save throws and stops Setup.
        var token = await BenchServer.LogInAsync(_plain);
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/v3/users/update-custom-data")
        {
            Content = new MultipartFormDataContent { { new StringContent("{\"CustomDataVersion\":3,\"AvatarSettings\":{},\"UserDisplayName\":\"\"}"), "customData" } },
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var saved = await _plain.SendAsync(request);
        saved.EnsureSuccessStatusCode();
    }

    private TalvenUserState User => _users.UserState!;

    /// <summary>
    /// The condition reads the state afresh at each check, so callers first start an action and
    /// then wait here for the state it ends in.
    /// </summary>
    private void RunUntil(TalvenUserState.LoginState state) =>
        _host.RunUntil(() => User.UserLoginState.Value == state, 20000, "login state " + state + " (at " + User.UserLoginState.Value + ")");

    /// <summary>
    /// With an iteration setup BenchmarkDotNet defaults to one call per iteration, and the login
    /// depends on that: a second call in the same iteration would start logged in, and its wait
    /// could end at once on the state the first call left.
    /// </summary>
    [IterationSetup(Target = nameof(ThroughTheLoginFlow))]
    public void LogOut()
    {
        // Setup has already logged out before the first iteration, and then there is nothing to
        // do.
        if (User.UserLoginState.Value == TalvenUserState.LoginState.LoggedOutWithoutRefreshToken) return;
        User.CallbackHandler!.UserLogout();
        RunUntil(TalvenUserState.LoginState.LoggedOutWithoutRefreshToken);
    }

    /// <summary>
    /// The requests run one after another because the last two carry the token from the first. Only
    /// the token answer is parsed; the other two bodies are just read to the end as strings. A
    /// failed status throws, so an error answer is never timed as a success.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void PlainClientThreeRequests() => Task.Run(async () =>
    {
        using var token = await _plain.PostAsync("connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["username"] = BenchServer.Email, ["password"] = BenchServer.Password, ["grant_type"] = "password",
            ["scope"] = "openid offline_access", ["client_id"] = BenchServer.ClientId, ["client_secret"] = BenchServer.ClientSecret,
        }));
        token.EnsureSuccessStatusCode();
        var access = JsonDocument.Parse(await token.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
        using var info = new HttpRequestMessage(HttpMethod.Get, "api/v3/users/info");
        info.Headers.Authorization = new AuthenticationHeaderValue("Bearer", access);
        using var infoAnswer = await _plain.SendAsync(info);
        infoAnswer.EnsureSuccessStatusCode();
        await infoAnswer.Content.ReadAsStringAsync();
        using var settings = new HttpRequestMessage(HttpMethod.Get, "api/v3/Settings/settings");
        settings.Headers.Authorization = new AuthenticationHeaderValue("Bearer", access);
        settings.Headers.Add("TW-Workspace", "demo-workspace");
        using var settingsAnswer = await _plain.SendAsync(settings);
        settingsAnswer.EnsureSuccessStatusCode();
        await settingsAnswer.Content.ReadAsStringAsync();
    }).GetAwaiter().GetResult();

    [Benchmark]
    public void ThroughTheLoginFlow()
    {
        User.CallbackHandler!.IdentityServerLogin(new UsernamePasswordLoginInfo { Username = BenchServer.Email, Password = BenchServer.Password });
        RunUntil(TalvenUserState.LoginState.HasAppSettings);
    }

    [IterationSetup(Target = nameof(HeldTokenReads))]
    public void LogIn()
    {
        // The login happens before the first iteration only if Setup's log out left none; later
        // iterations find HasAppSettings and keep the same session.
        if (User.UserLoginState.Value != TalvenUserState.LoginState.HasAppSettings) ThroughTheLoginFlow();
    }

    /// <summary>10,000 reads of a valid held token: each must complete at once, without a request.</summary>
    [Benchmark(OperationsPerInvoke = 10000)]
    public void HeldTokenReads()
    {
        var authentication = _users.Authentication;
        for (int i = 0; i < 10000; i++)
        {
            // Completion is checked before Result is read, so Result cannot block here. The loop
            // count must equal OperationsPerInvoke, by which the time is divided to give the cost
            // of one read.
            var read = authentication.GetAccessTokenAsync(CancellationToken.None);
            if (!read.IsCompletedSuccessfully || read.Result is null) throw new InvalidOperationException("A held token was not handed out at once.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both users of the server go before the server itself, and the folder is deleted only
        // once the server has stopped. A folder that still cannot be deleted stays in the temp
        // directory without failing the run.
        _plain.Dispose();
        _host.Dispose();
        Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
