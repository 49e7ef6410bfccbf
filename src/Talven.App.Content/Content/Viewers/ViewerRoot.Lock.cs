/*
 * Keeps the frame's lock as one ViewerState value that each operation replaces with a changed
 * copy. The public setters first check whether the present state allows the change, then
 * UpdateState compares the active with the last state, tells lock listeners and, if asked, raises
 * the network event. NetworkReceiveState takes the same path with sending off, so a received state
 * is not echoed back.
 */
using Talven.Content.Viewers.Frame;

namespace Talven.Content.Viewers;

/// <summary>The lock operations: a toggle lock, an owner's lock and the animation author's lock in one state.</summary>
public partial class ViewerRoot
{
    private ViewerState _state = ViewerState.CreateNew();
    private event Action<bool>? _lockChanged;

    public bool IsLocked => _state.ActiveState is ViewerState.State.Locked or ViewerState.State.Owned;
    public bool IsToggleLocked => _state.ActiveState == ViewerState.State.Locked;
    public string? OwnerId => _state.OwnerId;
    public ViewerState State => _state;

    /// <summary>A new handler hears the present lock at once.</summary>
    public event Action<bool>? OnLockChanged
    {
        add
        {
            // Called before it is added, with IsLocked as it stands; during AuthoringAnimation
            // that is false.
            value?.Invoke(IsLocked);
            _lockChanged += value;
        }
        remove => _lockChanged -= value;
    }

    public event Action<ViewerState>? OnSendStateOverNetwork;

    public override void LockViewer(bool lockState) => SetToggleLock(lockState, true);

    /// <summary>
    /// The lock changes on this client either way; master status just decides whether it is sent.
    /// </summary>
    public void SetToggleLockIfMaster(bool locked) => SetToggleLock(locked, IsMasterClient());

    public void SetToggleLock(bool state, bool sendOverNetwork)
    {
        var active = _state.ActiveState;
        // A toggle cannot break into animation authoring; that state ends through SetAnimationLock
        // or a received state.
        if (active == ViewerState.State.AuthoringAnimation) return;
        // Locking also takes over from Owned, but unlocking works from Locked alone: false while
        // Owned falls through to the return.
        if (state && active != ViewerState.State.Locked) _state = _state.SetActiveState(ViewerState.State.Locked);
        else if (!state && active == ViewerState.State.Locked) _state = _state.SetActiveState(ViewerState.State.Default);
        else return;
        UpdateState(true, sendOverNetwork);
    }

    public void SetOwnerLock(string? ownerId)
    {
        if (string.Equals(_state.OwnerId, ownerId, StringComparison.Ordinal)) return;
        _state = _state.WithOwner(ownerId).SetActiveState(ViewerState.State.Owned);
        UpdateState(true, true);
    }

    public void ReleaseOwnerLock(string? ownerId, bool sendOverNetwork)
    {
        if (!string.Equals(_state.OwnerId, ownerId, StringComparison.Ordinal)) return;
        _state = _state.WithOwner(null).SetActiveState(ViewerState.State.Default);
        UpdateState(true, sendOverNetwork);
    }

    public void SetAnimationLock(bool state, string? ownerId)
    {
        var active = _state.ActiveState;
        if (active == ViewerState.State.Locked) return;
        ViewerState.State next;
        if (state)
        {
            if (active == ViewerState.State.AuthoringAnimation) return;
            next = ViewerState.State.AuthoringAnimation;
        }
        else
        {
            // Authoring ends just for the owner id it was started with, compared ordinally.
            if (active != ViewerState.State.AuthoringAnimation || !string.Equals(ownerId, _state.OwnerId, StringComparison.Ordinal)) return;
            next = ViewerState.State.Default;
        }
        _state = _state.WithOwner(ownerId).SetActiveState(next);
        UpdateState(true, true);
    }

    public void NetworkReceiveState(ViewerState state)
    {
        if (state == _state) return;
        // Starts from the local state and takes over the active state and owner alone, not the
        // sender's last state.
        _state = _state.SetActiveState(state.ActiveState).WithOwner(state.OwnerId);
        UpdateState(false, false);
    }

    private void UpdateState(bool isLocalUpdate, bool sendOverNetwork)
    {
        var active = _state.ActiveState;
        var last = _state.LastState;
        // No change of active state means neither listeners nor the network hear anything.
        if (active == last) return;
        if (active == ViewerState.State.AuthoringAnimation || last == ViewerState.State.AuthoringAnimation)
        {
            // The author's own client gets no lock event for authoring; a receiving client hears
            // true when it starts and false when it ends.
            if (!isLocalUpdate) _lockChanged?.Invoke(active == ViewerState.State.AuthoringAnimation);
        }
        else if (IsHeld(active) || IsHeld(last))
        {
            // Default to Locked raises true, Owned to Default raises false, and Locked to Owned
            // raises true again.
            _lockChanged?.Invoke(IsHeld(active));
        }
        if (sendOverNetwork) OnSendStateOverNetwork?.Invoke(_state);
    }

    private static bool IsHeld(ViewerState.State state) => state is ViewerState.State.Locked or ViewerState.State.Owned;

    /// <summary>
    /// With no check function, a frame without a spawner or outside a room counts as master, and
    /// one in a room does not.
    /// </summary>
    private bool IsMasterClient() => CheckForMasterClientFunc?.Invoke() ?? !(Spawner?.Room.InRoom ?? false);
}
