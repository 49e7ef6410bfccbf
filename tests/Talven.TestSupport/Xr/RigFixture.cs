/*
 * Builds the scene objects and application state that headset tests run against. Setup makes one
 * rig as three nested objects, and Manager places one or two such rigs in a device manager on an
 * object of its own. Publish puts out the platform, user and alignment states, which a test calls
 * for separately from the rig. Box and Floor add colliders on the project's teleport layers, and
 * the two masks select those same layers. Near and Yaw serve assertions about where a rig ended up
 * and which way it faces.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.XRCore;

namespace Talven.Tests.Xr;

/// <summary>A camera rig (root, base, head camera) and the state holders a headset scene publishes.</summary>
public static class RigFixture
{
    public static XRDeviceManagerCameraSetup Setup(string name, Vector3 headLocal)
    {
        var root = new SceneObject(name + " Root");
        var rigBase = new SceneObject(name + " Base");
        rigBase.Transform.SetParent(root.Transform, false);
        var head = new SceneObject(name + " Camera");
        head.Transform.SetParent(rigBase.Transform, false);
        // Set after parenting, so headLocal is measured from the rig base and not from the scene
        // origin.
        head.Transform.LocalPosition = headLocal;
        var setup = root.AddComponent<XRDeviceManagerCameraSetup>();
        setup.CameraRigRoot = root.Transform;
        setup.CameraRigBase = rigBase.Transform;
        setup.CameraRigHead = head.Transform;
        setup.CameraRigCamera = head.AddComponent<Camera>();
        return setup;
    }

    /// <summary>A manager of type T over a VR set-up with the head 1.6 above the base (and an AR set-up when asked).</summary>
    public static T Manager<T>(bool withAr = false) where T : BaseXRDeviceManager, new()
    {
        var vr = Setup("VR", new Vector3(0f, 1.6f, 0f));
        var ar = withAr ? Setup("AR", new Vector3(0f, 1.4f, 0f)) : null;
        var owner = new SceneObject("XR Device Manager");
        // The owner stays inactive until both set-ups are assigned; activating it last means the
        // manager goes live with its rigs in place.
        owner.SetActive(false);
        var manager = owner.AddComponent<T>();
        manager.VrCameraSetup = vr;
        manager.ArCameraSetup = ar;
        owner.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Hands back the very objects it published, so a test can go on to change or inspect them.
    /// </summary>
    public static (PlatformState Platform, TalvenUserState User, AnchorAlignmentState Alignment) Publish(
        PlatformState.Type type = PlatformState.Type.VR, string deviceModel = "Oculus Quest 3")
    {
        var platform = new PlatformState(type, PlatformState.SubState.Virtual, false, deviceModel, false);
        var user = new TalvenUserState();
        var alignment = new AnchorAlignmentState();
        platform.Publish(true);
        user.Publish(true);
        alignment.Publish(true);
        return (platform, user, alignment);
    }

    public static int TeleportLayer => ProjectLayers.Get(ProjectLayers.TeleportSurface);

    public static int BlockingLayer => ProjectLayers.Get(ProjectLayers.TeleportBlocking);

    /// <summary>
    /// A mask holds one bit per layer number: layer 3, for example, gives 1 &lt;&lt; 3 = 8.
    /// </summary>
    public static LayerMask TeleportMask => new(1 << TeleportLayer);

    public static LayerMask BlockingMask => new(1 << BlockingLayer);

    /// <summary>A box collider on a layer (no renderer).</summary>
    public static SceneObject Box(string name, Vector3 center, Vector3 size, int layer, Quaternion? rotation = null)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        // The size is carried by the scale, not the collider: Floor centres a 0.1 thick box at top
        // - 0.05, which puts its upper face at top.
        so.Transform.LocalScale = size;
        so.AddComponent<BoxCollider>();
        return so;
    }

    /// <summary>A 40 m square floor whose top is at the height.</summary>
    public static SceneObject Floor(float top = 0f) => Box("Floor", new Vector3(0f, top - 0.05f, 0f), new Vector3(40f, 0.1f, 40f), TeleportLayer);

    /// <summary>
    /// Compares the straight-line distance, not each axis; a distance equal to the tolerance
    /// already fails.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Heading in degrees about the vertical axis, with Y ignored: +Z gives 0, +X gives 90 and -X
    /// gives -90.
    /// </summary>
    public static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
}
