using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Platform.WebView;

namespace Talven.Streaming.Browser;

/// <summary>
/// The shared web browser of a space. Here its role, its page's view and the address comparison the private
/// browser windows use; until the shared session is built it shows the interim panel.
/// </summary>
public class WebBrowserViewer : InterimViewer
{
    public enum WebBrowserRole { Active = 0, Viewer = 1, Inactive = 2, Unassigned = 3, ActiveBrowsing = 4, Terminated = 5, Offline = 6, StreamingError = 7 }

    /// <summary>The page's view; the template sets it.</summary>
    public WebViewCanvas? _webView;

    public WebBrowserRole Role { get; private set; } = WebBrowserRole.Unassigned;

    /// <summary>Old role, new role.</summary>
    public event Action<WebBrowserRole, WebBrowserRole>? WebBrowserRoleChanged;

    public WebViewCanvas? GetWebView() => _webView is { IsDestroyed: false } view ? view : null;

    /// <summary>Switches to a role on the next frame, as a role change always comes back later.</summary>
    public void ChangeWebBrowserState(WebBrowserRole role) => EngineLoop.Post(() =>
    {
        if (IsDestroyed || Role == role) return;
        var old = Role;
        Role = role;
        WebBrowserRoleChanged?.Invoke(old, role);
    });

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
