/*
 * Runs the local life of a grabbable tool: Awake remembers the wrist slot and listens to the
 * NetworkedToolWrapper, Grab stops the destroy timer and blocks the hand's menu, and Release
 * restarts the timer and unblocks it. When the timer ends, a wrapper with SpawnDelayed only
 * despawns its networked tool, while others are destroyed whole. Spawning takes the wrapper out of
 * its slot; OnToolDespawned puts it back with the pose saved in Awake. Subclasses that override
 * these methods must call the base, since the timer, the menu block and the subscriptions live
 * here.
 */
using System.Collections;
using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Platform.InputToolkit;
using Talven.XRCore;
using static Talven.XRCore.BaseXRDeviceManager;

namespace Talven.Xr.Interaction.Tools;

/// <summary>
/// The local, grabbable part of a hand tool. It destroys itself on timers while nobody holds it, blocks the
/// grabbing hand's wrist menu, and, when it lives in a wrist slot, leaves the slot while its networked tool
/// exists and returns when that tool despawns.
/// </summary>
public abstract class ToolWrapperBase : Component, IUsesServices
{
    /// <summary>
    /// Static events outlive the wrappers, so the registered reset drops their subscribers.
    /// </summary>
    static ToolWrapperBase() => StaticResets.Register("Xr.Tools.ToolWrapperBase", () => { OnToolGrabbed = null; OnToolReleased = null; });

    [SerializeField] internal float _initialDestroyDelayTime = 5f;
    [SerializeField] internal float _releaseDestroyDelayTime = 3f;
    [SerializeField] internal bool _destroyAfterTime = true;
    [SerializeField] internal SceneObject? _placeholderGraphic;
    [SerializeField] internal bool _lerpScaleOnGrab;
    [SerializeField] internal Vector3 _grabbedScale = Vector3.One;

    /// <summary>Handed in by the composition root; its hand menus learn which hand holds the tool.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    private Routine? _destroyRoutine;
    /// <summary>
    /// Null for a tool that started without a parent; the saved pose and button below then keep
    /// their defaults and are not used.
    /// </summary>
    private Transform? _originalParent;
    private Vector3 _originalLocalPos;
    private Quaternion _originalLocalRotation = Quaternion.Identity;
    private Vector3 _originalLocalScale = Vector3.One;
    private WristButton? _originalParentButton;
    private bool _active;
    private Collider? _collider;
    private NetworkedToolWrapper? _toolWrapper;
    /// <summary>
    /// Kept after a release and changed only by the next grab, so a despawn can still unblock the
    /// same hand.
    /// </summary>
    private Handedness _handedness;
    private bool _isGrabbed;
    private Tween? _grabTween;
    private ContentSpaceManager? _spaces;

    public static event Action? OnToolGrabbed;

    public static event Action? OnToolReleased;

    /// <summary>Raised when this wrapper's networked tool despawned.</summary>
    public event Action? OnToolHasDespawned;

    public bool IsGrabbed => _isGrabbed;

    public bool IsActivated => _active;

    public Handedness GrabbingHand => _handedness;

    public NetworkedToolWrapper? ToolWrapper => _toolWrapper;

    public Transform? OriginalParent => _originalParent;

    /// <summary>True while the self-destruction timer runs.</summary>
    public bool IsDestroyTimerRunning => _destroyRoutine is { IsRunning: true };

    protected Collider? WrapperCollider => _collider;

    protected static void RaiseToolGrabbed() => OnToolGrabbed?.Invoke();

    protected static void RaiseToolReleased() => OnToolReleased?.Invoke();

    public virtual void Activate() => _active = true;

    public virtual void Deactivate() => _active = false;

    protected override void Awake()
    {
        _spaces = ContentSpaceManager.ExistingInstance;
        if (_spaces is not null) _spaces.ContentSpaceUnloaded += OnSpaceUnloaded;
        _toolWrapper = GetComponent<NetworkedToolWrapper>();
        _toolWrapper?.AddSpawnEventListener(OnToolSpawned);
        _toolWrapper?.AddDespawnEventListener(OnToolDespawned);
        _placeholderGraphic?.SetActive(true);
        _originalParent = Transform.Parent;
        if (_originalParent is null) return;
        _originalLocalPos = Transform.LocalPosition;
        _originalLocalRotation = Transform.LocalRotation;
        _originalLocalScale = Transform.LocalScale;
        _originalParentButton = _originalParent.SceneObject.GetComponentInParent<WristButton>(true);
        _originalParentButton?.Set3DMode(true);
    }

    protected override void Start()
    {
        _collider ??= GetComponent<Collider>();
        // A hand may take the tool in the frame it appears, before this start: a held tool has no timer.
        if (!_isGrabbed) DestroyDelayed(_initialDestroyDelayTime);
    }

    private void OnSpaceUnloaded(ContentSpace _) => Destroy(SceneObject);

    public virtual void OnToolSpawned(SceneObject tool)
    {
        if (_originalParent is not null)
        {
            // Keeps the world pose, so the tool does not jump when it leaves the slot.
            Transform.SetParent(null, true);
            if (_originalParentButton is not null)
            {
                _originalParentButton.Set3DMode(false);
                _originalParentButton.Show();
            }
        }
        _placeholderGraphic?.SetActive(false);
    }

    public virtual void OnToolDespawned(SceneObject tool)
    {
        // Goes first so that a listener such as ReturnFlight.End stops moving and shrinking the
        // tool before its slot pose is restored.
        OnToolHasDespawned?.Invoke();
        _placeholderGraphic?.SetActive(true);
        // A slot destroyed in the meantime leaves the wrapper where it is, without a parent.
        if (_originalParent is { IsDestroyed: false } parent)
        {
            Transform.SetParent(parent, false);
            Transform.LocalPosition = _originalLocalPos;
            Transform.LocalRotation = _originalLocalRotation;
            Transform.LocalScale = _originalLocalScale;
            _originalParentButton?.Set3DMode(true);
        }
        UnblockGrabbingHand();
    }

    protected override void OnDestroy()
    {
        if (PlatformState.IsQuitting) return;
        if (_spaces is not null) _spaces.ContentSpaceUnloaded -= OnSpaceUnloaded;
        _spaces = null;
        if (_toolWrapper is not null)
        {
            // Unsubscribing comes before Despawn, so OnToolDespawned does not try to return a
            // dying wrapper to its slot. Without SpawnDelayed, the NetworkedToolWrapper despawns
            // in its own OnDestroy.
            _toolWrapper.RemoveSpawnEventListener(OnToolSpawned);
            _toolWrapper.RemoveDespawnEventListener(OnToolDespawned);
            if (_toolWrapper.SpawnDelayed) _toolWrapper.Despawn();
        }
        _toolWrapper = null;
        KillGrabTween();
    }

    public virtual void Grab(Pointer? pointer)
    {
        StopDestroyDelayed();
        // A grab can come before Start, which otherwise fetches the collider.
        _collider ??= GetComponent<Collider>();
        if (_collider is not null) _collider.IsTrigger = true;
        // Cleared first, so a grab without a controller leaves no earlier hand to be unblocked
        // later.
        _handedness = Handedness.None;
        _isGrabbed = true;
        KillGrabTween();
        if (_lerpScaleOnGrab)
            _grabTween = Tweens.To(() => Transform.LocalScale, s => Transform.LocalScale = s, _grabbedScale, 0.25f).SetTarget(this);
        // Without a controller the tool still counts as held, but no menu is blocked and
        // OnToolGrabbed is not raised.
        if (pointer?.Controller is not { } controller) return;
        _handedness = controller.ControllerHandedness;
        if (GetXRDevicetype(_handedness, out var type)) Services?.Get<HandMenus>()?.Block(type);
        RaiseToolGrabbed();
    }

    public virtual void Release(Pointer? pointer)
    {
        DestroyDelayed(_releaseDestroyDelayTime);
        if (_collider is not null) _collider.IsTrigger = false;
        UnblockGrabbingHand();
        _isGrabbed = false;
        KillGrabTween();
        RaiseToolReleased();
    }

    /// <summary>Left and Right map to their controllers; every other hand is the headset and false.</summary>
    public static bool GetXRDevicetype(Handedness hand, out XRDeviceType type)
    {
        switch (hand)
        {
            case Handedness.Left:
                type = XRDeviceType.ControllerLeft;
                return true;
            case Handedness.Right:
                type = XRDeviceType.ControllerRight;
                return true;
            default:
                type = XRDeviceType.HMD;
                return false;
        }
    }

    /// <summary>
    /// Restarts the countdown rather than adding a second one: with a 3 s delay, releases at 10 s
    /// and again at 12 s end at 15 s. Does nothing when _destroyAfterTime is off.
    /// </summary>
    public void DestroyDelayed(float delay)
    {
        if (!_destroyAfterTime) return;
        StopDestroyDelayed();
        _destroyRoutine = StartRoutine(DestroyAfter(delay));
    }

    public void StopDestroyDelayed()
    {
        if (_destroyRoutine is not null) StopRoutine(_destroyRoutine);
        _destroyRoutine = null;
    }

    private IEnumerator DestroyAfter(float delay)
    {
        float deadline = Time.CurrentTime + delay;
        while (Time.CurrentTime < deadline) yield return null;
        // Dropped before the despawn, so nothing later tries to stop the routine from inside
        // itself.
        _destroyRoutine = null;
        // Despawn returns at once when no tool was spawned, so the initial timer leaves an
        // untouched SpawnDelayed tool in its slot.
        if (_toolWrapper is { SpawnDelayed: true } wrapper) wrapper.Despawn();
        else Destroy(SceneObject);
    }

    /// <summary>
    /// Does nothing for Handedness.None, and may run twice for one grab, at release and again at
    /// despawn.
    /// </summary>
    private void UnblockGrabbingHand()
    {
        if (GetXRDevicetype(_handedness, out var type)) Services?.Get<HandMenus>()?.Unblock(type);
    }

    /// <summary>
    /// Stops a half-done scaling so it cannot overwrite a scale set afterwards.
    /// </summary>
    private void KillGrabTween()
    {
        if (_grabTween is { IsActive: true }) _grabTween.Kill();
        _grabTween = null;
    }
}
