/*
 * Checks how the second route's provider trades a code for tokens, renews them, tracks their
 * expiry, maps errors and keeps token values out of logs and analytics. The constructor gives the
 * provider a manual clock and a Post delegate that records each request's fields in _posts and
 * takes its reply from the _answers queue. A test therefore enqueues a reply before it triggers a
 * request, and counts _posts to prove that a request was or was not sent. Expiry limits are
 * crossed by advancing _clock.
 */
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Talven.App.Login;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Tests.Backend.Http;
using static Talven.App.Login.SsoAuthBrowser;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Tests.App.Login.SecondRoute;

/// <summary>The second route's provider with the relay replaced by recorded answers.</summary>
public class EntraIdProviderTests : BackendTestBase
{
    private const string Access = "access-secret-1", Refresh = "refresh-secret-1";
    private readonly ManualClock _clock = new();
    private readonly List<IReadOnlyList<KeyValuePair<string, string>>> _posts = new();
    private readonly Queue<SsoAuthResult> _answers = new();
    private readonly LoginHarness _harness;

    public EntraIdProviderTests()
    {
        var setup = PlaceEnvironment(Env.Localhost);
        // The token URL set here is the value that the code exchange test expects back as
        // redirect_uri.
        setup.Endpoints!.Endpoints.Set(new BackendEndpoints
        {
            StorageUrl = "https://relay.example", PortalUrl = "https://relay.example", IdentityServerUrl = "https://relay.example",
            TipsAndTricksUrl = "https://relay.example", EntraIdTokenUrl = "https://relay.example/connect/relay", EntraIdAuthorizeUrl = "https://relay.example/connect/authorize",
        });
        _harness = new LoginHarness();
        Provider.Clock = _clock;
        Provider.Post = (action, fields, _) =>
        {
            // Code exchange and refresh both post under this one action; they differ only in their
            // fields.
            Assert.Equal("token", action);
            _posts.Add(fields);
            return Task.FromResult(_answers.Dequeue());
        };
    }

    private EntraIdAuthenticationProvider Provider => _harness.Authentication.EntraIdAuthenticationProvider;

    /// <summary>
    /// A null expiresIn leaves the expires_in key out of the JSON altogether, so the provider has
    /// to fall back on its own lifetime.
    /// </summary>
    private static SsoAuthResult Tokens(int? expiresIn = 600, string access = Access, string refresh = Refresh) => new()
    {
        Success = true,
        StatusCode = 200,
        Result = JsonConvert.SerializeObject(expiresIn is { } e
            ? new Dictionary<string, object> { ["access_token"] = access, ["refresh_token"] = refresh, ["expires_in"] = e }
            : new Dictionary<string, object> { ["access_token"] = access, ["refresh_token"] = refresh }),
    };

    /// <summary>
    /// Runs a whole code exchange to its end on the host; the reply must already be in _answers.
    /// </summary>
    private TalvenUserState.LoginError CodeLogin(bool stay) =>
        Host.Run(() => Provider.TryLogin(new EntraIdLoginInfo { Username = "u@example.test", Code = "the-code", Verifier = "the-verifier", StayLoggedIn = stay }));

    [Fact]
    public void PkceGivesA43CharacterVerifierAndTheBase64UrlOfItsHashAsChallenge()
    {
        var (challenge, verifier) = EntraIdAuthenticationProvider.Pkce.Generate(32);
        // 32 bytes are 256 bits, and at 6 bits a character they need 43 characters once the
        // padding is dropped.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", verifier);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", challenge);
        // The hash is taken over the verifier's text, not over the random bytes behind it.
        Assert.Equal(EntraIdAuthenticationProvider.Pkce.Base64UrlEncode(SHA256.HashData(Encoding.UTF8.GetBytes(verifier))), challenge);
        // These bytes split into the 6-bit values 62, 63, 63 and 60, plain Base64 "+//8"; the URL
        // form swaps + for - and / for _. The single byte below would end in "==", which is
        // dropped.
        Assert.Equal("-__8", EntraIdAuthenticationProvider.Pkce.Base64UrlEncode([0xfb, 0xff, 0xfc]));
        Assert.Equal("_w", EntraIdAuthenticationProvider.Pkce.Base64UrlEncode([0xff]));
        Assert.NotEqual(verifier, EntraIdAuthenticationProvider.Pkce.Generate(32).verifier);
    }

    [Fact]
    public void TheCodeExchangeSendsTheCodeAndVerifierAndAnAnswerWithoutLifetimeRunsOutAfter3570Seconds()
    {
        _answers.Enqueue(Tokens(expiresIn: null));
        Assert.Equal(TalvenUserState.LoginError.None, CodeLogin(stay: true));
        Assert.Equal(new KeyValuePair<string, string>[]
        {
            new("client_id", EntraIdAuthenticationProvider.EntraIdClientId), new("grant_type", "authorization_code"), new("code", "the-code"),
            new("code_verifier", "the-verifier"), new("redirect_uri", "https://relay.example/connect/relay"),
        }, _posts[0]);
        Assert.Equal(TalvenUserState.UserLoginType.EntraId, LoginHolder.GetLoginType());
        Assert.Equal(Refresh, LoginHolder.GetRefreshToken());
        // At 3569 seconds the held token is still handed out and no second post is made; two
        // seconds later, at 3571, the limit of 3570 has passed and the same call refreshes first.
        _clock.Advance(TimeSpan.FromSeconds(3569));
        Assert.Equal(Access, Host.Run(() => Provider.GetAccessTokenAsync(CancellationToken.None)));
        Assert.Single(_posts);
        _clock.Advance(TimeSpan.FromSeconds(2));
        _answers.Enqueue(Tokens(access: "access-2"));
        Assert.Equal("access-2", Host.Run(() => Provider.GetAccessTokenAsync(CancellationToken.None)));
        // Reads the second request's second field, the place grant_type has in the code exchange
        // too, so this check depends on field order.
        Assert.Equal("refresh_token", _posts[1][1].Value);
    }

    [Fact]
    public void WithoutStayLoggedInNoRefreshTokenIsStoredButTheExpiryIsAndASecondLoginKeepsTheFirstExpiry()
    {
        _answers.Enqueue(Tokens());
        Assert.Equal(TalvenUserState.LoginError.None, CodeLogin(stay: false));
        Assert.Equal("", LoginHolder.GetRefreshToken());
        var first = LoginHolder.GetRefreshTokenExpirationDate();
        Assert.Equal(_clock.Now.UtcDateTime.AddHours(24), first);

        // If the second login renewed the expiry, it would now lie 27 hours after the first login
        // instead of 24.
        _clock.Advance(TimeSpan.FromHours(3));
        _answers.Enqueue(Tokens());
        Assert.Equal(TalvenUserState.LoginError.None, CodeLogin(stay: true));
        Assert.Equal(first, LoginHolder.GetRefreshTokenExpirationDate());
    }

    /// <summary>
    /// The stored expiry lies 24 hours after the login, so a new login is demanded once 10 hours or
    /// less remain. The test probes one second before and one second after the 14-hour mark, and
    /// first that a missing expiry demands nothing.
    /// </summary>
    [Fact]
    public void ReLoginIsRequiredFrom14HoursAfterTheExpiryWasSetAndNeverWithoutOne()
    {
        Assert.False(Provider.IsReLoginRequired());
        _answers.Enqueue(Tokens());
        CodeLogin(stay: true);
        _clock.Advance(TimeSpan.FromHours(14) - TimeSpan.FromSeconds(1));
        Assert.False(Provider.IsReLoginRequired());
        _clock.Advance(TimeSpan.FromSeconds(2));
        Assert.True(Provider.IsReLoginRequired());
    }

    /// <summary>
    /// For a refresh, invalid_grant means the session is over and the user must sign in again;
    /// another error code says nothing about the token and stays unknown.
    /// </summary>
    [Theory]
    [InlineData("invalid_grant", TalvenUserState.LoginError.TokenExpired)]
    [InlineData("invalid_client", TalvenUserState.LoginError.UnknownError)]
    public void ARefusedRefreshMapsItsError(string error, TalvenUserState.LoginError expected)
    {
        _answers.Enqueue(new SsoAuthResult { Success = false, StatusCode = 400, Result = "{\"error\":\"" + error + "\"}" });
        Assert.Equal(expected, Host.Run(() => Provider.RefreshAccessTokenAsync(Refresh, CancellationToken.None)));
    }

    /// <summary>
    /// An empty server error, a refusal, a success lacking the refresh token and a success that is
    /// not JSON. Three of them carry a token value in the body, so a careless log line would show
    /// it. Unlike in a refresh, invalid_grant here counts as an unknown error.
    /// </summary>
    public static TheoryData<SsoAuthResult> FailedExchanges => new()
    {
        new SsoAuthResult { Success = false, StatusCode = 500 },
        new SsoAuthResult { Success = false, StatusCode = 400, Result = "{\"error\":\"invalid_grant\",\"refresh_token\":\"" + Refresh + "\"}" },
        new SsoAuthResult { Success = true, StatusCode = 200, Result = "{\"access_token\":\"" + Access + "\"}" },
        new SsoAuthResult { Success = true, StatusCode = 200, Result = "not json " + Access },
    };

    [Theory]
    [MemberData(nameof(FailedExchanges))]
    public void AFailedExchangeIsAnUnknownErrorAndNoTokenReachesTheLogOrAnalytics(SsoAuthResult answer)
    {
        _answers.Enqueue(answer);
        Assert.Equal(TalvenUserState.LoginError.UnknownError, CodeLogin(stay: true));
        Assert.Equal(TalvenUserState.LoginError.UnknownError, _harness.State.LatestLoginError.Value);
        Assert.False(Provider.HoldsTokenAnswer);
        var events = JsonConvert.SerializeObject(QueuedEvents.OfType<CustomAnalyticsEvent>().ToList());
        // Proves that an event was queued at all; without it the searches below could pass on an
        // empty list.
        Assert.Contains("SsoLogin", events);
        foreach (var secret in new[] { Access, Refresh })
        {
            Assert.DoesNotContain(secret, events);
            Assert.DoesNotContain(Texts, line => line.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void WithoutATokenAnswerNoRefreshIsSentAndLogoutDropsTheHeldAnswer()
    {
        Assert.Null(Host.Run(() => Provider.GetAccessTokenAsync(CancellationToken.None)));
        Assert.Empty(_posts);
        _answers.Enqueue(Tokens());
        CodeLogin(stay: true);
        Host.Run(() => Provider.Logout());
        Assert.False(Provider.HoldsTokenAnswer);
        Assert.Null(Host.Run(() => Provider.GetAccessTokenAsync(CancellationToken.None)));
        // The one post is the login's own: after the logout the provider returns null instead of
        // trying a refresh.
        Assert.Single(_posts);
        Assert.False(Provider.CanDeleteCurrentLoggedInUser());
        // The task comes back already faulted, so its Exception can be read without awaiting it.
        Assert.IsType<NotImplementedException>(Provider.DeleteCurrentLoggedInUser().Exception!.InnerException);
    }

    /// <summary>
    /// The first case has an escaped quote inside a token, which the mask must read past or the
    /// rest of the value would stay visible. In the second, refresh_token as the value of
    /// grant_type stays, and only as a key does it get its value hidden.
    /// </summary>
    [Theory]
    [InlineData("{\"access_token\":\"abc\",\"refresh_token\":\"d\\\"e\",\"expires_in\":5}", "{\"access_token\":\"***\",\"refresh_token\":\"***\",\"expires_in\":5}")]
    [InlineData("grant_type=refresh_token&refresh_token=xyz&code=c1", "grant_type=refresh_token&refresh_token=***&code=***")]
    [InlineData("plain text", "plain text")]
    public void TheMaskHidesTokenValuesOnly(string text, string masked) => Assert.Equal(masked, TokenMask.Mask(text));
}
