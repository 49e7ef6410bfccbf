namespace Talven.Common.Multiplayer;

/// <summary>
/// Who this device holds as the shared browser's active user and which browser is active; the browser manager
/// keeps it, and the hub checks the active user's calls against it.
/// </summary>
public interface IActiveBrowserRecord
{
    /// <summary>Actor number of the active user; -1 for nobody.</summary>
    int ActiveBrowserUser { get; }

    /// <summary>Viewer id of the active browser; empty for none.</summary>
    string ActiveBrowserId { get; }
}
