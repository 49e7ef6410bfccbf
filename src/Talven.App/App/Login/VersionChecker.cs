/*
 * Finds out at start-up whether this build may run, where the backend's services are and whether
 * the needed hosts can be reached. VersionCheck asks in rounds, each first without and then with
 * the proxy, until an answer comes or the caller's callback declines another round.
 * CallCheckVersionApi publishes the endpoints of a good answer, and OnSuccess then sets the proxy
 * mode, stores the answer and starts the host probes without waiting for them.
 * TestPortsAndEndpoints works through the hosts with CheckHost, and a failed host that blocks the
 * start leads to a logout. The single probes turn their exceptions into a failed result, so one
 * bad entry does not stop the others.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;

namespace Talven.App.Login;

/// <summary>
/// Asks the backend's version endpoint whether this build may run and where its services are, first without
/// and then with the proxy, and publishes the endpoints; 426 means the application is too old. After a good
/// answer it probes the listed hosts one after another and reports those that block the start.
/// </summary>
public class VersionChecker
{
    /// <summary>
    /// Counts the attempts per item, the first included, so there are at most two pauses. Without a
    /// proxy, a socket item that times out throughout takes about 3 x (4 s WebSocket + 4 s TCP) + 2
    /// x 1 s = 26 s. Hosts are probed one after another, so a higher value here adds up quickly.
    /// </summary>
    public const int HostCheckMaxRetries = 3;
    public const int HostCheckDelayBetweenRetriesMs = 1000;
    public const int HostCheckPingTimeoutMs = 4000;

    private readonly TalvenUserState _talvenUserState;

    public VersionChecker(TalvenUserState talvenUserState) => _talvenUserState = talvenUserState;

    /// <summary>The pause before the next round when the error callback asks for a retry.</summary>
    internal TimeSpan RetryPause { get; init; } = TimeSpan.FromMilliseconds(1000);

    /// <summary>
    /// Bounds the WebSocket and TCP probes; the HTTP probe relies on the timeout of the client it
    /// gets from TVQHTTP.
    /// </summary>
    internal int PingTimeoutMs { get; init; } = HostCheckPingTimeoutMs;

    internal int DelayBetweenRetriesMs { get; init; } = HostCheckDelayBetweenRetriesMs;

    /// <summary>
    /// Runs until a success, or until <paramref name="onNetworkError"/> is missing or answers false; the
    /// token ends the retries (a newer start-up replaces this one). Each distinct error goes to analytics once.
    /// </summary>
    public async Task VersionCheck(Action<VersionResponse>? onSuccess, Func<TalvenHttpError, bool>? onNetworkError, CancellationToken cancellationToken = default)
    {
        var endpointState = await TalvenStateManager.GetSingletonAsync<BackendEnvironmentSetup.EndpointsState>(this);
        // Lives for one call and all its rounds, so a new start-up reports its errors afresh.
        var reported = new HashSet<string>(StringComparer.Ordinal);
        // A server this process starts itself is asked once it listens, not at the address it will replace.
        await BackendSettings.ServerKnown.WaitAsync(cancellationToken);
        while (true)
        {
            // The version request takes no token, so a cancellation is noticed between the
            // requests and in the waits. It leaves the method as an exception and not as a normal
            // return.
            cancellationToken.ThrowIfCancellationRequested();
            Log.Info("[HTTP] Attempting to connect without proxy");
            // Analytics is switched off in the call because Report sends each distinct error once,
            // which a single call cannot judge.
            var (answer, first) = await CallCheckVersionApi(false, endpointState, false);
            if (answer is not null)
            {
                Log.Info("[HTTP] Connected without proxy");
                OnSuccess(answer, false, onSuccess);
                return;
            }
            Report(first!, reported);
            cancellationToken.ThrowIfCancellationRequested();
            Log.Info("[HTTP] Attempting to connect with proxy");
            (answer, var error) = await CallCheckVersionApi(true, endpointState, false);
            if (answer is not null)
            {
                Log.Info("[HTTP] Connected with proxy");
                OnSuccess(answer, true, onSuccess);
                return;
            }
            Report(error!, reported);
            cancellationToken.ThrowIfCancellationRequested();
            // Asked once per round, after both ways have failed, and given the error of the
            // attempt with the proxy; the error of the first attempt only goes to Report.
            if (onNetworkError is null || !onNetworkError(error!))
            {
                _ = new CustomAnalyticsEvent("HTTP", new Dictionary<string, object?> { ["Error"] = "Could neither connect using proxy nor without" });
                return;
            }
            Log.Info("[VersionChecker] Will retry shortly");
            await Task.Delay(RetryPause, cancellationToken);
        }
    }

    // The retries never end while the network is down: the same failure is worth one event, not one a second.
    private static void Report(TalvenHttpError error, HashSet<string> reported)
    {
        var text = error.ToString();
        // Add returns false for a text already seen, so the same error from the proxy attempt or a
        // later round is dropped. Errors are compared as text, so two that differ only in their
        // message count as distinct.
        if (reported.Add(text)) _ = new ErrorAnalyticsEvent(TalvenHttpError.AnalyticsId, text);
    }

    /// <summary>One version check; exactly one of the two results is set.</summary>
    public static async Task<(VersionResponse? Answer, TalvenHttpError? Error)> CallCheckVersionApi(bool useProxy,
        BackendEnvironmentSetup.EndpointsState endpointState, bool reportAnalytic = true)
    {
        try
        {
            using var client = TVQHTTP.NewHttpClientWithTimeout(true, useProxy);
            using var response = await client.GetAsync(BackendEnvironmentSetup.GetVersionCheckUrl());
            var body = await TWBackendTools.UnpackResponseString(response);
            // A success status with a blank body is a failure too: a 200 without content comes
            // back as an error that carries 200. A refusal such as 426 keeps its code, so the
            // caller can tell it from a failed connection.
            if (!response.IsSuccessStatusCode || string.IsNullOrWhiteSpace(body))
                return (null, new TalvenHttpError((int)response.StatusCode, response.ReasonPhrase, reportAnalytic));

            Log.Info("[Host Check WSS] Got OK response " + body);
            var answer = JsonHelper.FromJson<VersionResponse>(body.Trim());
            // The exception lands in the catch below, so an answer without endpoints becomes an
            // error result and nothing is published.
            var endpoints = answer.BackendEndpoints ?? throw new InvalidDataException("The answer has no BackendEndpoints.");
            Log.Info("[Host Check WSS] Got version endpoint response\nidentity " + answer.identityServerBaseUrl
                + "\nstorage " + answer.storageBaseUrl
                + "\nwatermark " + (answer.watermark ?? "NULL")
                + "\nStorageUrl: " + endpoints.StorageUrl
                + "\nPortalUrl: " + endpoints.PortalUrl
                + "\nIdentityServerLoginUrl: " + endpoints.IdentityServerUrl
                + "\nEntraIdTokenUrl: " + endpoints.EntraIdTokenUrl
                + "\nEntraIdAuthorizeUrl: " + endpoints.EntraIdAuthorizeUrl);
            // The proxy flag and the endpoints belong to the same answer and are set in one batch,
            // so that neither is used with an old value of the other.
            TalvenStateManager.CallbackAsOne(() =>
            {
                endpointState.UsingProxy.Set(useProxy);
                endpointState.Endpoints.Set(endpoints);
            });
            return (answer, null);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            // A failed connection, a timeout and an unreadable answer all end here. The status is
            // a fixed one and not the server's; only the message tells the causes apart.
            return (null, new TalvenHttpError(TalvenErrorStatus.BadRequest, string.Format("Error checking version: {0}", e.Message), reportAnalytic));
        }
    }

    private void OnSuccess(VersionResponse answer, bool useProxy, Action<VersionResponse>? onSuccess)
    {
        // Must come before the probes are started, because they read the proxy switch through
        // TVQHTTP.
        TVQHTTP.EnableProxy(useProxy);
        _talvenUserState.VersionResponse.Set(answer);
        // Not awaited, so slow hosts do not hold up onSuccess. The login can therefore be under
        // way when a blocking host fails, and TestPortsAndEndpoints has to end it with a logout.
        TestPortsAndEndpoints(answer).Forget("[Host Check]", "Probing the hosts");
        AnalyticsManager.DidCheckVersion = true;
        onSuccess?.Invoke(answer);
    }

    /// <summary>Probes the listed hosts one after another; failing blocking hosts are listed and end the login.</summary>
    public async Task TestPortsAndEndpoints(VersionResponse answer)
    {
        var bad = new List<HostCheckItem>();
        foreach (var host in answer.HostCheckListV2 ?? new List<HostCheckItem>())
        {
            if (host is null) continue;
            var (passed, status) = await CheckHost(host);
            var entries = new Dictionary<string, object?> { ["Success"] = passed, ["Host"] = host.DisplayHost };
            // A code exists only when an HTTP item failed; a passed host and a failed socket item
            // give null, and the entry is left out.
            if (status is { } code) entries["StatusCode"] = code;
            _ = new CustomAnalyticsEvent("HostCheck", entries);
            if (passed) continue;
            // Copied so that the two events do not share one dictionary.
            _ = new CustomAnalyticsEvent("PortBlockedEvent", new Dictionary<string, object?>(entries));
            // A host that does not block the start is reported to analytics and has no further
            // effect.
            if (!host.BlockAppStart) continue;
            bad.Add(host);
            // Each failure publishes a fresh copy, so a list already handed out does not change
            // while bad goes on growing, and failures become visible as they are found.
            _talvenUserState.BadHostChecks.Set(new List<HostCheckItem>(bad));
            _talvenUserState.CantConnectToHosts.Set(true, true);
        }
        if (bad.Count == 0) return;
        // The logout waits until the whole list is probed. The flag is set once more after it, so
        // that it stands whatever the logout did to the state.
        _talvenUserState.CallbackHandler?.UserLogout();
        _talvenUserState.CantConnectToHosts.Set(true, true);
    }

    /// <summary>Socket items (WebSocket, else TCP) then HTTP items, each up to three attempts; the first item that fails every attempt fails the host.</summary>
    public async Task<(bool Passed, int? StatusCode)> CheckHost(HostCheckItem host)
    {
        // A missing list counts as empty, so a host without any items passes.
        foreach (var item in host.WssOrTcpEndpointChecks ?? new List<WssOrTcpEndpointCheckItem>())
        {
            if (item is null) continue;
            bool passed = false;
            for (int attempt = 0; attempt < HostCheckMaxRetries && !passed; attempt++)
            {
                Log.Info("[Host Check] Host: " + host.DisplayHost + ", WSS URL: " + item.WssUrl + ", attempt: " + attempt);
                // Either kind of connection is enough, and TCP is tried only when the WebSocket
                // fails. An item without a usable WebSocket address can thus still pass by its
                // port.
                passed = await IsWssPortOpenAsync(item) || await IsTcpPortOpenAsync(item);
                // Pauses after the first and second attempt but not after the third, where nothing
                // follows to wait for.
                if (!passed && attempt < HostCheckMaxRetries - 1) await Task.Delay(DelayBetweenRetriesMs);
            }
            if (!passed) return (false, null);
        }
        foreach (var item in host.HttpGetEndpointChecks ?? new List<HttpEndpointCheckItem>())
        {
            if (item is null) continue;
            bool passed = false;
            int? status = null;
            for (int attempt = 0; attempt < HostCheckMaxRetries && !passed; attempt++)
            {
                // The status in this line is that of the attempt before, empty on the first one;
                // IsHttpSuccessful logs the new result.
                Log.Info("[Host Check] Host: " + host.DisplayHost + ", URL: " + item.Url + ", status code: " + status + ", attempt: " + attempt);
                (passed, var code) = await IsHttpSuccessful(item);
                status = code;
                if (!passed && attempt < HostCheckMaxRetries - 1) await Task.Delay(DelayBetweenRetriesMs);
            }
            // Hands on the status of the last attempt, which is -1 if that attempt brought no
            // answer.
            if (!passed) return (false, status);
        }
        return (true, null);
    }

    public async Task<bool> IsWssPortOpenAsync(WssOrTcpEndpointCheckItem item)
    {
        if (await IsWssPortOpenAsync(item, null)) return true;
        return TVQHTTP.IsUsingProxy && TVQHTTP.GetProxyAddress() is { } proxy && await IsWssPortOpenAsync(item, proxy);
    }

    /// <summary>
    /// A null proxyAddress does not mean a direct connection: the TVQHTTP switch then decides, and
    /// its proxy is used if it is on and an address is known.
    /// </summary>
    public async Task<bool> IsWssPortOpenAsync(WssOrTcpEndpointCheckItem item, string? proxyAddress)
    {
        try
        {
            // Anything but an absolute ws or wss address ends in the outer catch as a failed
            // probe, after which CheckHost goes on with TCP.
            if (!Uri.TryCreate(item.WssUrl, UriKind.Absolute, out var url) || url.Scheme is not ("ws" or "wss"))
                throw new ArgumentException("Not a WebSocket address: " + item.WssUrl);
            using var socket = new ClientWebSocket();
            if (proxyAddress is not null)
            {
                Log.Info("[Host Check WSS] Using manually extracted proxy: " + proxyAddress);
                socket.Options.Proxy = new WebProxy(proxyAddress);
            }
            else if (TVQHTTP.IsUsingProxy && TVQHTTP.GetProxyAddress() is { } switchProxy)
            {
                Log.Info("[Host Check WSS] Using proxy");
                socket.Options.Proxy = new WebProxy(switchProxy);
            }
            else
            {
                Log.Info("[Host Check WSS] Not using proxy");
                // Null has to be set explicitly, as the socket would otherwise use the default
                // proxy of the system.
                socket.Options.Proxy = null;
            }
            // Covers the connection and the WebSocket handshake together. The filter on the catch
            // below checks this source, so a cancellation is logged as a timeout only when it has
            // run out.
            using var timeout = new CancellationTokenSource(PingTimeoutMs);
            bool connected;
            try
            {
                await socket.ConnectAsync(url, timeout.Token);
                connected = socket.State == WebSocketState.Open;
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                Log.Error("[Host Check WSS] host: " + item.WssUrl + " --> timeout");
                return false;
            }
            catch (Exception e) when (e is WebSocketException or HttpRequestException)
            {
                Log.Error("[Host Check WSS] Error: " + e.Message);
                connected = false;
            }
            Log.Info("[Host Check WSS] host: " + item.WssUrl + " --> " + (connected ? "Success" : "Failure"));
            if (connected)
            {
                // The closing gets its own time limit, since the first may be nearly used up. It
                // only sends the close message without waiting for a reply, and a failure is
                // ignored because the connection has already proved the port open.
                using var close = new CancellationTokenSource(PingTimeoutMs);
                try { await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", close.Token); }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
            }
            return connected;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Info("[Host Check WSS] host: " + item.WssUrl + " --> Catch clause");
            return false;
        }
    }

    public async Task<bool> IsTcpPortOpenAsync(WssOrTcpEndpointCheckItem item)
    {
        string Format(string outcome) => string.Format(CultureInfo.InvariantCulture, "[Host Check TCP] host: {0} - port: {1} --> {2}", item.TcpUrl, item.TcpPort, outcome);
        try
        {
            using var client = new TcpClient();
            using var timeout = new CancellationTokenSource(PingTimeoutMs);
            try
            {
                // A TcpClient connects directly and knows no proxy, so in a network that only lets
                // the proxy out this probe can fail where the WebSocket one passes.
                await client.ConnectAsync(item.TcpUrl ?? "", item.TcpPort, timeout.Token);
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                Log.Error(Format("timeout"));
                return false;
            }
            Log.Info(Format(client.Connected ? "Success" : "Failure"));
            return client.Connected;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Info(Format("Catch clause"));
            return false;
        }
    }

    public async Task<(bool Passed, int StatusCode)> IsHttpSuccessful(HttpEndpointCheckItem item)
    {
        try
        {
            using var client = TVQHTTP.NewHttpClientWithTimeout(false);
            // Only the status is needed, so the call returns after the headers and does not load
            // the body.
            using var response = await client.GetAsync(item.Url, HttpCompletionOption.ResponseHeadersRead);
            int status = (int)response.StatusCode;
            // The item judges the code itself, so the expected answer is set by the host list and
            // not by this class.
            bool passed = item.IsSuccess(status);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Host Check HTTP] URL: {0} - status code: {1} --> {2}", item.Url, status, passed));
            if (!passed)
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Host Check HTTP] URL: {0} --> Expected status code: {1}. Got status code: {2}", item.Url, item.ResponseCode, status));
            return (passed, status);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Info("[Host Check HTTP] URL: " + item.Url + " --> Catch clause");
            // Stands for no status at all, and goes through CheckHost into the analytics entry if
            // it is the last attempt.
            return (false, -1);
        }
    }
}
