/*
 * Pointers register themselves in a static list, and the arc methods pick one of them as the
 * active pointer. The move methods of the same class read that pointer's last raycast to decide
 * whether a glide may start, then write the feet position through the device manager. Three flags
 * order this: teleporting is enabled, a glide is running, a system teleport is running. The
 * per-hand flags only report which arc is up. The platform state arrives asynchronously, so until
 * then the manager behaves as it does off a headset.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;

namespace Talven.XRCore.Teleport;

/// <summary>
/// Keeps the teleport pointers, decides which one is shown, and moves the user: pointer teleports glide
/// the feet to the landing, directional teleports step unless a wall or railing is in the way, system
/// teleports fade to black first. Every move goes through the device manager and its coordinate lock.
/// </summary>
public partial class TeleportManager : MonoSingleton<TeleportManager>
{
    public enum TeleportDirection { Forward = 0, Backward = 1, Left = 2, Right = 3 }

    /// <summary>The glide duration used when a caller passes -1 or less.</summary>
    public const float duration = 0.12f;

    /// <summary>
    /// Order matters: entry 0 is the one tried first when a hand is looked up. The arc methods
    /// activate a pointer only when the list holds one or two.
    /// </summary>
    private static readonly List<Teleport> _teleports = new();

    private PlatformState? _platformState;
    /// <summary>
    /// Set as a glide begins and cleared as it completes; while set, a new StartTeleport moves
    /// nothing. Off headsets a glide without a hand clears it after its first step, so another may
    /// start before it ends.
    /// </summary>
    private bool _teleporting;
    private Teleport? _activeTeleport;
    private bool _isTeleportingEnabled = true;
    /// <summary>
    /// Blocks only the StartTeleport form without a hand. TeleportAction sets it and clears it in
    /// its finally block.
    /// </summary>
    private bool _systemTeleportTriggered;
    private bool _leftTeleportActive;
    private bool _rightTeleportActive;

    static TeleportManager() => StaticResets.Register("XRCore.TeleportManager", () => _teleports.Clear());

    public LayerMask TeleportLayers { get; set; }

    public LayerMask BlockingLayers { get; set; }

    public BaseXRDeviceManager? DeviceManager { get; set; }

    /// <summary>Without it system teleports do not fade.</summary>
    public FadeToBlackController? FadeToBlackController { get; set; }

    public Vector3 teleportPoint { get; private set; }

    public bool teleporting
    {
        get => _teleporting;
        set => _teleporting = value;
    }

    public bool LeftTeleportActive => _leftTeleportActive;

    public bool RightTeleportActive => _rightTeleportActive;

    public bool SystemTeleportTriggered => _systemTeleportTriggered;

    public static IReadOnlyList<Teleport> Teleports => _teleports;

    public event Action<Vector3>? OnTeleportComplete;

    public event Action<Vector3>? OnTeleportStarted;

    public event Action? OnTeleportRayActive;

    protected override void Awake() => Initialize().Forget("[Teleport]", "Setting up the teleport");

    private async Task Initialize()
    {
        DontDestroyOnLoad(SceneObject);
        var platform = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        // The object may have been destroyed during the await, and its subscriptions were already
        // cleared then.
        if (IsDestroyed) return;
        _platformState = platform;
        DeviceManager ??= BaseXRDeviceManager.ExistingInstance;
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        base.OnDestroy();
    }

    /// <summary>
    /// Looks again on each use while nothing is assigned, so a device manager that appears after
    /// Initialize is still found.
    /// </summary>
    private BaseXRDeviceManager? Rig => DeviceManager ??= BaseXRDeviceManager.ExistingInstance;

    private bool IsHeadset => _platformState?.IsVR.Value == true;

    public static void RegisterTeleport(Teleport teleport) => _teleports.Add(teleport);

    public static void UnregisterTeleport(Teleport teleport) => _teleports.Remove(teleport);

    public LayerMask GetTeleportLayers() => TeleportLayers;

    public LayerMask GetBlockingLayers() => BlockingLayers;

    public bool GetIsTeleportingEnabled() => _isTeleportingEnabled;

    public void SetIsTeleportingEnabled(bool enabled) => _isTeleportingEnabled = enabled;

    public void SetTeleportActiveBool(Teleport.TeleportHand hand, bool active)
    {
        if (hand == Teleport.TeleportHand.Left) _leftTeleportActive = active;
        else if (hand == Teleport.TeleportHand.Right) _rightTeleportActive = active;
    }

    /// <summary>
    /// Picks a pointer only when exactly one is registered. With two there is no hand to choose by,
    /// so the previously active pointer stays and its hand flag is set again.
    /// </summary>
    public void ShowTeleportArc(bool forceInvisibleArc)
    {
        // Comes before the guards, so the flag is cleared even when no arc may be shown.
        _systemTeleportTriggered = false;
        if (!_isTeleportingEnabled || _teleporting) return;
        if (_teleports.Count == 1)
        {
            _activeTeleport = _teleports[0];
            _activeTeleport.ActivateTeleportArc(forceInvisibleArc);
        }
        OnTeleportRayActive?.Invoke();
        SetActiveHandFlag();
    }

    /// <summary>
    /// Returns the active pointer, which is the earlier one, or null, when the list is empty or
    /// holds more than two. Null also means teleporting is disabled.
    /// </summary>
    public Teleport? ShowTeleportArc(Teleport.TeleportHand hand, bool forceInvisibleArc)
    {
        if (!_isTeleportingEnabled) return null;
        if (_teleports.Count == 1) ShowTeleportArc(forceInvisibleArc);
        else if (_teleports.Count == 2)
        {
            // Only entry 0 is compared: if its hand differs, entry 1 is taken without checking its
            // own.
            var pointer = _teleports[0].Hand == hand ? _teleports[0] : _teleports[1];
            pointer.ActivateTeleportArc(forceInvisibleArc);
            _activeTeleport = pointer;
        }
        OnTeleportRayActive?.Invoke();
        SetActiveHandFlag();
        return _activeTeleport;
    }

    /// <summary>
    /// Turns off both hands' arcs, not just the active one. The active pointer is kept, so its last
    /// raycast can still be read afterwards.
    /// </summary>
    public void HideTeleportArc()
    {
        if (_activeTeleport is null) return;
        // Runs backwards so that a pointer leaving the list while it is deactivated does not make
        // the loop skip another.
        for (int i = _teleports.Count - 1; i >= 0; i--)
        {
            SetTeleportActiveBool(_teleports[i].Hand, false);
            _teleports[i].DeactivateTeleportArc();
        }
    }

    public void HideTeleportArc(Teleport.TeleportHand hand)
    {
        if (_activeTeleport is null) return;
        for (int i = _teleports.Count - 1; i >= 0; i--)
        {
            if (_teleports[i].Hand != hand) continue;
            SetTeleportActiveBool(hand, false);
            _teleports[i].DeactivateTeleportArc();
        }
    }

    // No pointer was ever active: there is no hand flag to set.
    private void SetActiveHandFlag()
    {
        if (_activeTeleport) SetTeleportActiveBool(_activeTeleport!.Hand, true);
    }

    /// <summary>
    /// Has a side effect: with no live active pointer, the one found here becomes active and later
    /// decides whether StartTeleport may glide.
    /// </summary>
    public Vector3 GetLastRaycastPosition()
    {
        if (!_activeTeleport) _activeTeleport = FirstTeleportOn();
        return _activeTeleport ? _activeTeleport!.LastRaycastPosition : Vector3.Zero;
    }

    // Before any pointer was made active: the first registered one that is on.
    private static Teleport? FirstTeleportOn()
    {
        foreach (var teleport in _teleports)
            if (teleport && teleport.IsActiveAndEnabled) return teleport;
        return null;
    }

    /// <summary>
    /// The first registered pointer of that hand answers, whether or not its arc is shown; zero
    /// means the hand has none.
    /// </summary>
    public Vector3 GetLastRaycastPosition(Teleport.TeleportHand hand)
    {
        foreach (var t in _teleports)
            if (t.Hand == hand) return t.LastRaycastPosition;
        return Vector3.Zero;
    }
}
