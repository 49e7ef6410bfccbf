using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Assets;

/// <summary>What makes a viewer frame selectable and movable: its collider and body, box, manipulator, set-up and grab lock.</summary>
public static class ViewerInteractionAssets
{
    public static void AddTo(SceneObject frame)
    {
        // Sized by the bounds set-up for the content it shows; until then it takes no hits.
        frame.AddComponent<BoxCollider>().Size = System.Numerics.Vector3.Zero;
        var body = frame.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        frame.AddComponent<InteractionController>();
        // The manipulator first: the box finds it when it wakes, to hand it the presses that grab the whole frame.
        frame.AddComponent<ObjectManipulatorOverride>();
        frame.AddComponent<BoundsControlOverride>().handleInputAction = ToolkitActions.Select;
        frame.AddComponent<XrKit_Bounds_Override>();
        frame.AddComponent<XrKitNetworkGrabber>();
    }
}
