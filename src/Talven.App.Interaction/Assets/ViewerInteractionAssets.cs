using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Gizmo;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Assets;

/// <summary>What makes a viewer frame selectable and movable: its collider and body, box, manipulator, set-up, snapper and grab lock; a grab ends when the pointers hide.</summary>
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
        // Both looked up by the box when it wakes: the scale limits it keeps the opposite corner within, and the gizmo it shows.
        var scale = frame.AddComponent<MinMaxScaleConstraint>();
        scale.RelativeToInitialState = false;
        scale.ScaleMinimum = MinimumScale;
        scale.ScaleMaximum = MaximumScale;
        frame.AddComponent<RotationAxisConstraint>().ConstraintOnRotation = AxisFlags.XAxis | AxisFlags.ZAxis;
        var gizmo = frame.AddComponent<ObjectManipulatorGizmo>();
        gizmo._gizmoTemplate = GizmoAssets.Gizmo();
        gizmo._miniGizmo = GizmoAssets.MiniGizmo();
        // Ahead of the manipulator and the box, so while it is on (a model without interaction, a viewer another
        // participant holds) it takes the frame's presses before either sees them.
        frame.AddComponent<XrKit_ObjectManipulatorInputMask>();
        // The manipulator first: the box finds it when it wakes, to hand it the presses that grab the whole frame.
        frame.AddComponent<ObjectManipulatorOverride>();
        // Hiding every pointer lets go of a viewer held at that moment.
        frame.AddComponent<XrKit_ForceEndManipulation>();
        frame.AddComponent<BoundsControlOverride>().handleInputAction = ToolkitActions.Select;
        frame.AddComponent<XrKit_Bounds_Override>();
        AddSnapper(frame);
        frame.AddComponent<XrKitNetworkGrabber>();
        frame.AddComponent<DynamicRotationConstraintSetter>();
    }

    public const float MinimumScale = 0.05f;
    public const float MaximumScale = 20f;

    public const float RotationStep = 45f;
    public const float TranslationStep = 0.1f;
    public const float ScaleStep = 0.25f;

    // Each step pulls within a tenth of it either side; the band rumbles as the scale comes back to its original size.
    private static void AddSnapper(SceneObject frame)
    {
        var snapper = frame.AddComponent<XrKit_RotationAndScaleSnapper>();
        snapper._rotationValueSnapper = Step(RotationStep);
        snapper._translationValueSnapper = Step(TranslationStep);
        snapper._scaleValueSnapper = Step(ScaleStep);
        snapper._lowerEndScaleSnap = 0.95f;
        snapper._higherEndScaleSnap = 1.05f;
        snapper._snapScaleTo = 1f;
        snapper._collisionMask = LayerMask.DefaultRaycastLayers;
    }

    private static MultipleOfValueSnapper Step(float value) => new() { value = value, LoweSnapPercentage = 0.1f, UpperSnapPercentage = 0.9f };
}
