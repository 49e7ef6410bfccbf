/*
 * Exercises SsoAuthBrowser, which posts a token request by loading a relay page in a web view and
 * reading the outcome from the address that page moves to. Each test calls Relay first, which
 * points the endpoints at the fixture's server, a refused port or a silent loopback page, and
 * returns the shared instance. PostAsync then runs inside Host.Run so that frames advance while it
 * waits. Most tests finish by checking that State.IsRequestActive has dropped, since one request
 * at a time holds the slot.
 */
using Newtonsoft.Json;
using Talven.App.Login;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Platform.WebView;
using Talven.Tests.Backend.Http;
using Talven.Tests.Platform.WebView;
using Talven.Tests.Server.SecondRoute;
using static Talven.App.Login.SsoAuthBrowser;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Tests.App.Login.SecondRoute;

/// <summary>The token relay through a real web view and the server's relay page.</summary>
public class SsoAuthBrowserTests : BackendTestBase, IClassFixture<SsoServerFixture>
{
    private readonly SsoServerFixture _server;

    public SsoAuthBrowserTests(SsoServerFixture server) => _server = server;

    /// <summary>
    /// Must run before GetUrl or PostAsync, because the token address is read from the endpoints
    /// placed here. Without an argument the fixture's own relay page is used.
    /// </summary>
    private SsoAuthBrowser Relay(string? tokenUrl = null)
    {
        var setup = PlaceEnvironment(Env.Localhost);
        setup.Endpoints!.Endpoints.Set(new BackendEndpoints { EntraIdTokenUrl = tokenUrl ?? _server.Relay, EntraIdAuthorizeUrl = _server.Url + "/connect/authorize" });
        return SsoAuthBrowser.Instance;
    }

    /// <summary>
    /// The verifier and redirect must be those the code was issued with, or the server refuses the
    /// exchange; the refusal test passes made-up values on purpose.
    /// </summary>
    private static List<KeyValuePair<string, string>> CodeForm(string code, string verifier, string redirect) =>
    [
        new("client_id", SecondRouteAccounts.ClientId), new("grant_type", "authorization_code"), new("code", code),
        new("code_verifier", verifier), new("redirect_uri", redirect),
    ];

    /// <summary>
    /// Passing true counts inactive views as well, so a view that is merely hidden still shows up
    /// as a leftover.
    /// </summary>
    private int WebViewsUnder(SsoAuthBrowser relay) => relay.SceneObject.GetComponentsInChildren<WebBrowserView>(true).Count;

    [Fact]
    public void TheRelayAddressIsTheTokenUrlTheActionAndTheEncodedFieldsInOrder()
    {
        // Called for its effect on the endpoints; the static GetUrl below picks the address up
        // from there.
        Relay("https://relay.example/t");
        Assert.Equal("https://relay.example/t?action=token&client_id=a+b&code=x%26y%3D",
            GetUrl("token", [new("client_id", "a b"), new("code", "x&y=")]));
        Assert.Equal("https://relay.example/t?action=token", GetUrl("token", []));
    }

    /// <summary>
    /// An empty result becomes null, and a present one is decoded once, so %2B turns into a plus
    /// sign inside the JSON. A code that is missing or not a number gives status 500 and drops the
    /// result text, even when one was sent.
    /// </summary>
    public static TheoryData<string, bool, int, string?> ResultAddresses => new()
    {
        { "https://r/t?action=result&code=200&result=", true, 200, null },
        { "https://r/t?action=result&code=200&result=%7B%22a%22%3A%22x%2By%22%7D", true, 200, "{\"a\":\"x+y\"}" },
        { "https://r/t?action=result&code=400&result=bad", false, 400, "bad" },
        { "https://r/t?action=result&code=abc&result=x", false, 500, null },
        { "https://r/t?action=result&result=x", false, 500, null },
    };

    [Theory]
    [MemberData(nameof(ResultAddresses))]
    public void AResultAddressGivesItsOutcome(string address, bool success, int status, string? result)
    {
        var relay = Relay();
        var outcome = Host.Run(async () =>
        {
            // The address changes are fed in by hand straight after this call, with no await
            // between, so the request must already be listening when PostAsync first yields. That
            // keeps the outcome independent of what the real page does.
            var pending = relay.PostAsync("token", [], CancellationToken.None);
            relay.OnUrlChanged("https://r/t?action=token"); // the relay page itself changes nothing
            Assert.False(pending.IsCompleted);
            relay.OnUrlChanged(address);
            relay.OnUrlChanged("https://r/t?action=result&code=200&result=later"); // only the first outcome counts
            return await pending;
        }, 20000);
        Assert.Equal(new SsoAuthResult { Success = success, StatusCode = status, Result = result }, outcome);
        Assert.False(relay.State.IsRequestActive.Value);
    }

    [Fact]
    public void ACodeAndARefreshGoThroughTheRelayEachInAFreshWebViewAndNoSecretReachesTheLog()
    {
        var relay = Relay();
        var (code, verifier) = Host.Run(() => _server.CodeAsync(), 20000);
        var created = new List<WebBrowserView>();
        var exchange = Host.Run(async () =>
        {
            // The request is left pending so its web view can be caught while it exists; once the
            // outcome arrives the view is destroyed and could no longer be found under the relay.
            var pending = relay.PostAsync("token", CodeForm(code, verifier, _server.Relay), CancellationToken.None);
            Assert.True(relay.State.IsRequestActive.Value);
            while (WebViewsUnder(relay) == 0) await Task.Yield();
            created.Add(relay.SceneObject.GetComponentInChildren<WebBrowserView>(true)!);
            return await pending;
        }, 200000);
        Assert.True(exchange.Success, exchange.Result);
        Assert.Equal(200, exchange.StatusCode);
        var tokens = JsonConvert.DeserializeObject<Dictionary<string, object>>(exchange.Result!)!;
        var refresh = (string)tokens["refresh_token"];
        // Destruction and the count of views settle over frames, so two are run before looking for
        // leftovers.
        Host.Step(2);
        Assert.Equal(0, WebViewsUnder(relay));
        Assert.False(relay.State.IsRequestActive.Value);

        // Uses the refresh token from the first exchange, so it has to follow it. It also shows
        // that the slot was released and that a second view is made.
        var renewed = Host.Run(async () =>
        {
            var pending = relay.PostAsync("token",
            [
                new("client_id", SecondRouteAccounts.ClientId), new("grant_type", "refresh_token"), new("refresh_token", refresh),
                new("scope", Talven.Tests.Server.ServerFixture.Scope), new("redirect_uri", _server.Relay),
            ], CancellationToken.None);
            while (WebViewsUnder(relay) == 0) await Task.Yield();
            created.Add(relay.SceneObject.GetComponentInChildren<WebBrowserView>(true)!);
            return await pending;
        }, 200000);
        Assert.True(renewed.Success, renewed.Result);
        // Together these rule out reuse: the two requests had different views, both are gone, and
        // both were marked as throwaway.
        Assert.NotSame(created[0], created[1]);
        Assert.All(created, v => Assert.True(v.IsDestroyed));
        Assert.All(created, v => Assert.True(v.Throwaway));
        // Code and verifier travelled in the relay address and the tokens came back in one, so any
        // log line that printed a full address would be caught here.
        foreach (var secret in new[] { code, verifier, refresh, (string)tokens["access_token"] })
            Assert.DoesNotContain(Texts, line => line.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// The server's own refusal passes through unchanged: its status 400 and its error body arrive
    /// as an ordinary failed result, not as an exception.
    /// </summary>
    [Fact]
    public void ARefusedCodeGivesTheRelaysStatusAndBody()
    {
        var relay = Relay();
        var outcome = Host.Run(() => relay.PostAsync("token", CodeForm("not-a-code", "v", _server.Relay), CancellationToken.None), 200000);
        Assert.False(outcome.Success);
        Assert.Equal(400, outcome.StatusCode);
        Assert.Contains("invalid_grant", outcome.Result);
    }

    [Fact]
    public void AFailedLoadGivesStatus500()
    {
        // Nothing listens on this port, so the page load itself fails and no result address can
        // appear. The comparison covers the whole record, so Result must also be left at its
        // default.
        var relay = Relay(Talven.Tests.Foundation.RefusedPort.HttpUrl + "/connect/relay");
        var outcome = Host.Run(() => relay.PostAsync("token", [new("code", "c")], CancellationToken.None), 200000);
        Assert.Equal(new SsoAuthResult { Success = false, StatusCode = 500 }, outcome);
        Assert.False(relay.State.IsRequestActive.Value);
    }

    [Fact]
    public void ARelayThatNeverAnswersEndsAfterTheBoundAndASecondRequestWaitsForItsSlotAtMostTheSlotTime()
    {
        using var site = new LoopbackSite();
        var relay = Relay(site.Url("/red"));
        // The slot time has to be shorter than the outcome time. The second request then gives up
        // after 300 ms while the first still holds the slot for its 2 seconds; with the values
        // swapped, the first would end and hand its slot over.
        relay.OutcomeTimeout = TimeSpan.FromSeconds(2);
        relay.SlotTimeout = TimeSpan.FromMilliseconds(300);
        var (first, second) = Host.Run(async () =>
        {
            var a = relay.PostAsync("token", [], CancellationToken.None);
            var b = relay.PostAsync("token", [], CancellationToken.None);
            return (await a, await b);
        }, 200000);
        Assert.False(first.Success);
        Assert.Equal(500, first.StatusCode);
        Assert.Contains("did not answer in time", first.Result);
        Assert.False(second.Success);
        Assert.Equal(500, second.StatusCode);
        Assert.Contains("still running", second.Result);
        Assert.False(relay.State.IsRequestActive.Value);
    }

    /// <summary>
    /// Both requests share one token, and the first holds the slot when it is cancelled. That one
    /// returns a failed result with status 500 and a message, whereas the second, never having
    /// started, throws OperationCanceledException. Callers therefore have to handle both forms.
    /// </summary>
    [Fact]
    public void ACancelWhileWaitingForTheOutcomeIsAFailureAndOneWhileWaitingForTheSlotIsACancellation()
    {
        using var site = new LoopbackSite();
        var relay = Relay(site.Url("/red"));
        using var cancel = new CancellationTokenSource();
        var (first, second) = Host.Run(async () =>
        {
            var a = relay.PostAsync("token", [], cancel.Token);
            var b = relay.PostAsync("token", [], cancel.Token);
            // Gives the first request time to get under way while the second is queued. It has to
            // stay below the slot timeout, or the second would end with a timeout failure instead
            // of the cancellation.
            await Task.Delay(200);
            cancel.Cancel();
            var failure = await a;
            Exception? thrown = null;
            try { await b; } catch (OperationCanceledException e) { thrown = e; }
            return (failure, thrown);
        }, 200000);
        Assert.False(first.Success);
        Assert.Equal(500, first.StatusCode);
        Assert.False(string.IsNullOrEmpty(first.Result));
        Assert.NotNull(second);
        Host.Step(2);
        Assert.False(relay.State.IsRequestActive.Value);
        Assert.Equal(0, WebViewsUnder(relay));
    }
}
