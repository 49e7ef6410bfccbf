/*
 * Assembles a complete teleport scene in its constructor, so a test can start from the finished
 * properties. The rig is made first because the teleport manager, the fade controller and the hand
 * transforms all refer to it. The manager and fade controller come from static Instance
 * properties, and the fixture overwrites their settings.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.XRCore;
using Talven.XRCore.Teleport;
using static Talven.Tests.Xr.RigFixture;

namespace Talven.Tests.Xr;

/// <summary>A headset rig on a floor with a teleport manager and a pointer in each hand.</summary>
public sealed class TeleportFixture
{
    public TeleportFixture(bool pointers = true, bool fade = false)
    {
        Rig = Manager<BaseXRDeviceManager>();
        Publish();
        Floor();
        Manager = TeleportManager.Instance;
        Manager.TeleportLayers = TeleportMask;
        Manager.BlockingLayers = BlockingMask;
        Manager.DeviceManager = Rig;
        // The fade controller gets its screen and rig before the teleport manager receives it;
        // without fade the manager's own setting is left untouched.
        if (fade)
        {
            var controller = FadeToBlackController.Instance;
            controller.FadeToBlackScreen = RigAssets.FadeScreen();
            controller.DeviceManager = Rig;
            Manager.FadeToBlackController = controller;
        }
        // Left and Right remain null from here on when no pointers are wanted.
        if (!pointers) return;
        // Both pointers are built from this one template.
        var reticle = RigAssets.ReticleTemplate();
        Left = RigAssets.TeleportPointer(Controller("Left", -0.2f), Teleport.TeleportHand.Left, reticle);
        Right = RigAssets.TeleportPointer(Controller("Right", 0.2f), Teleport.TeleportHand.Right, reticle);
    }

    public BaseXRDeviceManager Rig { get; }
    public TeleportManager Manager { get; }
    public Teleport? Left { get; }
    public Teleport? Right { get; }

    private Transform Controller(string name, float x)
    {
        var controller = new SceneObject(name + " Controller");
        controller.Transform.SetParent(Rig.CameraRigBase, false);
        controller.Transform.LocalPosition = new Vector3(x, 1.2f, 0.3f);
        // Aimed ahead and 35 degrees down: lands on the floor a few metres away.
        controller.Transform.LocalRotation = Mathx.FromEuler(35f, 0f, 0f);
        return controller.Transform;
    }
}
