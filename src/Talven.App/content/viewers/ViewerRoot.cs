using Talven.Content.Spaces;
using Talven.Content.Viewers.Frame;
using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>The full viewer frame: also writes the version, lock and info-panel state, and collects garbage when it goes.</summary>
public class ViewerRoot : CommonViewerRoot, IContentViewer
{
    private ViewerState _state = ViewerState.CreateNew();
    private event Action<bool>? LockChanged;

    /// <summary>Set by the networked controller; without it the frame is master only outside a room.</summary>
    public Func<bool>? CheckForMasterClientFunc { get; set; }

    public bool IsLocked => _state.ActiveState is ViewerState.State.Locked or ViewerState.State.Owned;
    public bool IsToggleLocked => _state.ActiveState == ViewerState.State.Locked;
    public string? OwnerId => _state.OwnerId;
    public ViewerState State => _state;

    /// <summary>A new handler hears the present lock at once.</summary>
    public event Action<bool>? OnLockChanged
    {
        add
        {
            value?.Invoke(IsLocked);
            LockChanged += value;
        }
        remove => LockChanged -= value;
    }

    public event Action<ViewerState>? OnSendStateOverNetwork;

    public override void Initialize(ContentViewerSetup contentViewerSetup, ContentViewerSpawner spawner, ContentSpace contentSpace)
    {
        base.Initialize(contentViewerSetup, spawner, contentSpace);
        SetToggleLockIfMaster(contentViewerSetup.LockedState);
    }

    public override ContentViewerSetup GenerateSetupBasedOnInputFields()
    {
        var record = base.GenerateSetupBasedOnInputFields();
        record.Version = ApplicationVersion() ?? record.Version;
        record.LockedState = IsToggleLocked;
        record.InfoPanelState = InfoPanelState;
        return record;
    }

    public override void LockViewer(bool lockState) => SetToggleLock(lockState, true);

    public void SetToggleLockIfMaster(bool locked) => SetToggleLock(locked, IsMasterClient());

    public void SetToggleLock(bool state, bool sendOverNetwork)
    {
        var active = _state.ActiveState;
        if (active == ViewerState.State.AuthoringAnimation) return;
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
            if (active != ViewerState.State.AuthoringAnimation || !string.Equals(ownerId, _state.OwnerId, StringComparison.Ordinal)) return;
            next = ViewerState.State.Default;
        }
        _state = _state.WithOwner(ownerId).SetActiveState(next);
        UpdateState(true, true);
    }

    public void NetworkReceiveState(ViewerState state)
    {
        if (state == _state) return;
        _state = _state.SetActiveState(state.ActiveState).WithOwner(state.OwnerId);
        UpdateState(false, false);
    }

    private void UpdateState(bool isLocalUpdate, bool sendOverNetwork)
    {
        var active = _state.ActiveState;
        var last = _state.LastState;
        if (active == last) return;
        if (active == ViewerState.State.AuthoringAnimation || last == ViewerState.State.AuthoringAnimation)
        {
            if (!isLocalUpdate) LockChanged?.Invoke(active == ViewerState.State.AuthoringAnimation);
        }
        else if (IsHeld(active) || IsHeld(last))
        {
            LockChanged?.Invoke(IsHeld(active));
        }
        if (sendOverNetwork) OnSendStateOverNetwork?.Invoke(_state);
    }

    private static bool IsHeld(ViewerState.State state) => state is ViewerState.State.Locked or ViewerState.State.Owned;

    private bool IsMasterClient() => CheckForMasterClientFunc?.Invoke() ?? !(Spawner?.Room.InRoom ?? false);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ContentSystemManager.DoGarbageCollect();
    }

    private static string? ApplicationVersion() => Talven.Backend.Http.ApplicationInformationUtility.SafeInstance?.VersionString;
}
