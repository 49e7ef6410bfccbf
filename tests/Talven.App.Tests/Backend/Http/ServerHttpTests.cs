/*
 * Runs the version check, the HTTP client factory and the body unpacking, mostly over real
 * sockets, so that headers, status codes and time-outs are the ones a caller would meet. A
 * networked test first calls PointAt, which puts an address into the settings and then places the
 * Localhost environment; VersionChecker and the URL helpers work from that. Host.Wait drives the
 * asynchronous calls to their end from synchronous test bodies. The fixture's server is shared,
 * while the obsolete-version test starts and stops a stricter one of its own. The unpacking tests
 * build their responses by hand and need no server.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Talven.App.Login;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.AppState;
using Talven.Foundation.State;
using Talven.Server;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Tests.Backend.Http;

/// <summary>Clients, time-outs and the version check against the real local server.</summary>
public class ServerHttpTests : BackendTestBase, IClassFixture<LocalServerFixture>
{
    private readonly LocalServerFixture _server;

    public ServerHttpTests(LocalServerFixture server) => _server = server;

    /// <summary>
    /// Writes the URL before placing the environment, so the placed setup starts with the address
    /// already in the settings. The returned setup is the object whose Endpoints the version check
    /// fills.
    /// </summary>
    private BackendEnvironmentSetup PointAt(string url)
    {
        BackendSettings.SetServerUrl(Env.Localhost, url);
        return PlaceEnvironment(Env.Localhost);
    }

    [Fact]
    public void TheVersionCheckPublishesTheEndpointsAndMarksTheSpool()
    {
        var setup = PointAt(_server.Url);
        var user = new TalvenUserState();
        user.Publish(true);
        VersionResponse? answer = null;
        // The failure callback answers false, so a failed attempt ends the check instead of
        // retrying without end; answer then stays null and the first assertion reports it.
        var check = new VersionChecker(user).VersionCheck(a => answer = a, _ => false);
        Host.Wait(check);

        Assert.NotNull(answer);
        // Compares references: the callback and the published state must hold the same response
        // object, not two equal ones.
        Assert.Same(answer, user.VersionResponse.Value);
        Assert.Equal(_server.Url, setup.Endpoints!.Endpoints.Value!.StorageUrl);
        Assert.False(setup.Endpoints.UsingProxy.Value);
        Assert.True(BackendEnvironmentSetup.IsInitialized);
        Assert.Equal(_server.Url + "/api/v3", BackendEnvironmentSetup.GetStorageUrl("/api/v3"));
        Assert.True(AnalyticsManager.DidCheckVersion);
        Assert.False(TVQHTTP.IsUsingProxy);
        Assert.Contains("[HTTP] Connected without proxy", Texts);
        // Only the start of the line is compared, so whatever follows "identity " may vary between
        // runs.
        Assert.Contains(Texts, t => t.StartsWith("[Host Check WSS] Got version endpoint response\nidentity "));
    }

    [Fact]
    public void AnOldVersionGets426AndTheCheckEndsWhenTheCallerDeclines()
    {
        // Started off the main thread's context: the test steps frames itself while the check runs.
        var strict = Host.Wait(Task.Run(() => LocalServer.StartAsync(new LocalServerOptions
        {
            DataFolder = Path.Combine(Host.DataFolder, "server"),
            Settings = new Dictionary<string, string?> { ["Version:Minimum"] = "9.0.0" },
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
        })), 60000);
        // An assertion that throws must still stop the second server, hence the finally. Its
        // disposal also starts on a pool thread, like its start-up.
        try
        {
            CheckAgainstStrictServer(strict);
        }
        finally
        {
            Host.Wait(Task.Run(() => strict.DisposeAsync().AsTask()));
        }
    }

    private void CheckAgainstStrictServer(LocalServer strict)
    {
        // A Uri for a bare host prints with a closing slash. Paths such as /api/v3 bring their
        // own, so keeping it would double the slash.
        PointAt(strict.BaseAddress.ToString().TrimEnd('/'));
        var user = new TalvenUserState();
        var errors = new List<TalvenHttpError>();
        // Returning false ends the check, and only VersionObsolete does so. Another error would be
        // recorded and retried, and Assert.Single would then find more than one entry.
        var check = new VersionChecker(user).VersionCheck(_ => Assert.Fail("no success expected"), e => { errors.Add(e); return e.StatusCode != TalvenErrorStatus.VersionObsolete; });
        Host.Wait(check);

        var error = Assert.Single(errors);
        Assert.Equal(TalvenErrorStatus.VersionObsolete, error.StatusCode);
        // A refused version must leave no trace of success: no endpoints are published and the
        // analytics flag stays unset.
        Assert.Null(TalvenStateManager.GetSingleton<BackendEnvironmentSetup.EndpointsState>()!.Endpoints.Value);
        Assert.False(AnalyticsManager.DidCheckVersion);
        // The event carries its details as a dictionary nested under "HTTP". The expected text
        // shows that one reported failure covers both the attempt with a proxy and the one
        // without.
        Assert.Contains(QueuedEvents, e => e.CustomEntries!.TryGetValue("HTTP", out var v) && v is Dictionary<string, object?> d && (string?)d["Error"] == "Could neither connect using proxy nor without");
    }

    [Fact]
    public void AnUnreachableServerIsRetriedUntilTheCallerDeclines()
    {
        PointAt("http://127.0.0.1:" + ClosedPort());
        int calls = 0;
        // The callback returns true for calls 1 and 2 and false for call 3, which gives three
        // reports with two pauses between them. The pause is cut to 20 ms to keep the test short.
        var check = new VersionChecker(new TalvenUserState()) { RetryPause = TimeSpan.FromMilliseconds(20) }
            .VersionCheck(null, e => ++calls < 3);
        Host.Wait(check);
        Assert.Equal(3, calls);
        Assert.Equal(2, Texts.Count(t => t == "[VersionChecker] Will retry shortly"));
        // Six failed calls with one and the same error: reported once.
        Assert.Single(QueuedEvents, e => e.CustomEntries!.ContainsKey(TalvenHttpError.AnalyticsId));
    }

    [Fact]
    public void ClientsSendTheApplicationHeaders()
    {
        PointAt(_server.Url);
        using var client = TVQHTTP.NewHttpClient();
        Assert.Equal(TWBackendTools.UserAgentMarker, client.DefaultRequestHeaders.UserAgent.ToString());
        Assert.Contains("gzip", client.DefaultRequestHeaders.AcceptEncoding.Select(e => e.Value));
        Assert.Equal("3.12.0", client.DefaultRequestHeaders.GetValues("TW-App-Version").Single());
        using var ok = Host.Wait(client.GetAsync(BackendEnvironmentSetup.GetVersionCheckUrl()));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);

        // The server reads the version header: an unparsable one is refused, so the header is what went out.
        Talven.Engine.Application.Version = "3.12.0";
        using var bad = TVQHTTP.NewHttpClientWithTimeout(false);
        bad.DefaultRequestHeaders.Add("TW-App-Version", "three");
        using var refused = Host.Wait(bad.GetAsync(BackendEnvironmentSetup.GetVersionCheckUrl()));
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
    }

    [Fact]
    public void EachRequestGetsItsOwnTimeOutAndTheCallersCancellationPassesThrough()
    {
        // Port 0 lets the system pick a free port. The listener accepts connections but never
        // writes a reply, so a request connects and then hangs until something cancels it.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Keeps the accepted sockets referenced. A collected socket would be closed, and the
        // request would fail with a connection error instead of timing out.
        var held = new List<TcpClient>();
        _ = Task.Run(async () =>
        {
            // The loop has no exit of its own: disposing the listener at the end of the test makes
            // the pending accept throw, and these two exceptions are that expected end.
            try { while (true) held.Add(await silent.AcceptTcpClientAsync()); }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
        });
        var url = "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/";
        using var client = TVQHTTP.NewHttpClientWithTimeout(false);
        // The client itself sets no limit, so the 200 ms below can only come from the value stored
        // on the request.
        Assert.Equal(Timeout.InfiniteTimeSpan, client.Timeout);

        using var shortRequest = new HttpRequestMessage(HttpMethod.Get, url);
        shortRequest.SetTimeout(TimeSpan.FromMilliseconds(200));
        // A time-out surfaces as TimeoutException, which lets callers tell it from a cancellation
        // they asked for themselves.
        Assert.Throws<TimeoutException>(() => Host.Wait(client.SendAsync(shortRequest)));

        using var cancelled = new HttpRequestMessage(HttpMethod.Get, url);
        using var cts = new CancellationTokenSource(200);
        // ThrowsAny accepts derived types, which matters because HttpClient commonly reports
        // cancellation as TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => Host.Wait(client.SendAsync(cancelled, cts.Token)));
        Assert.Contains("[HTTP] Instantiating new HTTP client not using proxy", Texts);
    }

    [Fact]
    public async Task GzipBodiesAreDecompressedAndAnEmptyBodyIsNone()
    {
        var packed = new MemoryStream();
        // The gzip stream must be disposed before ToArray, since disposal writes the last block
        // and the trailer; the true argument keeps the memory stream open after that.
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, true)) gzip.Write(Encoding.UTF8.GetBytes("{\"ok\":\"ä\"}"));
        var content = new ByteArrayContent(packed.ToArray());
        content.Headers.ContentEncoding.Add("gzip");
        using var zipped = new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
        Assert.Equal("{\"ok\":\"ä\"}", await TWBackendTools.UnpackResponseString(zipped));

        // StringContent announces the Latin-1 charset and sends é as the single byte E9. Alone
        // that byte is not valid UTF-8, so the result is right only if the announced charset is
        // honoured.
        using var latin = new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("é", Encoding.Latin1) };
        Assert.Equal("é", await TWBackendTools.UnpackResponseString(latin));

        using var empty = new HttpResponseMessage(HttpStatusCode.OK);
        // A response without content counts as no body and gives null rather than an empty string;
        // a null response gives null too.
        Assert.Null(await TWBackendTools.UnpackResponseString(empty));
        Assert.Null(await TWBackendTools.UnpackResponseBytes(null));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("utf-8", false)]
    [InlineData(null, true)]
    public async Task ABodyWithAByteOrderMarkReadsWithoutIt(string? charset, bool gzipped)
    {
        // GetBytes does not write a byte order mark, so its three bytes EF BB BF are put in front
        // by hand.
        byte[] body = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"ok\":\"ä\"}")).ToArray();
        if (gzipped)
        {
            var packed = new MemoryStream();
            // The mark lies inside the compressed data, so it comes to light only after
            // decompression and has to be removed at that point.
            using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, true)) gzip.Write(body);
            body = packed.ToArray();
        }
        var content = new ByteArrayContent(body);
        // A null charset leaves the parameter out of the header, so the cases cover both an
        // announced and an unannounced UTF-8 body.
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = charset };
        if (gzipped) content.Headers.ContentEncoding.Add("gzip");
        using var response = new HttpResponseMessage(HttpStatusCode.OK) { Content = content };

        string? text = await TWBackendTools.UnpackResponseString(response);

        Assert.Equal("{\"ok\":\"ä\"}", text);
        Assert.Equal("ä", Newtonsoft.Json.Linq.JObject.Parse(text!)["ok"]!.ToString());
    }

    [Fact]
    public void TheShippedLocalhostClientCredentialsAreTheOnesTheLocalServerKnows()
    {
        PlaceEnvironment(Env.Localhost);
        // Takes the first demo user from the server's own default settings, so the test follows a
        // change there without an edit here.
        var demo = System.Text.Json.JsonDocument.Parse(LocalServer.DefaultSettings()).RootElement.GetProperty("Demo").GetProperty("Users")[0];
        using var http = new HttpClient();
        // A password grant needs both pairs to match: the demo user's login and the client id and
        // secret of the placed environment. Status OK therefore proves that the two sides agree.
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "password",
            ["username"] = demo.GetProperty("Email").GetString()!,
            ["password"] = demo.GetProperty("Password").GetString()!,
            ["scope"] = "openid offline_access",
            ["client_id"] = BackendEnvironmentSetup.GetClientId()!,
            ["client_secret"] = BackendEnvironmentSetup.GetClientSecret()!,
        });
        using var answer = Host.Wait(http.PostAsync(_server.Url + "/connect/token", form));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    /// <summary>
    /// The unreachable-server test depends on nothing answering at this port.
    /// </summary>
    private static int ClosedPort() => Talven.Tests.Foundation.RefusedPort.Number;
}
