/*
 * Finds a working route to the version endpoint and turns the answer into shared state.
 * VersionCheck tries a direct call and then a proxied one through CallCheckVersionApi, which also
 * stores the endpoints and the proxy choice. The first answer goes to OnSuccess, which sets the
 * proxy mode, publishes the answer, starts the host probes and calls the caller back. When both
 * calls fail, the caller's error callback decides on another round. The probes are not awaited, so
 * they can still report bad hosts and log the user out after VersionCheck has returned.
 */
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.AppState;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;

namespace Talven.App.Startup;

/// <summary>
/// Asks the backend's version endpoint whether this build may run and where its services are, first without
/// and then with the proxy, and publishes the endpoints. 426 means the application is too old.
/// </summary>
public class VersionChecker
{
    private readonly TalvenUserState _talvenUserState;

    public VersionChecker(TalvenUserState talvenUserState) => _talvenUserState = talvenUserState;

    /// <summary>The pause before the next round when the error callback asks for a retry.</summary>
    internal TimeSpan RetryPause { get; init; } = TimeSpan.FromMilliseconds(1000);

    /// <summary>Runs until a success, or until <paramref name="onNetworkError"/> is missing or answers false.</summary>
    public async Task VersionCheck(Action<VersionResponse>? onSuccess, Func<TalvenHttpError, bool>? onNetworkError, CancellationToken cancellationToken = default)
    {
        var endpointState = await TalvenStateManager.GetSingletonAsync<BackendEnvironmentSetup.EndpointsState>(this);
        while (true)
        {
            // Cancellation is noticed here and during the pause, and ends the method with an
            // exception; a call already under way runs to its end.
            cancellationToken.ThrowIfCancellationRequested();
            Log.Info("[HTTP] Attempting to connect without proxy");
            // The error of the direct call is dropped, so the callback below only hears about the
            // proxied one.
            var (answer, _) = await CallCheckVersionApi(false, endpointState);
            if (answer is not null)
            {
                Log.Info("[HTTP] Connected without proxy");
                OnSuccess(answer, false, onSuccess);
                return;
            }
            Log.Info("[HTTP] Attempting to connect with proxy");
            (answer, var error) = await CallCheckVersionApi(true, endpointState);
            if (answer is not null)
            {
                Log.Info("[HTTP] Connected with proxy");
                OnSuccess(answer, true, onSuccess);
                return;
            }
            // The error is set whenever the answer is null, so the callback receives a real one.
            // The event below is sent only when the caller gives up, not for each failed round.
            if (onNetworkError is null || !onNetworkError(error!))
            {
                _ = new CustomAnalyticsEvent("HTTP", new Dictionary<string, object?> { ["Error"] = "Could neither connect using proxy nor without" });
                return;
            }
            Log.Info("[VersionChecker] Will retry shortly");
            await Task.Delay(RetryPause, cancellationToken);
        }
    }

    /// <summary>One version check; exactly one of the two results is set.</summary>
    public static async Task<(VersionResponse? Answer, TalvenHttpError? Error)> CallCheckVersionApi(bool useProxy, BackendEnvironmentSetup.EndpointsState endpointState)
    {
        // Failures in here, from a timeout to unreadable JSON, become an error result, so the
        // caller goes on to the proxy or its callback instead of seeing an exception.
        try
        {
            using var client = TVQHTTP.NewHttpClientWithTimeout(true, useProxy);
            using var response = await client.GetAsync(BackendEnvironmentSetup.GetVersionCheckUrl());
            var body = await TWBackendTools.UnpackResponseString(response);
            // An empty body fails even with a success status, so the error can carry 200. A 426
            // also leaves here as a plain error with its code, for the callback to interpret.
            if (!response.IsSuccessStatusCode || string.IsNullOrWhiteSpace(body))
                return (null, new TalvenHttpError((int)response.StatusCode, response.ReasonPhrase, true));

            Log.Info("Got OK response " + body);
            var answer = JsonHelper.FromJson<VersionResponse>(body.Trim());
            // Thrown before the state is written, so an answer without endpoints leaves the
            // previous ones in place.
            var endpoints = answer.BackendEndpoints ?? throw new InvalidDataException("The answer has no BackendEndpoints.");
            Log.Info("Got version endpoint response\nidentity " + answer.identityServerBaseUrl
                + "\nstorage " + answer.storageBaseUrl
                + "\nwatermark " + (answer.watermark ?? "NULL")
                + "\nStorageUrl: " + endpoints.StorageUrl
                + "\nPortalUrl: " + endpoints.PortalUrl
                + "\nIdentityServerLoginUrl: " + endpoints.IdentityServerUrl
                + "\nEntraIdTokenUrl: " + endpoints.EntraIdTokenUrl
                + "\nEntraIdAuthorizeUrl: " + endpoints.EntraIdAuthorizeUrl);
            // The endpoints and the route that reached them belong together, so both are set in
            // one callback group.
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
            return (null, new TalvenHttpError(TalvenErrorStatus.BadRequest, string.Format("Error checking version: {0}", e), true));
        }
    }

    /// <summary>
    /// The proxy mode is set first, so that requests made by listeners to the version answer, or by
    /// onSuccess, already take the route that worked.
    /// </summary>
    private void OnSuccess(VersionResponse answer, bool useProxy, Action<VersionResponse>? onSuccess)
    {
        TVQHTTP.EnableProxy(useProxy);
        _talvenUserState.VersionResponse.Set(answer);
        // Started without waiting: onSuccess can run before the hosts are checked, and their
        // failures arrive later through the user state.
        _ = TestPortsAndEndpoints(answer);
        AnalyticsManager.DidCheckVersion = true;
        onSuccess?.Invoke(answer);
    }

    /// <summary>Probes the listed hosts one after another; a failing blocking host stops the application's use.</summary>
    public async Task TestPortsAndEndpoints(VersionResponse answer)
    {
        // A missing list counts as empty, and then no host is probed.
        var hosts = answer.HostCheckListV2 ?? new List<HostCheckItem>();
        if (hosts.Count == 0) return;
        using var http = TVQHTTP.NewHttpClientWithTimeout(false);
        var checker = new HostChecker(http);
        var bad = new List<HostCheckItem>();
        foreach (var host in hosts)
        {
            var result = await checker.CheckHostAsync(host);
            var entries = new Dictionary<string, object?> { ["Success"] = result.Passed, ["Host"] = host.DisplayHost };
            if (result.LastStatusCode is { } status) entries["StatusCode"] = status;
            _ = new CustomAnalyticsEvent("HostCheck", entries);
            if (result.Passed) continue;
            // Gets its own copy of the entries, so the two events do not share one dictionary.
            _ = new CustomAnalyticsEvent("PortBlockedEvent", new Dictionary<string, object?>(entries));
            // A failing host that does not block the start is only reported to analytics.
            if (!host.BlockAppStart) continue;
            bad.Add(host);
            // Publishes a fresh copy, since bad keeps growing. If blocking hosts A and C fail and
            // B passes, listeners get a list with A, then another with A and C.
            _talvenUserState.BadHostChecks.Set(new List<HostCheckItem>(bad));
            // Raised at the first blocking failure, so listeners need not wait for the remaining
            // probes.
            _talvenUserState.CantConnectToHosts.Set(true, true);
        }
        if (bad.Count == 0) return;
        // Logs out once, after the whole list is checked, however many hosts failed. The flag is
        // then set again, so it holds after the logout as well.
        _talvenUserState.CallbackHandler?.UserLogout();
        _talvenUserState.CantConnectToHosts.Set(true, true);
    }
}
