/*
 * Owns a NavigationInputState from Awake to OnDestroy and turns each ContentLoaderUI.ActiveState
 * event into locking or unlocking its MovementLock under one key.
 */
using Talven.AppState;
using Talven.Content.Loading;
using Talven.Engine;

namespace Talven.Xr.Rig.Platforms.Shared;

/// <summary>
/// Publishes the navigation-input state and holds its movement lock while the space loading screen shows.
/// </summary>
public class NavigationInputManagerVr : Component
{
    public const string LoadUiKey = "loadUi";

    private NavigationInputState? _navigationInputState;

    public NavigationInputState? State => _navigationInputState;

    protected override void Awake()
    {
        _navigationInputState = new NavigationInputState();
        _navigationInputState.Publish(true);
        ContentLoaderUI.ActiveState += OnLoadUiShown;
    }

    protected override void OnDestroy()
    {
        // Detached before the state is unpublished and dropped, so later loading events no longer
        // reach this component.
        ContentLoaderUI.ActiveState -= OnLoadUiShown;
        _navigationInputState?.UnPublish();
        _navigationInputState = null;
    }

    public void OnLoadUiShown(bool shown)
    {
        // The method is public, so a call before Awake or after OnDestroy finds no state and does
        // nothing.
        if (_navigationInputState is null) return;
        if (shown) _navigationInputState.MovementLock.LockForKey(LoadUiKey);
        else _navigationInputState.MovementLock.UnlockForKey(LoadUiKey);
    }
}
