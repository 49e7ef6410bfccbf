/*
 * Checks manual alignment driven by pointer events instead of controller grips: a pinch grabs the
 * space unless the pointer is aimed at UI. AimedPointer reports whatever target the test assigns,
 * so no real ray is cast. The test sends a pointer down, changes target or position between
 * frames, and ends the grab with a pointer up.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Ar.Manual;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;

namespace Talven.Tests.Ar;

public class ManualAlignmentVisionOSTests : ManualAlignmentTestBase
{
    public ManualAlignmentVisionOSTests() : base(PlatformState.Type.VR)
    {
        // Enables the input system only when no instance exists, so one that is already running is
        // kept.
        if (ToolkitInputSystem.Instance is null) ToolkitInputSystem.Enable();
    }

    /// <summary>A hand pointer whose focus is whatever the test says.</summary>
    private sealed class AimedPointer : Pointer
    {
        public SceneObject? Target;

        /// <summary>
        /// A null Target reports no hit, while the focus point is the pointer's own position in
        /// either case.
        /// </summary>
        public override bool QueryScene(LayerMask[] masks, out FocusDetails details)
        {
            details = new FocusDetails { Object = Target, Point = Transform.Position };
            return Target is not null;
        }
    }

    private static AimedPointer Pointer(Vector3 at)
    {
        var pointer = new SceneObject("Hand Ray").AddComponent<AimedPointer>();
        pointer.Transform.Position = at;
        return pointer;
    }

    private ManualAlignmentControllerVisionOS Placing()
    {
        var controller = Controller<ManualAlignmentControllerVisionOS>();
        // Without elastics the holder arrives at the pointer within one frame, as the exact
        // position check below requires.
        controller._enableElastics = false;
        controller.StartManualPlacement();
        Host.RunUntil(() => Popup() is not null, what: "the alignment popup");
        return controller;
    }

    [Fact]
    public void A_pinch_on_ui_does_not_grab_and_one_on_anything_else_does()
    {
        var controller = Placing();
        var pointer = Pointer(new Vector3(0.2f, 1f, 0.4f));
        var panel = UIFactory.CreateCanvas("Panel").SceneObject;
        pointer.Target = panel;

        controller.OnPointerDown(new ToolkitPointerEventData(pointer, ToolkitActions.Select));
        Host.Step();
        Assert.False(controller.FollowUser);

        // No second pointer down is sent. The pinch is still held, so the target is judged again
        // on each frame and the grab starts once the pointer leaves the UI.
        pointer.Target = new SceneObject("A wall");
        Host.Step();
        Assert.True(controller.FollowUser);
        // The test never assigns a hand to this pointer; its grab is expected to count as the
        // right one.
        Assert.Equal(Talven.Engine.XR.XRNode.RightHand, controller.ActiveNode);

        pointer.Transform.Position = new Vector3(-1f, 1f, 1f);
        Host.Step();
        Assert.Equal(new Vector3(-1f, 0.2f, 1f), controller.PlacementHolder!.Transform.Position);

        controller.OnPointerUp(new ToolkitPointerEventData(pointer, ToolkitActions.Select));
        Host.Step();
        Assert.False(controller.FollowUser);
    }
}
