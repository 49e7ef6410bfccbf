using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Web;
using Talven.Server;

namespace Talven.Tests.Server.SecondRoute;

/// <summary>The route check, the second route's sign-in page, the code exchange with PKCE and the relay page, over plain HTTP.</summary>
public sealed class SecondRouteServerTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-server-tests", Guid.NewGuid().ToString("N"));
    private LocalServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await ServerFixture.StartServerAsync(_folder, SecondRouteAccounts.Settings(4, ServerFixture.Workspace, ServerFixture.Password));

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string Base => _server.BaseAddress.ToString().TrimEnd('/');
    private string Relay => Base + "/connect/relay";

    private (HttpClient Http, CookieContainer Cookies) Browser()
    {
        var cookies = new CookieContainer();
        return (new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false }) { BaseAddress = _server.BaseAddress }, cookies);
    }

    private static (string Verifier, string Challenge) Pkce()
    {
        var verifier = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var challenge = Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return (verifier, challenge);
    }

    private string AuthorizeUrl(string challenge, string state, string hint = SecondRouteAccounts.Sso, string? redirect = null) =>
        "connect/authorize?client_id=" + SecondRouteAccounts.ClientId + "&login_hint=" + Uri.EscapeDataString(hint) + "&response_type=code&redirect_uri="
        + Uri.EscapeDataString(redirect ?? Relay) + "&scope=" + Uri.EscapeDataString(ServerFixture.Scope) + "&state=" + state
        + "&code_challenge=" + challenge + "&code_challenge_method=S256";

    private static Dictionary<string, string> FormFields(string html) =>
        Regex.Matches(html, "<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]*)\">")
            .ToDictionary(m => WebUtility.HtmlDecode(m.Groups[1].Value), m => WebUtility.HtmlDecode(m.Groups[2].Value));

    private static async Task<HttpResponseMessage> SubmitAsync(HttpClient http, string page, string email, string password, string button = "signin")
    {
        var fields = FormFields(page);
        fields["email"] = email;
        fields["password"] = password;
        fields["submit"] = button;
        return await http.PostAsync("connect/authorize", new FormUrlEncodedContent(fields));
    }

    private static Dictionary<string, string?> Query(Uri location)
    {
        var q = HttpUtility.ParseQueryString(location.Query);
        return q.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => q[k]);
    }

    [Theory]
    [InlineData("nobody@example.test", "IDSRV")]
    [InlineData(ServerFixture.Email, "IDSRV")]
    [InlineData(SecondRouteAccounts.EditLocked, "IDSRV_EDITLOCKED")]
    [InlineData(SecondRouteAccounts.PasswordUnconfirmed, "IDSRV_UNCONFIRMED")]
    [InlineData(" SSO@Example.test ", "ENTRAID")]
    [InlineData(SecondRouteAccounts.SsoUnconfirmed, "ENTRAID_UNCONFIRMED")]
    [InlineData("", "IDSRV")]
    public async Task TheRouteCheckNamesTheAccountsRouteWithoutASignIn(string email, string answer)
    {
        using var http = new HttpClient { BaseAddress = _server.BaseAddress };
        using var response = await http.GetAsync("api/v3/users/check-idp?email=" + Uri.EscapeDataString(email));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(answer, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheVersionAnswerNamesTheRoutesEndpoints()
    {
        using var http = new HttpClient { BaseAddress = _server.BaseAddress };
        using var doc = JsonDocument.Parse(await http.GetStringAsync("api/v3/users/version-check"));
        var endpoints = doc.RootElement.GetProperty("BackendEndpoints");
        Assert.Equal(Relay, endpoints.GetProperty("EntraIdTokenUrl").GetString());
        Assert.Equal(Base + "/connect/authorize", endpoints.GetProperty("EntraIdAuthorizeUrl").GetString());
    }

    [Fact]
    public async Task ASignInGivesACodeOnlyItsVerifierCanExchangeAndTheSessionSkipsTheFormNextTime()
    {
        var (http, _) = Browser();
        using var disposeHttp = http;
        var (verifier, challenge) = Pkce();
        var page = await http.GetStringAsync(AuthorizeUrl(challenge, "state-1"));
        Assert.Contains("value=\"" + SecondRouteAccounts.Sso + "\"", page);
        Assert.DoesNotContain("name=\"password\" value", page);

        using var wrong = await SubmitAsync(http, page, SecondRouteAccounts.Sso, "not-it");
        Assert.Equal(HttpStatusCode.OK, wrong.StatusCode);
        Assert.Contains("wrong", await wrong.Content.ReadAsStringAsync());

        using var signedIn = await SubmitAsync(http, page, SecondRouteAccounts.Sso, ServerFixture.Password);
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        var location = signedIn.Headers.Location!;
        Assert.StartsWith(Relay + "?", location.AbsoluteUri);
        var query = Query(location);
        Assert.Equal("state-1", query["state"]);
        var code = query["code"]!;
        var cookie = signedIn.Headers.GetValues("Set-Cookie").First(c => c.StartsWith("talven.signin="));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);

        using var withoutVerifier = await Exchange(http, code, Pkce().Verifier);
        Assert.Equal(HttpStatusCode.BadRequest, withoutVerifier.StatusCode);
        // A refused exchange spends the code, so start again for the real one.
        var (verifier2, challenge2) = Pkce();
        using var again = await http.GetAsync(AuthorizeUrl(challenge2, "state-2"));
        Assert.Equal(HttpStatusCode.Redirect, again.StatusCode);
        var code2 = Query(again.Headers.Location!)["code"]!;
        using var exchanged = await Exchange(http, code2, verifier2);
        Assert.Equal(HttpStatusCode.OK, exchanged.StatusCode);
        using var tokens = JsonDocument.Parse(await exchanged.Content.ReadAsStringAsync());
        Assert.False(string.IsNullOrEmpty(tokens.RootElement.GetProperty("access_token").GetString()));
        var refresh = tokens.RootElement.GetProperty("refresh_token").GetString()!;

        using var renewed = await http.PostAsync("connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["client_id"] = SecondRouteAccounts.ClientId, ["grant_type"] = "refresh_token", ["refresh_token"] = refresh,
            ["scope"] = ServerFixture.Scope, ["redirect_uri"] = Relay,
        }));
        Assert.Equal(HttpStatusCode.OK, renewed.StatusCode);
        _ = verifier;
    }

    private Task<HttpResponseMessage> Exchange(HttpClient http, string code, string verifier) =>
        http.PostAsync("connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["client_id"] = SecondRouteAccounts.ClientId, ["grant_type"] = "authorization_code", ["code"] = code,
            ["code_verifier"] = verifier, ["redirect_uri"] = Relay,
        }));

    [Fact]
    public async Task CancelRedirectsWithTheCancelSubcode()
    {
        var (http, _) = Browser();
        using var disposeHttp = http;
        var page = await http.GetStringAsync(AuthorizeUrl(Pkce().Challenge, "s"));
        using var cancelled = await SubmitAsync(http, page, "", "", "cancel");
        Assert.Equal(HttpStatusCode.Redirect, cancelled.StatusCode);
        var query = Query(cancelled.Headers.Location!);
        Assert.Equal("access_denied", query["error"]);
        Assert.Equal("cancel", query["error_subcode"]);
        Assert.Equal("s", query["state"]);
    }

    [Theory]
    [InlineData(ServerFixture.Email)]
    [InlineData("nobody@example.test")]
    public async Task OnlyTheRoutesAccountsSignInOnItsPage(string email)
    {
        var (http, _) = Browser();
        using var disposeHttp = http;
        var page = await http.GetStringAsync(AuthorizeUrl(Pkce().Challenge, "s", email));
        using var refused = await SubmitAsync(http, page, email, ServerFixture.Password);
        Assert.Equal(HttpStatusCode.OK, refused.StatusCode);
        Assert.Contains("id=\"error\"", await refused.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AFormWithoutItsAntiforgeryTokenIsNotAccepted()
    {
        var (http, _) = Browser();
        using var disposeHttp = http;
        var page = await http.GetStringAsync(AuthorizeUrl(Pkce().Challenge, "s"));
        var fields = FormFields(page).Where(f => f.Key != "__RequestVerificationToken").ToDictionary();
        fields["email"] = SecondRouteAccounts.Sso;
        fields["password"] = ServerFixture.Password;
        fields["submit"] = "signin";
        using var answer = await http.PostAsync("connect/authorize", new FormUrlEncodedContent(fields));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Contains("expired", await answer.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/elsewhere", null)]
    [InlineData(null, "plain")]
    public async Task AForeignRedirectOrAPlainChallengeIsRefusedWithoutRedirecting(string? redirect, string? method)
    {
        var (http, _) = Browser();
        using var disposeHttp = http;
        var url = AuthorizeUrl(Pkce().Challenge, "s", redirect: redirect);
        if (method != null) url = url.Replace("code_challenge_method=S256", "code_challenge_method=" + method);
        using var answer = await http.GetAsync(url);
        Assert.NotEqual(HttpStatusCode.OK, answer.StatusCode);
        if (answer.StatusCode == HttpStatusCode.Redirect) Assert.DoesNotContain("code=", answer.Headers.Location!.Query);
    }

    [Theory]
    [InlineData("connect/relay?action=token&client_id=x&refresh_token=secret")]
    [InlineData("connect/relay?code=abc&state=s")]
    public async Task TheRoutesPagesAreNeitherCachedNorReferredAndRunOnlyTheirOwnScript(string path)
    {
        using var http = new HttpClient { BaseAddress = _server.BaseAddress };
        using var answer = await http.GetAsync(path);
        Assert.Contains("no-store", answer.Headers.CacheControl?.ToString() ?? "");
        Assert.Equal("no-referrer", answer.Headers.GetValues("Referrer-Policy").Single());
        var csp = answer.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("default-src 'none'", csp);
        Assert.Matches("script-src 'nonce-[^']+'", csp);
        var body = await answer.Content.ReadAsStringAsync();
        Assert.DoesNotContain("secret", body);
    }
}
