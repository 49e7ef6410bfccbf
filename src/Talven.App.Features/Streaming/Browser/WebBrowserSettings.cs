namespace Talven.Streaming.Browser;

/// <summary>The browser's settings of the build: the start page of a new browser and the web search used for text that is no address.</summary>
public sealed class WebBrowserSettings
{
    static WebBrowserSettings() => Talven.Engine.StaticResets.Register("Streaming.WebBrowserSettings", () => Current = new WebBrowserSettings());

    public static WebBrowserSettings Current { get; set; } = new();

    /// <summary>The page a new browser opens; the desktop points it at its local server's start page.</summary>
    public string DefaultStartPage { get; set; } = "https://www.wikipedia.org/";

    /// <summary>
    /// Pages of this computer or the local network that the shared browser may open all the same (scheme, host, port and
    /// a path prefix): the desktop names its local server's demo pages here.
    /// Never filled from anything a user or a peer gives. Read on the pool as the page's requests are checked.
    /// </summary>
    public System.Collections.Concurrent.ConcurrentBag<string> AllowedLocalPages { get; set; } = new();

    /// <summary>Scheme, host and path of the web search; the query follows.</summary>
    public string WebSearchAddress { get; set; } = "https://duckduckgo.com/html/";
}
