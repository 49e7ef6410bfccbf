using System.Numerics;
using Talven.Engine;
using Talven.Engine.XR;
using Talven.Xr.Rig.Avatar;
using Talven.Xr.Rig.Locomotion;
using Talven.Xr.Rig.Placement;
using Talven.Xr.Rig.Platforms.Shared;
using Talven.XRCore;
using Talven.XRCore.Emulators;
using Talven.XRCore.Teleport;

namespace Talven.Assets;

/// <summary>The rig of the platform scene and the objects a scene reaches it through.</summary>
public sealed record PlatformRig(
    XrKitDeviceManager DeviceManager,
    XRDeviceManagerCameraSetup VrSetup,
    XRDeviceManagerCameraSetup ArSetup,
    Transform LeftController,
    Transform RightController,
    Teleport LeftPointer,
    Teleport RightPointer,
    TeleportManager TeleportManager,
    FadeToBlackController Fade,
    XrKitLocomotionManager Locomotion,
    NavigationInputManagerVr Navigation,
    XRAvatarConnector AvatarConnector,
    SpaceArrivalPlacement Placement,
    CoreMovementController? Movement);

// The platform scene's rig: both camera set-ups, hands with teleport pointers, the teleport, fade,
// locomotion and navigation managers and the avatar connector; on the desktop the head's walking movement.
public static partial class RigAssets
{
    /// <param name="desktop">No headset moves the head: keys, mouse and touch walk and turn it (the desktop rig's movement).</param>
    public static PlatformRig BuildRig(Vector3 basePosition, float yawDegrees = 0f, Vector3? headLocal = null, float fieldOfView = 60f, bool desktop = false)
    {
        var vr = CameraSetup("VR Camera Rig", basePosition, yawDegrees, headLocal ?? new Vector3(0f, 1.6f, 0f), fieldOfView, main: true, out var movement, desktop);
        var ar = CameraSetup("AR Camera Rig", basePosition, yawDegrees, headLocal ?? new Vector3(0f, 1.6f, 0f), fieldOfView, main: false, out _);
        var left = Controller(vr, "Left Controller", XRNode.LeftHand, -0.2f);
        var right = Controller(vr, "Right Controller", XRNode.RightHand, 0.2f);
        if (!desktop)
        {
            AddControllerHint(left, vr.CameraRigHead!, LeftControllerHint);
            AddControllerHint(right, vr.CameraRigHead!, RightControllerHint);
        }

        var managers = new SceneObject("XR Rig Managers");
        managers.SetActive(false);
        var devices = managers.AddComponent<XrKitDeviceManager>();
        devices.VrCameraSetup = vr;
        devices.ArCameraSetup = ar;
        devices.LeftControllerTransform = left;
        devices.RightControllerTransform = right;
        managers.AddComponent<NavigationInputManagerVr>();
        managers.SetActive(true);

        var fadeObject = new SceneObject("Fade To Black");
        fadeObject.SetActive(false);
        var fade = fadeObject.AddComponent<FadeToBlackController>();
        fade.FadeToBlackScreen = FadeScreen();
        fade.DeviceManager = devices;
        fadeObject.SetActive(true);

        var teleportObject = new SceneObject("Teleport Manager");
        teleportObject.SetActive(false);
        var teleport = teleportObject.AddComponent<TeleportManager>();
        teleport.TeleportLayers = new LayerMask(1 << ProjectLayers.Get(ProjectLayers.TeleportSurface));
        teleport.BlockingLayers = new LayerMask(1 << ProjectLayers.Get(ProjectLayers.TeleportBlocking));
        teleport.DeviceManager = devices;
        teleport.FadeToBlackController = fade;
        teleportObject.SetActive(true);

        var reticle = ReticleTemplate();
        var arcMaterial = ArcMaterial();
        var leftPointer = TeleportPointer(left, Teleport.TeleportHand.Left, reticle, arcMaterial);
        var rightPointer = TeleportPointer(right, Teleport.TeleportHand.Right, reticle, arcMaterial);

        var locomotion = new SceneObject("Locomotion").AddComponent<XrKitLocomotionManager>();
        var connector = new SceneObject("Avatar Connector").AddComponent<XRAvatarConnector>();
        var placementObject = new SceneObject("Space Arrival");
        placementObject.SetActive(false);
        var placement = placementObject.AddComponent<SpaceArrivalPlacement>();
        placement.TeleportPlaneTemplate = TeleportPlane();
        placementObject.SetActive(true);

        return new PlatformRig(devices, vr, ar, left, right, leftPointer, rightPointer, teleport, fade, locomotion,
            managers.GetComponent<NavigationInputManagerVr>()!, connector, placement, movement);
    }

    private static XRDeviceManagerCameraSetup CameraSetup(string name, Vector3 basePosition, float yaw, Vector3 headLocal, float fov, bool main,
        out CoreMovementController? movement, bool desktop = false)
    {
        movement = null;
        var root = new SceneObject(name);
        var rigBase = new SceneObject(name + " Base");
        rigBase.Transform.SetParent(root.Transform, false);
        rigBase.Transform.SetPositionAndRotation(basePosition, Mathx.FromEuler(0f, yaw, 0f));
        var head = new SceneObject(main ? "Main Camera" : name + " Camera");
        if (main) head.Tag = "MainCamera";
        head.Transform.SetParent(rigBase.Transform, false);
        head.Transform.LocalPosition = headLocal;
        var camera = head.AddComponent<Camera>();
        camera.FieldOfView = fov;
        // Only the active set-up's camera draws; the AR one is switched on by the AR session.
        camera.Enabled = main;
        if (main)
        {
            head.AddComponent<AudioListener>();
            if (desktop)
            {
                // The movement model reads its settings when it wakes.
                head.SetActive(false);
                movement = AddPcEmulator(head);
                head.SetActive(true);
            }
            else head.AddComponent<TrackedPoseDriver>().Node = XRNode.Head;
        }
        var setup = root.AddComponent<XRDeviceManagerCameraSetup>();
        setup.CameraRigRoot = root.Transform;
        setup.CameraRigBase = rigBase.Transform;
        setup.CameraRigHead = head.Transform;
        setup.CameraRigCamera = camera;
        return setup;
    }

    private static Transform Controller(XRDeviceManagerCameraSetup setup, string name, XRNode node, float x)
    {
        var controller = new SceneObject(name);
        controller.Transform.SetParent(setup.CameraRigBase, false);
        controller.Transform.LocalPosition = new Vector3(x, 1.1f, 0.3f);
        controller.AddComponent<TrackedPoseDriver>().Node = node;
        return controller.Transform;
    }
}
