using Talven.Engine;

namespace Talven.XRCore;

/// <summary>
/// Names the transforms of one camera rig: the root, the base that is moved to move the user, the head
/// tracked relative to the base (the logical camera) and the rendering camera.
/// </summary>
public class XRDeviceManagerCameraSetup : Component
{
    public Transform? CameraRigRoot { get; set; }
    public Transform? CameraRigHead { get; set; }
    public Transform? CameraRigBase { get; set; }
    public Camera? CameraRigCamera { get; set; }
    public List<Camera> AdditionalCameras { get; set; } = new();

    /// <summary>
    /// A rig over a desktop camera: a root and a base at the floor below it, with the camera moved under
    /// the base (its world pose kept) as the head.
    /// </summary>
    public static XRDeviceManagerCameraSetup CreateOver(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var head = camera.Transform;
        var root = new SceneObject("Camera Rig");
        var floor = head.Position with { Y = 0f };
        root.Transform.Position = floor;
        var rigBase = new SceneObject("Camera Base");
        rigBase.Transform.SetParent(root.Transform, false);
        head.SetParent(rigBase.Transform, true);

        var setup = root.AddComponent<XRDeviceManagerCameraSetup>();
        setup.CameraRigRoot = root.Transform;
        setup.CameraRigBase = rigBase.Transform;
        setup.CameraRigHead = head;
        setup.CameraRigCamera = camera;
        return setup;
    }
}
