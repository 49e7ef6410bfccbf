using System.Net;
using System.Net.Sockets;

namespace Talven.Streaming.Browser.Shared;

/// <summary>
/// Where the shared browser may go. Its page is loaded by whoever holds the role and streamed to everyone, and an
/// address can come from another participant, so addresses of this computer, of the local network and of the
/// application's own server are refused for every member, the host too, unless the build allows a page by name.
/// </summary>
public static class SharedBrowserAddress
{
    public const string RefusedFormat = "The shared browser does not open {0}: {1}.";
    public const string LoopbackReason = "it is an address of this computer";
    public const string PrivateReason = "it is an address of the local network";
    public const string OwnServerReason = "it is an address of the application's own server";
    public const string NameLoopbackReason = "its name leads to an address of this computer";
    public const string NamePrivateReason = "its name leads to an address of the local network";
    public const string UnknownNameReason = "its name could not be looked up in time";

    /// <summary>Null when the shared browser may open the address; otherwise the sentence that says why not.</summary>
    public static string? Refusal(string? url, IReadOnlyCollection<string>? allowedPages = null, IReadOnlyCollection<string>? ownServers = null)
    {
        if (string.IsNullOrWhiteSpace(url) || url == "about:blank") return null;
        // Other schemes and malformed addresses are the web view's to refuse.
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return null;
        if (allowedPages is not null && allowedPages.Any(p => Under(uri, p))) return null;
        string? reason = HostReason(uri);
        if (reason is null && ownServers is not null && ownServers.Any(s => SameAuthority(uri, s))) reason = OwnServerReason;
        return reason is null ? null : Sentence(uri, reason);
    }

    /// <summary>
    /// As <see cref="Refusal"/>, and a host given by name is looked up too: a name that leads to this computer or the
    /// local network is refused as its address would be. A name that cannot be looked up passes, since the browser
    /// cannot reach it either; one whose look-up takes too long is refused.
    /// </summary>
    public static async Task<string?> RefusalAsync(string? url, IReadOnlyCollection<string>? allowedPages, IReadOnlyCollection<string>? ownServers,
        HostAddressLookup lookup, CancellationToken token)
    {
        if (Refusal(url, allowedPages, ownServers) is { } refusal) return refusal;
        if (NamedHost(url, allowedPages) is not { } uri) return null;
        IPAddress[] addresses;
        try
        {
            addresses = await lookup.ResolveAsync(uri.IdnHost.TrimEnd('.'), token);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return null;
        }
        catch (TimeoutException)
        {
            // Its address stays unknown, so the browser is not sent there.
            return Sentence(uri, UnknownNameReason);
        }
        foreach (var address in addresses)
            if (Classify(address) is { } reason) return Sentence(uri, reason == LoopbackReason ? NameLoopbackReason : NamePrivateReason);
        return null;
    }

    /// <summary>The address when its host is a name to look up before it may be opened, else null.</summary>
    public static Uri? NamedHost(string? url, IReadOnlyCollection<string>? allowedPages = null)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return null;
        if (uri.HostNameType != UriHostNameType.Dns || allowedPages is not null && allowedPages.Any(p => Under(uri, p))) return null;
        return uri;
    }

    private static string Sentence(Uri uri, string reason) => string.Format(RefusedFormat, uri.GetLeftPart(UriPartial.Authority), reason);

    private static string? HostReason(Uri uri)
    {
        string host = uri.IdnHost.TrimEnd('.');
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase))
            return LoopbackReason;
        if (uri.HostNameType is not (UriHostNameType.IPv4 or UriHostNameType.IPv6) || !IPAddress.TryParse(host.Trim('[', ']'), out var address))
            return null;
        return Classify(address);
    }

    /// <summary>The reason an address literal is refused, or null for a public one.</summary>
    public static string? Classify(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any)) return LoopbackReason;
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            var b = address.GetAddressBytes();
            bool local = b[0] == 0 || b[0] == 10 || (b[0] == 172 && (b[1] & 0xF0) == 16) || (b[0] == 192 && b[1] == 168)
                || (b[0] == 169 && b[1] == 254) || (b[0] == 100 && (b[1] & 0xC0) == 64) || b[0] >= 224;
            return local ? PrivateReason : null;
        }
        if (address.IsIPv6LinkLocal || address.IsIPv6SiteLocal || address.IsIPv6UniqueLocal || address.IsIPv6Multicast) return PrivateReason;
        return null;
    }

    private static bool SameAuthority(Uri uri, string server) =>
        Uri.TryCreate(server, UriKind.Absolute, out var s) && string.Equals(s.IdnHost, uri.IdnHost, StringComparison.OrdinalIgnoreCase) && s.Port == uri.Port;

    // A page allowed by name: the same scheme, host and port, and a path at or below the allowed one.
    private static bool Under(Uri uri, string page) =>
        Uri.TryCreate(page, UriKind.Absolute, out var p) && p.Scheme == uri.Scheme && SameAuthority(uri, page)
        && uri.AbsolutePath.StartsWith(p.AbsolutePath, StringComparison.Ordinal);
}
