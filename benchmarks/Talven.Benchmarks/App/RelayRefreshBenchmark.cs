/*
 * Times refresh-token grants posted through SsoAuthBrowser to a local server's relay page, and
 * records how long the engine's frames take meanwhile. Setup signs in over plain HTTP for an
 * authorization code and trades it through the relay for the first refresh token. Each benchmark
 * call then spends the token in _refresh and stores the one it gets back, so the calls form a
 * chain and cannot run in parallel. Post steps the frames and fills the static frame figures,
 * which Cleanup prints.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Web;
using BenchmarkDotNet.Attributes;
using Talven.App.Login;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Server;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Benchmarks.App;

/// <summary>
/// A token refresh of the second sign-in route through the relay on loopback: a fresh throwaway web view, the
/// server's relay page, the result read from its address. Also keeps the longest main-thread frame seen meanwhile.
/// </summary>
public class RelayRefreshBenchmark
{
    private const string ClientId = "6b1f3c2e-8d4a-4f7b-9e21-5c0a7d3b9f14", Email = "sso-bench@example.test";
    private const string Scope = "openid offline_access";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-bench-relay", Guid.NewGuid().ToString("N"));
    private LocalServer _server = null!;
    private EngineTestHost _host = null!;
    private SsoAuthBrowser _relay = null!;
    private string _refresh = "";
    private string _relayUrl = "";

    /// <summary>The longest frame (ms) while requests ran.</summary>
    public static double LongestFrameMs { get; private set; }

    /// <summary>
    /// Static like LongestFrameMs, so the figures belong to the process and add up over all calls
    /// since Setup, BenchmarkDotNet's warm-up included.
    /// </summary>
    private static int _frames, _slowFrames;
    private static readonly List<string> SlowFrames = new();

    [GlobalSetup]
    public void Setup()
    {
        _server = Task.Run(() => BenchServer.StartAsync(Path.Combine(_folder, "server"), new Dictionary<string, string?>
        {
            ["Identity:SecondRoute:ClientId"] = ClientId,
            ["Demo:Users:1:Email"] = Email, ["Demo:Users:1:Password"] = BenchServer.Password, ["Demo:Users:1:Route"] = "Second",
        })).GetAwaiter().GetResult();
        _relayUrl = _server.BaseAddress + "connect/relay";
        _host = new EngineTestHost();
        var environment = new SceneObject("Environment");
        environment.SetActive(false);
        var setup = environment.AddComponent<BackendEnvironmentSetup>();
        setup.Environment = Env.Localhost;
        environment.SetActive(true);
        // Set after activation, since Endpoints is read from the active component; this points the
        // token URL at the local relay page.
        setup.Endpoints!.Endpoints.Set(new BackendEndpoints { EntraIdTokenUrl = _relayUrl });
        _relay = SsoAuthBrowser.Instance;
        var (code, verifier) = Task.Run(CodeAsync).GetAwaiter().GetResult();
        // The code is redeemed with the verifier whose challenge went into the authorize request,
        // and with the same redirect address, as the authorization code grant with PKCE requires.
        var first = Post([new("client_id", ClientId), new("grant_type", "authorization_code"), new("code", code), new("code_verifier", verifier), new("redirect_uri", _relayUrl)]);
        _refresh = RefreshTokenOf(first);
        // The code exchange above went through Post too, so its frames are wiped here and only
        // refreshes count.
        LongestFrameMs = 0;
        _frames = _slowFrames = 0;
        SlowFrames.Clear();
    }

    /// <summary>
    /// The time includes the pauses between frames and the two closing frames in Post, not only the
    /// relay's work.
    /// </summary>
    [Benchmark]
    public void RefreshThroughTheRelay() =>
        _refresh = RefreshTokenOf(Post([new("client_id", ClientId), new("grant_type", "refresh_token"), new("refresh_token", _refresh), new("scope", Scope), new("redirect_uri", _relayUrl)]));

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// longest main-thread frame while the relay ran: {LongestFrameMs:F1} ms; {_slowFrames} of {_frames} frames over 11.1 ms");
        foreach (var line in SlowFrames) Console.WriteLine("//   " + line);
        _host.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private SsoAuthBrowser.SsoAuthResult Post(List<KeyValuePair<string, string>> fields)
    {
        SsoAuthBrowser.SsoAuthResult? result = null;
        // The request is started first and then advanced by the frames stepped below; blocking on
        // the task here instead would leave no one to step them.
        var task = EngineLoop.RunOnMainThread(async () => result = await _relay.PostAsync("token", fields, CancellationToken.None));
        var frame = new Stopwatch();
        while (!task.IsCompleted)
        {
            // Both readings are running totals, so the frame's share is the difference. They are
            // taken before the stopwatch restarts, which keeps reading them out of the frame time.
            var before = ThreadTimes.Now();
            var pause = GC.GetTotalPauseDuration();
            frame.Restart();
            _host.Step();
            double ms = frame.Elapsed.TotalMilliseconds;
            LongestFrameMs = Math.Max(LongestFrameMs, ms);
            _frames++;
            // Cleanup prints the same 11.1 in its text, so change both together. A frame of 14.0
            // ms might show 9.0 running and 4.0 waiting for a core, which tells a busy machine
            // from slow work.
            if (ms > 11.1)
            {
                _slowFrames++;
                var after = ThreadTimes.Now();
                SlowFrames.Add($"{ms:F1} ms: running {after.RunningMs - before.RunningMs:F1}, waiting for a core {after.WaitingMs - before.WaitingMs:F1}, "
                    + $"collector pauses {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F1}");
            }
            // Outside the stopwatch, so the sleep does not lengthen the frame figures.
            Thread.Sleep(1);
        }
        // The clean-up runs in the frames after the outcome.
        _host.Step(2);
        // Rethrows a failure of the request; past this line the lambda has assigned result.
        task.GetAwaiter().GetResult();
        return result!;
    }

    private static string RefreshTokenOf(SsoAuthBrowser.SsoAuthResult result) =>
        result.Success ? JsonDocument.Parse(result.Result!).RootElement.GetProperty("refresh_token").GetString()!
            : throw new InvalidOperationException("The relay answered " + result.StatusCode);

    // Signs in on the route's page over plain HTTP for the first code.
    private async Task<(string Code, string Verifier)> CodeAsync()
    {
        // Redirects are not followed because the code is read from the redirect's own Location
        // header, and cookies set by the page go back with the form.
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = _server.BaseAddress };
        var verifier = EntraIdAuthenticationProvider.Pkce.Generate(32);
        var page = await http.GetStringAsync("connect/authorize?client_id=" + ClientId + "&response_type=code&redirect_uri=" + Uri.EscapeDataString(_relayUrl)
            + "&scope=" + Uri.EscapeDataString(Scope) + "&state=s&code_challenge=" + verifier.challenge + "&code_challenge_method=S256");
        // The page's hidden fields must be posted back as they were meant, so names and values are
        // HTML-decoded: a&amp;b becomes a&b. A name that occurs twice would make ToDictionary
        // throw.
        var form = Regex.Matches(page, "<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]*)\">")
            .ToDictionary(m => WebUtility.HtmlDecode(m.Groups[1].Value), m => WebUtility.HtmlDecode(m.Groups[2].Value));
        form["email"] = Email;
        form["password"] = BenchServer.Password;
        form["submit"] = "signin";
        using var answer = await http.PostAsync("connect/authorize", new FormUrlEncodedContent(form));
        return (HttpUtility.ParseQueryString(answer.Headers.Location!.Query)["code"]!, verifier.verifier);
    }
}
