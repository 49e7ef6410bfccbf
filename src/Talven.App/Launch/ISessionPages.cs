using Talven.Common;
using Talven.ContentSystem.GenericBrowser;

namespace Talven.Launch;

/// <summary>The lobby's session browser as its tab bars and space lists see it: the page it shows and its frame.</summary>
public interface ISessionPages
{
    /// <summary>Shows a page as a tab's click does.</summary>
    void SetViewThroughButton(BrowserMode view);

    /// <summary>The frame the lists sit in, where their notices show.</summary>
    GenericBrowserFrame? BrowserFrame { get; }
}
