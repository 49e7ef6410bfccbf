/*
 * Counts the enabled blockers in a static set and reports input as blocked while the set is not
 * empty. The first blocker to be enabled takes the movement lock and the last to be disabled
 * releases it. The holder of the lock may turn up later than the blockers, so OnHolderKnown
 * catches up on a lock that is due.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.App.Widgets;

/// <summary>While any blocker is active, all input counts as blocked and locomotion is locked under one key.</summary>
public class AllInputBlocker : Component
{
    private const string NavLock = "AllInputBlocker";
    private static readonly HashSet<AllInputBlocker> _activeBlockers = new();
    private static NavigationInputState? _navigationInputState;

    /// <summary>
    /// The set and the holder are static and outlive single components, so a registered reset
    /// clears both.
    /// </summary>
    static AllInputBlocker() => StaticResets.Register("Widgets.AllInputBlocker", () =>
    {
        _activeBlockers.Clear();
        _navigationInputState = null;
    });

    public static bool IsInputBlocked => _activeBlockers.Count > 0;

    public static string NavLockKey => NavLock;

    protected override void Awake()
    {
        if (_navigationInputState is not null) return;
        TalvenStateManager.WaitForSingleton<NavigationInputState>(this, OnHolderKnown);
    }

    // A blocker shown before the holder existed still locks once it arrives.
    private static void OnHolderKnown()
    {
        // Several blockers may have been waiting; the first call stores the holder and the rest
        // stop here.
        if (_navigationInputState is not null) return;
        _navigationInputState = TalvenStateManager.GetSingleton<NavigationInputState>(true);
        if (_activeBlockers.Count > 0) _navigationInputState?.MovementLock.LockForKey(NavLock);
    }

    protected override void OnEnable()
    {
        if (!_activeBlockers.Add(this)) return;
        // With blockers A and B, A locks and B changes nothing; disabling A leaves one in the set,
        // and disabling B unlocks.
        if (_activeBlockers.Count == 1) _navigationInputState?.MovementLock.LockForKey(NavLock);
    }

    protected override void OnDisable()
    {
        if (!_activeBlockers.Remove(this)) return;
        if (_activeBlockers.Count == 0) _navigationInputState?.MovementLock.UnlockForKey(NavLock);
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);
}
