using Talven.AppState;
using Talven.Engine;

namespace Talven.Xr.Rig.Platforms.Shared;

/// <summary>
/// Publishes the navigation-input state and holds its movement lock while the space loading screen shows.
/// The loading screen's shown event is handed to <see cref="OnLoadUiShown"/>.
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
    }

    protected override void OnDestroy()
    {
        _navigationInputState?.UnPublish();
        _navigationInputState = null;
    }

    public void OnLoadUiShown(bool shown)
    {
        if (_navigationInputState is null) return;
        if (shown) _navigationInputState.MovementLock.LockForKey(LoadUiKey);
        else _navigationInputState.MovementLock.UnlockForKey(LoadUiKey);
    }
}
