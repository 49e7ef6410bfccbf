/*
 * Keeps the lock state of one item and places its UI beside the content. Toggle locks, owner
 * holds, animation authoring and states from the network each check whether they apply, replace
 * _state and go through UpdateState, which raises the lock event and, when asked,
 * OnSendStateOverNetwork. Initialize applies the record's lock, and
 * GenerateSetupBasedOnInputFields writes it back. LateUpdate places UIRoot from the viewer's size
 * and the camera, using the starting size that SetUIRoot stored.
 */
using System.Numerics;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Frame;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers;

/// <summary>The full viewer frame: also writes the version, lock and info-panel state, and collects garbage when it goes.</summary>
public class ViewerRoot : CommonViewerRoot, IContentViewer
{
    private ViewerState _state = ViewerState.CreateNew();
    private Vector2 _uiStartingSize;
    private bool _isEnvironmentViewer;
    private event Action<bool>? LockChanged;

    /// <summary>Set by the networked controller; without it the frame is master only outside a room.</summary>
    public Func<bool>? CheckForMasterClientFunc { get; set; }

    /// <summary>
    /// AuthoringAnimation does not count as locked here, though UpdateState can raise the lock
    /// event with true for it.
    /// </summary>
    public bool IsLocked => _state.ActiveState is ViewerState.State.Locked or ViewerState.State.Owned;
    public bool IsToggleLocked => _state.ActiveState == ViewerState.State.Locked;
    public string? OwnerId => _state.OwnerId;
    public ViewerState State => _state;

    /// <summary>A new handler hears the present lock at once.</summary>
    public event Action<bool>? OnLockChanged
    {
        add
        {
            // Called before subscribing, so the handler gets the present value once and later only
            // changes.
            value?.Invoke(IsLocked);
            LockChanged += value;
        }
        remove => LockChanged -= value;
    }

    public event Action<ViewerState>? OnSendStateOverNetwork;

    /// <summary>The item's UI root under the shared UI parent; placed beside the content every frame.</summary>
    public RectTransform? UIRoot { get; private set; }

    public bool Flip2DViewerUiToVisibleSide { get; set; } = true;

    /// <summary>Pulls a reset pose onto a quarter turn.</summary>
    public MultipleOfValueSnapper RotationSnapper { get; set; } = new() { value = 90f };

    public void SetUIRoot(RectTransform? uiRoot)
    {
        UIRoot = uiRoot;
        // Read now because LateUpdate overwrites SizeDelta with the placed size; setting the same
        // root again would take that placed size as the start.
        if (uiRoot is not null) UpdateUISize(uiRoot.SizeDelta);
    }

    public void UpdateUISize(Vector2 startingSize) => _uiStartingSize = startingSize;

    public override void Initialize(ContentViewerSetup contentViewerSetup, ContentViewerSpawner spawner, ContentSpace contentSpace)
    {
        _isEnvironmentViewer = contentViewerSetup.EnvironmentViewer;
        base.Initialize(contentViewerSetup, spawner, contentSpace);
        // LockedState true locks the frame only through SetToggleLock, which sends the change only
        // if this client is master.
        SetToggleLockIfMaster(contentViewerSetup.LockedState);
    }

    public override ContentViewerSetup GenerateSetupBasedOnInputFields()
    {
        var record = base.GenerateSetupBasedOnInputFields();
        record.Version = ApplicationVersion() ?? record.Version;
        // Only the toggle lock is saved: a frame in the Owned state writes false.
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
        // Locking also replaces Owned, but unlocking acts only on Locked: false on an Owned frame
        // falls to the return, so an owner's hold stays and nothing is raised or sent.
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
        // Only the id that holds the frame can release it; the comparison is ordinal, so case
        // matters.
        if (!string.Equals(_state.OwnerId, ownerId, StringComparison.Ordinal)) return;
        _state = _state.WithOwner(null).SetActiveState(ViewerState.State.Default);
        UpdateState(true, sendOverNetwork);
    }

    public void SetAnimationLock(bool state, string? ownerId)
    {
        var active = _state.ActiveState;
        // A toggle lock keeps authoring from starting, while an Owned frame lets it through.
        if (active == ViewerState.State.Locked) return;
        ViewerState.State next;
        if (state)
        {
            if (active == ViewerState.State.AuthoringAnimation) return;
            next = ViewerState.State.AuthoringAnimation;
        }
        else
        {
            // Authoring ends only for the id that began it; a call from another id changes
            // nothing.
            if (active != ViewerState.State.AuthoringAnimation || !string.Equals(ownerId, _state.OwnerId, StringComparison.Ordinal)) return;
            next = ViewerState.State.Default;
        }
        _state = _state.WithOwner(ownerId).SetActiveState(next);
        UpdateState(true, true);
    }

    public void NetworkReceiveState(ViewerState state)
    {
        if (state == _state) return;
        // Built from the local state, taking only the active state and owner from the received
        // one. UpdateState is then told not to send, so a received change is not echoed back.
        _state = _state.SetActiveState(state.ActiveState).WithOwner(state.OwnerId);
        UpdateState(false, false);
    }

    /// <summary>Back to unit scale, turned to face the user on a quarter turn, where it stands.</summary>
    public void ResetLocalTransform()
    {
        Transform.LocalScale = Vector3.One;
        var away = Transform.Position - MRPlatformReferences.GetCameraPosition();
        // Height is dropped so that the turn is about the vertical axis only: an offset of (1,
        // -0.6, 2) from the camera becomes (1, 0, 2).
        away.Y = 0f;
        Transform.Rotation = RotationSnapper.GetHardSnappedRotation(away, MultipleOfValueSnapper.AxisSnap.Y);
    }

    public static float CalculateRotationToViewer(Transform viewerTransform, Vector3 observerPosition, bool is3D) =>
        ViewerUIPlacement.CalculateRotationToViewer(viewerTransform, observerPosition, is3D);

    protected override void LateUpdate()
    {
        // Environment viewers get no placement, and without a UI root or a viewer there is nothing
        // to place.
        if (UIRoot is null || _isEnvironmentViewer || Viewer is not { } viewer) return;
        var placement = ViewerUIPlacement.Place(viewer.GetContentSize(), Transform.LocalScale, Transform.Position, Transform.Rotation,
            MRPlatformReferences.GetCameraPosition(), viewer.Is3DViewer(), GetContentType() == ContentType.Procedure, Flip2DViewerUiToVisibleSide, _uiStartingSize);
        UIRoot.Rotation = placement.Rotation;
        UIRoot.Position = placement.Position;
        UIRoot.SizeDelta = placement.Size;
    }

    /// <summary>
    /// Compares the state's active and last values, so callers must replace _state first; when the
    /// two are equal, nothing is raised or sent.
    /// </summary>
    private void UpdateState(bool isLocalUpdate, bool sendOverNetwork)
    {
        var active = _state.ActiveState;
        var last = _state.LastState;
        if (active == last) return;
        if (active == ViewerState.State.AuthoringAnimation || last == ViewerState.State.AuthoringAnimation)
        {
            // Entering or leaving authoring raises the event only for remote changes: Default to
            // AuthoringAnimation from the network raises true, while the same step made locally
            // raises nothing but can still be sent.
            if (!isLocalUpdate) LockChanged?.Invoke(active == ViewerState.State.AuthoringAnimation);
        }
        else if (IsHeld(active) || IsHeld(last))
        {
            // Locked to Owned raises true again, so handlers must accept a repeated value.
            LockChanged?.Invoke(IsHeld(active));
        }
        if (sendOverNetwork) OnSendStateOverNetwork?.Invoke(_state);
    }

    private static bool IsHeld(ViewerState.State state) => state is ViewerState.State.Locked or ViewerState.State.Owned;

    /// <summary>
    /// The controller's answer wins when its function is set. Otherwise a missing spawner counts as
    /// outside a room, which makes this client master.
    /// </summary>
    private bool IsMasterClient() => CheckForMasterClientFunc?.Invoke() ?? !(Spawner?.Room.InRoom ?? false);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ContentSystemManager.DoGarbageCollect();
    }

    private static string? ApplicationVersion() => Talven.Backend.Http.ApplicationInformationUtility.SafeInstance?.VersionString;
}
