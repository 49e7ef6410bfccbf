/*
 * Holds the menu's browser frame, which is null until something assigns the field.
 */
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;

namespace Talven.Common;

/// <summary>The lobby main menu.</summary>
public partial class SessionBrowser : Component
{
    public GenericBrowserFrame? _browserFrame;

    public GenericBrowserFrame? BrowserFrame => _browserFrame;
}
