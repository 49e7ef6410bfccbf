namespace Talven.Platform.WebView;

/// <summary>
/// Where a web view may go: http, https and about:blank. Addresses can come from other participants,
/// so file, data, javascript and every other scheme are refused.
/// </summary>
public static class WebUrlPolicy
{
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (url == "about:blank") return true;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && !string.IsNullOrEmpty(uri.Host);
    }
}
