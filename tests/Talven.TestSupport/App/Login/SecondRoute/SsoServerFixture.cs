using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using System.Web;
using Talven.Server;
using Talven.Tests.Server;
using Talven.Tests.Server.SecondRoute;

namespace Talven.Tests.App.Login.SecondRoute;

/// <summary>The login tests' server with the second route's accounts, and a way to get a code without a browser.</summary>
public sealed class SsoServerFixture : IAsyncLifetime
{
    public const string Password = LoginServerFixture.Password;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-login-tests", Guid.NewGuid().ToString("N"));

    public LocalServer Server { get; private set; } = null!;

    public string Url => Server.BaseAddress.ToString().TrimEnd('/');

    public string Relay => Url + "/connect/relay";

    public async Task InitializeAsync()
    {
        Server = await LoginServerFixture.StartAsync(_folder, SecondRouteAccounts.Settings(20, ServerFixture.Workspace, Password));
        // With an avatar the login goes past the intro pages, back to the login form after a logout.
        await LoginServerFixture.GiveAvatarAsync(Server, SecondRouteAccounts.Sso);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>Signs in on the route's page over plain HTTP and gives the code and the verifier that goes with it.</summary>
    public async Task<(string Code, string Verifier)> CodeAsync(string email = SecondRouteAccounts.Sso)
    {
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = Server.BaseAddress };
        var verifier = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var challenge = Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var page = await http.GetStringAsync("connect/authorize?client_id=" + SecondRouteAccounts.ClientId + "&response_type=code&redirect_uri="
            + Uri.EscapeDataString(Relay) + "&scope=" + Uri.EscapeDataString(ServerFixture.Scope) + "&state=s&code_challenge=" + challenge + "&code_challenge_method=S256");
        var fields = Regex.Matches(page, "<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]*)\">")
            .ToDictionary(m => WebUtility.HtmlDecode(m.Groups[1].Value), m => WebUtility.HtmlDecode(m.Groups[2].Value));
        fields["email"] = email;
        fields["password"] = Password;
        fields["submit"] = "signin";
        using var answer = await http.PostAsync("connect/authorize", new FormUrlEncodedContent(fields));
        return (HttpUtility.ParseQueryString(answer.Headers.Location!.Query)["code"]!, verifier);
    }
}
