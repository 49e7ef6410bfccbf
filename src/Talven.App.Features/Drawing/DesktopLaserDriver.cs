using System.Numerics;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;
using Talven.UI.Tools;

namespace Talven.Drawing;

/// <summary>
/// Drives the networked laser pointer with the mouse on the desktop: an emulated hand before the camera, below and to
/// the right of the eye, aims at what the mouse ray meets (or at the last distance it met something), so the beam ends
/// under the pointer. The hand's pose goes into the local avatar's right hand, which the others' copies follow.
/// </summary>
public class DesktopLaserDriver : MouseToolDriver
{
    /// <summary>Where the emulated hand holds the laser, in the camera's frame, in metres.</summary>
    public static readonly Vector3 HandOffset = new(0.2f, -0.25f, 0.35f);

    /// <summary>What the mouse ray aims at: the layers the beam stops at.</summary>
    [SerializeField] internal LayerMask _aimMask;

    /// <summary>The local user's avatar, whose right hand the others' copies follow; looked up in the room when unset.</summary>
    [SerializeField] internal DecoupledAvatar? _avatar;

    // As the desktop's emulated pointer does: aiming at nothing keeps the depth of the last hit.
    private float _lastDistance = 1f;
    private bool _handSent;

    protected override void Awake()
    {
        if (GetComponent<LaserPointerVisuals>() is { } visuals) _aimMask = visuals._layerMask;
        _maxDistance = LaserPointerVisuals.MaxBeamLength;
    }

    protected override void Update()
    {
        if (ViewCamera is not { } camera) return;
        var ray = PointerRay(camera);
        var direction = Vector3.Normalize(ray.Direction);
        if (Physics.Raycast(ray.Origin, direction, out var hit, _maxDistance, _aimMask.Value)) _lastDistance = hit.Distance;
        var eye = camera.Transform;
        var hand = eye.Position + Vector3.Transform(HandOffset, eye.Rotation);
        var aim = ray.Origin + direction * _lastDistance - hand;
        if (aim.LengthSquared() < 1e-8f) return;
        Transform.SetPositionAndRotation(hand, Mathx.LookRotation(Vector3.Normalize(aim), eye.Up));
    }

    // After the avatar connector's push of the devices: a desktop has no right controller, the laser is its hand.
    protected override void LateUpdate()
    {
        if (LocalAvatar() is not { } avatar) return;
        avatar.SetRightHand(Transform.Position, Transform.Rotation);
        _handSent = true;
    }

    protected override void OnDisable()
    {
        // Put away, the hand is no longer sent: the others see none where the laser was.
        if (_handSent && _avatar) _avatar!.SetRightValid(false);
        _handSent = false;
    }

    private DecoupledAvatar? LocalAvatar()
    {
        if (_avatar) return _avatar;
        if (MatchMakerReference.Implementation?.LocalPlayerObject is not { } player) return null;
        return _avatar = player.GetComponentInChildren<DecoupledAvatar>(true);
    }
}
