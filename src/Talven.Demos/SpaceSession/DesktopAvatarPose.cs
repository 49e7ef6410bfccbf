using System.Numerics;
using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.Platform.XR.Simulation;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// The space demo's own pose for the room: the desktop camera is the head. With the simulated headset both hands
/// are held up in front of the chest, where the others see them, once the space has placed the player; without
/// one no hands are sent.
/// </summary>
public sealed class DesktopAvatarPose : Component
{
    public static readonly Vector3 LeftHandOffset = new(-0.24f, -0.3f, 0.38f);
    public static readonly Vector3 RightHandOffset = new(0.24f, -0.3f, 0.38f);

    public Transform? Head;
    private DecoupledAvatar? _avatar;

    protected override void Update()
    {
        if (Head is null || !Head) return;
        if (!_avatar) _avatar = FindFirstObjectByType<DecoupledAvatar>();
        if (!_avatar) return;
        var rotation = Head.Rotation;
        _avatar!.SetHead(Head.Position, rotation);
        // Hands are sent from the place the space puts the player: the others show them there at once.
        if (XrSimulation.Current is not { } simulation || !DesktopSpaceLoader.Placed)
        {
            _avatar.SetLeftValid(false);
            _avatar.SetRightValid(false);
            return;
        }
        var flat = Mathx.FromEuler(0f, Mathx.ToEuler(rotation).Y, 0f);
        var left = Head.Position + Vector3.Transform(LeftHandOffset, flat);
        var right = Head.Position + Vector3.Transform(RightHandOffset, flat);
        simulation.KeepRaised(true, true);
        simulation.KeepRaised(false, true);
        simulation.SetHandPose(true, left, flat);
        simulation.SetHandPose(false, right, flat);
        _avatar.SetLeftHand(left, flat);
        _avatar.SetRightHand(right, flat);
    }
}
