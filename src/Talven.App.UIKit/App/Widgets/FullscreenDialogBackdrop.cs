/*
 * Holds the movement lock while a backdrop is enabled, under a key created for this instance, so
 * that backdrops do not release one another's locks. The key is created once the lock's holder is
 * known; from then on enabling locks and disabling unlocks.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.App.Widgets;

/// <summary>Locks locomotion under a key of its own while the backdrop is shown.</summary>
public class FullscreenDialogBackdrop : Component
{
    private NavigationInputState? _navigationInputState;
    /// <summary>
    /// Null until the holder is known, which makes OnEnable and OnDisable do nothing before then.
    /// </summary>
    private string? _lockKey;

    public string? LockKey => _lockKey;

    protected override void Awake() =>
        TalvenStateManager.WaitForSingleton<NavigationInputState>(this, () =>
        {
            _navigationInputState = TalvenStateManager.GetSingleton<NavigationInputState>(true);
            _lockKey = AggregatedLockedStateField.CreateKey();
            // Shown before the holder existed: take the lock now.
            if (IsActiveAndEnabled) _navigationInputState?.MovementLock.LockForKey(_lockKey);
        });

    protected override void OnEnable()
    {
        if (_lockKey is not null && SceneObject.ActiveInHierarchy) _navigationInputState?.MovementLock.LockForKey(_lockKey);
    }

    protected override void OnDisable()
    {
        if (_lockKey is not null) _navigationInputState?.MovementLock.UnlockForKey(_lockKey);
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);
}
