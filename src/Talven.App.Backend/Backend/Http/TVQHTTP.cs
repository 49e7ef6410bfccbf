using System.Net;
using Talven.Backend.Analytics;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Platform.Rooms;

namespace Talven.Backend.Http;

/// <summary>Makes the application's HTTP clients and holds the application-wide proxy switch.</summary>
public class TVQHTTP : MonoSingleton<TVQHTTP>
{
    static TVQHTTP() => StaticResets.Register("Http.TVQHTTP", () => IsUsingProxy = false);

    /// <summary>Whether new clients go through the system web proxy; set by the version check.</summary>
    public static bool IsUsingProxy { get; private set; }

    protected override void Awake()
    {
        IsUsingProxy = false;
        Log.Info("[HTTP] App version: " + ApplicationInformationUtility.Instance.ClientInformation.Version);
    }

    /// <summary>Turns the proxy switch on or off for clients made from now on.</summary>
    public static void EnableProxy(bool enabled)
    {
        Log.Info("[HTTP] Turning proxy " + (enabled ? "on" : "off"));
        IsUsingProxy = enabled;
        _ = new CustomAnalyticsEvent("HTTP", new Dictionary<string, object?> { ["Proxy"] = enabled });
        ApplyWebSocketProxy(GetProxyAddress());
    }

    /// <summary>Gives the room client's web-socket transport the same route: the proxy's host and port, or none.</summary>
    internal static void ApplyWebSocketProxy(string? proxyAddress)
    {
        if (string.IsNullOrEmpty(proxyAddress))
        {
            RoomClientSettings.ClearWebSocketProxy();
            return;
        }
        try
        {
            RoomClientSettings.WebSocketProxyAddress = new Uri(proxyAddress).Authority;
        }
        catch (Exception e)
        {
            // The transport keeps the address it had.
            Log.Exception(e);
        }
    }

    public static HttpClient NewHttpClient(ClientCertificateOption? certificateOption = null, bool addInfoHeaders = true, bool? useProxyOverride = null)
    {
        var client = new HttpClient(CreateHandler(certificateOption, useProxyOverride ?? IsUsingProxy));
        TWBackendTools.SetupRestClient(client, false, addInfoHeaders);
        return client;
    }

    /// <summary>A client whose requests each get their own time-out (10 s unless the request sets one).</summary>
    public static HttpClient NewHttpClientWithTimeout(bool addInfoHeaders = true, bool? useProxyOverride = null)
    {
        var inner = CreateHandler(null, useProxyOverride ?? IsUsingProxy);
        Log.Info("[HTTP] Instantiating new HTTP client " + (inner.UseProxy ? "using" : "not using") + " proxy");
        var client = new HttpClient(new TimeoutHandler { InnerHandler = inner }) { Timeout = Timeout.InfiniteTimeSpan };
        TWBackendTools.SetupRestClient(client, false, addInfoHeaders);
        return client;
    }

    internal static HttpClientHandler CreateHandler(ClientCertificateOption? certificateOption, bool useProxy)
    {
        var handler = new HttpClientHandler();
        if (certificateOption is { } option) handler.ClientCertificateOptions = option;
        handler.UseProxy = useProxy;
        if (useProxy) handler.Proxy = HttpClient.DefaultProxy;
        return handler;
    }

    /// <summary>The proxy address in use, or none while the switch is off or the destination is reached directly.</summary>
    public static string? GetProxyAddress() => IsUsingProxy ? GetProxyAddress(HttpClient.DefaultProxy) : null;

    public static string? GetProxyAddress(IWebProxy? proxy)
    {
        if (proxy is null) return null;
        var probeText = BackendEnvironmentSetup.GetLiveVersionCheckUrl();
        if (probeText is null) return null;
        var probe = new Uri(probeText);
        var used = proxy.GetProxy(probe);
        string? result = used is null || used == probe ? null : used.ToString();
        Log.Info("[HTTP] Proxy url: " + result);
        return result;
    }
}
