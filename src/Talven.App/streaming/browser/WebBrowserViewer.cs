using Talven.Engine;

namespace Talven.Streaming.Browser;

/// <summary>The shared web browser of a space; here only its address comparison, which the private browser windows use.</summary>
public class WebBrowserViewer : Component
{
    /// <summary>
    /// True when both addresses name the same host, port, path, query and fragment (scheme and user info aside,
    /// ignoring case), and when either is no absolute address.
    /// </summary>
    public static bool WebAddressCompare(string? newUrl, string? oldUrl)
    {
        if (!Uri.TryCreate(newUrl, UriKind.Absolute, out var a) || !Uri.TryCreate(oldUrl, UriKind.Absolute, out var b)) return true;
        const UriComponents parts = UriComponents.Host | UriComponents.Port | UriComponents.Path | UriComponents.Query | UriComponents.Fragment;
        if (Uri.Compare(a, b, parts, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) == 0) return true;
        Log.Info("Ignoring page load fail of " + Page(newUrl!) + " since it is different from last loaded URL" + Page(oldUrl!));
        return false;
    }

    // Addresses can carry codes and tokens in their query; the log names the page only.
    private static string Page(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }
}
