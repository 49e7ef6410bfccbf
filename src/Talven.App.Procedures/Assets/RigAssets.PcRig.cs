using System.Numerics;
using Talven.Engine;
using Talven.UI;
using Talven.XRCore;
using Talven.XRCore.Emulators;

namespace Talven.Assets;

/// <summary>The rig without a headset: its foot is the rig's base, its camera the head that mouse, keys and touch drive.</summary>
public sealed record PcRig(XRDeviceManagerCameraSetup Setup, Transform Foot, Camera Camera, VRPCEmulator Emulator);

public static partial class RigAssets
{
    /// <summary>Keyboard turning on the desktop, in degrees per second.</summary>
    public const float PcRotationSpeed = 60f;

    /// <summary>
    /// The desktop view's near plane. Its corners stay well inside the body's radius even on a wide window, so a wall the
    /// body stops at is never cut open at the edges of the picture (where the outside would show through).
    /// </summary>
    public const float PcNearClipPlane = 0.05f;

    /// <summary>
    /// The desktop rig at the foot position: floors are the teleport surfaces, walls those and the teleport blockers.
    /// The camera looks along the yaw.
    /// </summary>
    public static PcRig BuildPcRig(Vector3 footPosition, float yawDegrees = 0f, float fieldOfView = 60f)
    {
        var root = new SceneObject("PC Camera Rig");
        var foot = new SceneObject("PC Camera Rig Base");
        foot.Transform.SetParent(root.Transform, false);
        foot.Transform.SetPositionAndRotation(footPosition, Mathx.FromEuler(0f, yawDegrees, 0f));
        var head = new SceneObject("Main Camera") { Tag = "MainCamera" };
        head.Transform.SetParent(foot.Transform, false);
        head.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        // The movement model reads its settings when it wakes.
        head.SetActive(false);
        var camera = head.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        head.AddComponent<AudioListener>();
        var emulator = AddPcEmulator(head);
        var setup = root.AddComponent<XRDeviceManagerCameraSetup>();
        setup.CameraRigRoot = root.Transform;
        setup.CameraRigBase = foot.Transform;
        setup.CameraRigHead = head.Transform;
        setup.CameraRigCamera = camera;
        head.SetActive(true);
        return new PcRig(setup, foot.Transform, camera, emulator);
    }

    /// <summary>
    /// Makes the head the desktop's: keys walk and turn it, the mouse looks, on the teleport surfaces and stopped by
    /// the walls. Its parent is the foot that moves.
    /// </summary>
    public static VRPCEmulator AddPcEmulator(SceneObject head)
    {
        var emulator = head.AddComponent<VRPCEmulator>();
        int surface = 1 << ProjectLayers.Get(ProjectLayers.TeleportSurface);
        // The lost-floor sphere starts clear of the floor it looks for: a cast that begins touching a collider misses it.
        emulator._floorRaycastSettings = new[]
        {
            new CoreMovementController.FloorRaycastSettings { layerMask = new LayerMask(surface), raycastOriginYOffset = 1.5f, raycastDistance = 3f, invalidSphereCastRadius = 0.5f },
        };
        emulator._collisionLayerMask = new LayerMask(surface | 1 << ProjectLayers.Get(ProjectLayers.TeleportBlocking));
        emulator._rotationSpeed = PcRotationSpeed;
        if (head.GetComponent<Camera>() is { } camera) camera.NearClipPlane = PcNearClipPlane;
        return emulator;
    }

    /// <summary>
    /// The scene's placer of new things before the user, after the rig it reads the eye height from: items stop
    /// before walls and floors as the rig does, and before other items.
    /// </summary>
    /// <param name="rig">The walking rig whose eye height things are placed at; without one they stand at 1.7 m.</param>
    public static WorldspacePlacer AddPlacer(SceneObject owner, CoreMovementController? rig)
    {
        var placer = owner.AddComponent<WorldspacePlacer>();
        placer._objectPlacementRaycastLayerMask = PlacementLayers;
        placer._coreMovementController = rig;
        return placer;
    }

    /// <summary>What new things stop before: walls and floors, and the items already placed.</summary>
    public static LayerMask PlacementLayers => ProjectLayers.Placement;
}
