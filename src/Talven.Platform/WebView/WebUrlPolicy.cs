using System.Net;

namespace Talven.Platform.WebView;

/// <summary>
/// Where a web view may go: http, https and about:blank. Addresses can come from other participants,
/// so file, data, javascript and every other scheme are refused, and so are the local server's own
/// API and token addresses on this machine: their answers are for the application, not for a page
/// (or a shared browser every participant watches). The sign-in pages a view is sent to stay allowed.
/// </summary>
public static class WebUrlPolicy
{
    /// <summary>Paths of a server on this machine that a view never shows.</summary>
    private static readonly string[] LocalServicePaths = ["/api/", "/connect/token", "/connect/revocation", "/connect/userinfo", "/.well-known/"];

    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (url == "about:blank") return true;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && !string.IsNullOrEmpty(uri.Host)
            && !IsLocalService(uri);
    }

    /// <summary>Why the address is refused, as the view reports it.</summary>
    public static string Refusal(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && IsLocalService(uri)
            ? "the local server's own addresses are not shown"
            : "only http and https pages can be shown";

    private static bool IsLocalService(Uri uri)
    {
        if (!IsThisMachine(uri.Host)) return false;
        // The path as the server reads it: escapes and doubled slashes do not hide it.
        string path = Uri.UnescapeDataString(uri.AbsolutePath).Replace('\\', '/');
        while (path.Contains("//", StringComparison.Ordinal)) path = path.Replace("//", "/", StringComparison.Ordinal);
        foreach (var prefix in LocalServicePaths)
            if (path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || path.Equals(prefix.TrimEnd('/'), StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    private static bool IsThisMachine(string host)
    {
        host = host.TrimEnd('.');
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host.Trim('[', ']'), out var ip) && (IPAddress.IsLoopback(ip) || ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)
            || ip.IsIPv4MappedToIPv6 && IPAddress.IsLoopback(ip.MapToIPv4()));
    }
}
