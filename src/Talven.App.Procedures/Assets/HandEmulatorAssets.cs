using System.Numerics;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Assets;

/// <summary>The hand emulator's template: the emulator with a right and a left hand model, each an avatar hand.</summary>
public static class HandEmulatorAssets
{
    public static HandEmulator Template()
    {
        var template = SceneObject.CreateTemplate("HandEmulator");
        var emulator = template.AddComponent<HandEmulator>();
        emulator._rightHandController = Hand(template, "Right Hand", 1f);
        emulator._leftHandController = Hand(template, "Left Hand", -1f);
        return emulator;
    }

    private static HandEmulatorHandController Hand(SceneObject parent, string name, float side)
    {
        var hand = SceneObject.CreateTemplate(name);
        hand.Transform.SetParent(parent.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0.05f * side, 0f, -0.08f);
        var controller = hand.AddComponent<HandEmulatorHandController>();
        controller.GrabPointParent = parent.Transform;
        // The avatar's own hand, whose fingers curl with each pose.
        var avatarHand = AvatarAssets.Hand(hand.Transform, "Avatar Hand", left: side < 0f);
        controller._avatarHand = avatarHand;
        controller._avatarHandPoseHandler = avatarHand.AvatarHandPoseHandler;
        return controller;
    }
}
