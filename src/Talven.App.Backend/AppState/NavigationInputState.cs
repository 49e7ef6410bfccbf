/*
 * Collects the reasons to block movement under string keys, so that independent callers can each
 * hold the lock.
 */
using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>Locomotion is blocked while any key holds <see cref="MovementLock"/>.</summary>
public class NavigationInputState : StateHolder<NavigationInputState>
{
    /// <summary>
    /// Use these constants to lock and release, since the spelling and casing of the keys differ.
    /// </summary>
    public const string InitialLoadingKey = "InitialLoading";
    public const string SsoBrowserKey = "SsoBrowser";
    public const string CreateFreeUserBrowserKey = "CreateFreeUserBrowser";
    public const string SessionBrowserKey = "sessionbrowser";

    public AggregatedLockedStateField MovementLock = new();
}
