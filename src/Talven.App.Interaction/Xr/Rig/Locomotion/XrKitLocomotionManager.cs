/*
 * Translates stick events into calls on the teleport and device managers. Each accepted event is
 * assigned to a hand and run through three small state machines, forward, sideways and backward,
 * whose latches are kept per hand and passed by reference, so one hand's push does not block the
 * other's. A gesture fires past the activation threshold and re-arms only nearer the centre; the
 * gap between the two keeps a jittering stick from firing repeatedly. Input handlers are
 * registered on enabling, before the navigation state has arrived, and removed on disabling.
 */
using Talven.Foundation.Runtime;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;
using Talven.XRCore;
using Talven.XRCore.Teleport;
using TeleportHand = Talven.XRCore.Teleport.Teleport.TeleportHand;

namespace Talven.Xr.Rig.Locomotion;

/// <summary>
/// Headset thumbstick locomotion. Each hand's stick: forward shows that hand's arc and teleports on release,
/// sideways turns by 45 degrees per push, back steps 1.5 unless a wall or railing is behind. Each gesture
/// fires once per push and re-arms when the stick comes back inside the release dead zone.
/// </summary>
public class XrKitLocomotionManager : Component, IToolkitInputHandler<Vector2>, IToolkitActionHandler
{
    public const float TeleportDuration = 0.12f;
    public const float ThumbstickZeroPoint = 0f;

    private bool _teleportingRightController, _teleportingLeftController;
    /// <summary>
    /// Latches for the sideways turn; the direction fields below record which way the latched push
    /// went, 1 for right and -1 for left.
    /// </summary>
    private bool _nudgingRightController, _nudgingLeftController;
    private int _rightNudgeDirection, _leftNudgeDirection;
    /// <summary>
    /// Despite the name, these latch the backward step, not a sideways move.
    /// </summary>
    private bool _teleportSidewaysRightController, _teleportSidewaysLeftController;
    private TeleportManager? _teleportManager;
    private BaseXRDeviceManager? _deviceManager;
    private NavigationInputState? _navigationInputState;
    private bool _isLocomotionAllowed = true;
    /// <summary>
    /// The system registered with is remembered so that disabling unregisters from that same
    /// instance.
    /// </summary>
    private ToolkitInputSystem? _registeredWith;

    /// <summary>The only action whose two-axis input is handled: the controllers' stick.</summary>
    public InputAction TeleportAction { get; set; } = ToolkitActions.TeleportDirection;

    /// <summary>
    /// Exclusive lower bound, while the upper one is inclusive: 0.85 does not fire, 0.86 and 1 do.
    /// </summary>
    public float LowerTeleportActivationThreshold { get; set; } = 0.85f;
    public float UpperTeleportActivationThreshold { get; set; } = 1f;
    /// <summary>
    /// Must stay below the activation threshold, or a push could fire and re-arm at the same stick
    /// position.
    /// </summary>
    public float ReleaseDeadzone { get; set; } = 0.5f;
    public float NudgeDegrees { get; set; } = 45f;
    public TeleportManager.TeleportDirection ThumbstickBackwardTeleportDirection { get; set; } = TeleportManager.TeleportDirection.Backward;
    public float ThumbstickBackwardTeleportDistance { get; set; } = 1.5f;

    public bool IsLocomotionAllowed => _isLocomotionAllowed;

    protected override void OnEnable() => EnableAsync().Forget("[Locomotion]", "Hooking the locomotion input");

    private async Task EnableAsync()
    {
        if (ToolkitInputSystem.Instance is { } system)
        {
            system.RegisterHandler<IToolkitInputHandler<Vector2>>(this);
            system.RegisterHandler<IToolkitActionHandler>(this);
            _registeredWith = system;
        }
        // May be null at this point; the gestures look the manager up again when they need it.
        _teleportManager = TeleportManager.ExistingInstance;
        _deviceManager = BaseXRDeviceManager.ExistingInstance;
        try
        {
            var state = await TalvenStateManager.GetSingletonAsync<NavigationInputState>(this);
            // The component may have been disabled during the wait, in which case the state is not
            // kept.
            if (IsActiveAndEnabled) _navigationInputState = state;
        }
        catch (OperationCanceledException)
        {
            // Disabled before the holder was published.
        }
    }

    protected override void OnDisable()
    {
        _registeredWith?.UnregisterHandler<IToolkitInputHandler<Vector2>>(this);
        _registeredWith?.UnregisterHandler<IToolkitActionHandler>(this);
        _registeredWith = null;
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    /// <summary>Forbids or allows every stick gesture; forbidding also holds the navigation movement lock.</summary>
    public void SetLocomotionAllowed(bool allowed)
    {
        _isLocomotionAllowed = allowed;
        // Inverted because the lock expects locked, not allowed; this component is the key both
        // when locking and when unlocking.
        _navigationInputState?.MovementLock.SetLockedForKey(this, !allowed);
    }

    public virtual void OnActionStarted(BaseInputEventData eventData)
    {
    }

    public virtual void OnActionEnded(BaseInputEventData eventData)
    {
    }

    public virtual void OnInputChanged(InputEventData<Vector2> eventData)
    {
        // Events that arrive while locomotion is forbidden are dropped entirely, so they neither
        // fire nor re-arm a gesture.
        if (!_isLocomotionAllowed || eventData.InputAction != TeleportAction) return;
        var hand = eventData.Handedness switch
        {
            Handedness.Left => TeleportHand.Left,
            Handedness.Right => TeleportHand.Right,
            _ => TeleportHand.Undefined,
        };
        // Without a definite hand there is no latch to use and no arc to show.
        if (hand == TeleportHand.Undefined) return;
        var value = eventData.InputData;
        bool left = hand == TeleportHand.Left;
        if (left)
        {
            // Forward and backward both read Y but keep separate latches, so each re-arms by its
            // own rule.
            ForwardGesture(value.Y, hand, ref _teleportingLeftController);
            SidewaysGesture(value.X, ref _nudgingLeftController, ref _leftNudgeDirection);
            BackwardGesture(value.Y, ref _teleportSidewaysLeftController);
        }
        else
        {
            ForwardGesture(value.Y, hand, ref _teleportingRightController);
            SidewaysGesture(value.X, ref _nudgingRightController, ref _rightNudgeDirection);
            BackwardGesture(value.Y, ref _teleportSidewaysRightController);
        }
    }

    private bool Beyond(float v) => v > LowerTeleportActivationThreshold && v <= UpperTeleportActivationThreshold;

    private void ForwardGesture(float y, TeleportHand hand, ref bool teleporting)
    {
        var manager = _teleportManager ??= TeleportManager.ExistingInstance;
        // With the defaults, Y at 0.9 shows the arc once; further events at 0.9, or down to just
        // above 0.5, leave it showing.
        if (Beyond(y) && !teleporting)
        {
            manager?.ShowTeleportArc(hand, false);
            teleporting = true;
        }
        else if (y >= ThumbstickZeroPoint && y <= ReleaseDeadzone && teleporting)
        {
            if (manager is not null)
            {
                // The target is read before the arc is hidden, so the teleport goes to the spot
                // the arc last pointed at.
                var target = manager.GetLastRaycastPosition(hand);
                manager.StartTeleport(target, hand, TeleportDuration, false);
                manager.HideTeleportArc(hand);
            }
            // Re-armed even when no manager was found, so the gesture is not stuck once one
            // appears.
            teleporting = false;
        }
    }

    private void SidewaysGesture(float x, ref bool nudging, ref int direction)
    {
        // X at 0.9 turns right by 45 degrees and latches; X at 0.4 then re-arms through the last
        // line of the method.
        if (Beyond(x) && !nudging)
        {
            direction = 1;
            nudging = true;
            Turn(NudgeDegrees);
            return;
        }
        if (-x > LowerTeleportActivationThreshold && -x <= UpperTeleportActivationThreshold)
        {
            // If the stick jumps from 0.9 to -0.9 between two events, the right latch is still
            // set, so this event does not turn; it only re-arms below, and the next event at -0.9
            // turns left.
            if (!nudging)
            {
                direction = -1;
                nudging = true;
                Turn(-NudgeDegrees);
                return;
            }
        }
        else if (!nudging) return;
        // The recorded direction picks the side to test, so a held left push at -0.9 is not taken
        // for a released right one merely because it is below 0.5.
        if ((x < ReleaseDeadzone && direction == 1) || (x > -ReleaseDeadzone && direction == -1)) nudging = false;
    }

    private void BackwardGesture(float y, ref bool stepped)
    {
        // Mirrors the forward test on the negative side: Y at -0.9 steps once, and the latch holds
        // until Y rises above -0.5. Unlike the forward gesture it acts on the push, not on the
        // release.
        if (-y > LowerTeleportActivationThreshold && -y <= UpperTeleportActivationThreshold && !stepped)
        {
            stepped = true;
            (_teleportManager ??= TeleportManager.ExistingInstance)?.TeleportInSpecifiedDirection(
                ThumbstickBackwardTeleportDirection, ThumbstickBackwardTeleportDistance, TeleportDuration);
        }
        else if (y > -ReleaseDeadzone && stepped) stepped = false;
    }

    /// <summary>
    /// Positive degrees belong to a push to the right, negative to the left; without a device
    /// manager the turn is skipped, though the caller's latch is already set.
    /// </summary>
    private void Turn(float degrees) => (_deviceManager ??= BaseXRDeviceManager.ExistingInstance)?.RotateAroundCenter(degrees);
}
