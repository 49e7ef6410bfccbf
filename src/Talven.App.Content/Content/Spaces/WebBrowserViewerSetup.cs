namespace Talven.Content.Spaces;

/// <summary>A placed web page: its address and its last reported title.</summary>
public class WebBrowserViewerSetup : ContentViewerSetup
{
    public string? Url;
    public string? WebPageTitle;
}
