using Talven.Engine;

namespace Talven.Streaming.Browser.Shared;

/// <summary>Whether a failed page load concerns the address last loaded; the shared browser and the sign-in browser ask it.</summary>
public static class WebAddress
{
    /// <summary>
    /// True when both addresses name the same host, port, path, query and fragment (scheme and user info aside,
    /// ignoring case), and when either is no absolute address.
    /// </summary>
    public static bool Compare(string? newUrl, string? oldUrl)
    {
        if (!Uri.TryCreate(newUrl ?? "", UriKind.Absolute, out var a) || !Uri.TryCreate(oldUrl ?? "", UriKind.Absolute, out var b)) return true;
        const UriComponents parts = UriComponents.Host | UriComponents.Port | UriComponents.Path | UriComponents.Query | UriComponents.Fragment;
        try
        {
            if (Uri.Compare(a, b, parts, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) == 0) return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return true;
        }
        Log.Info("[WebAddress] Ignoring page load fail of " + Page(newUrl!) + " since it is different from last loaded URL" + Page(oldUrl!));
        return false;
    }

    // Addresses can carry codes and tokens in their query; the log names the page only.
    private static string Page(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }
}
