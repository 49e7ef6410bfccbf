using Talven.ContentSystem.GenericBrowser;

namespace Talven.Demos.ContentBrowser;

/// <summary>A file of the browser demo, found by its title.</summary>
public sealed class BrowserDemoEntry : GenericFileEntry
{
    public override void BuildSearchString() =>
        SearchString = FileInfo?.GetDisplayTitle()?.ToLower(System.Globalization.CultureInfo.CurrentCulture);
}
