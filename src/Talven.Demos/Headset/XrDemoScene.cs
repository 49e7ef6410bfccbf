/*
 * Build assembles a tracked camera, a cube that can be grabbed, a button that can be pressed and a
 * world-space panel, then aims the simulated hands at them. What happens afterwards lives in the
 * components it adds and in two click listeners, which keep their state in captured locals. The
 * hands are posed last because their directions are computed from the finished positions of the
 * cube and the canvas.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Engine.XR;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;

namespace Talven.Demos.Headset;

/// <summary>
/// The XR demo (--demo xr --xr simulate): a cube in its bounds box with handles that the hands move,
/// turn and scale, a pressable button and a panel with a UI button. The right hand's ray rests on the
/// cube and the left hand's on the panel's button.
/// </summary>
public static class XrDemoScene
{
    public const string Name = "XR Demo";

    public static void Build(Scene scene)
    {
        DemoRoom.Build();

        var rig = new SceneObject("XR Rig");
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.SetParent(rig.Transform, false);
        camObj.AddComponent<Camera>().FieldOfView = 70f;
        camObj.AddComponent<TrackedPoseDriver>().Node = XRNode.Head;
        // The rig stands at the origin, so this is also the camera's local position: an eye height
        // of 1.6 to start from.
        camObj.Transform.Position = new Vector3(0f, 1.6f, 0f);

        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Name = "Grabbable Cube";
        cube.Transform.Position = new Vector3(0.25f, 1.35f, 1.1f);
        cube.Transform.Rotation = Mathx.FromEuler(0f, 25f, 0f);
        cube.Transform.LocalScale = Vector3.One * 0.3f;
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = new Color(0.95f, 0.55f, 0.2f) };
        cube.AddComponent<BoxCollider>();
        cube.AddComponent<NearInteractionGrabbable>();
        cube.AddComponent<ObjectManipulator>();
        var scaleLimit = cube.AddComponent<MinMaxScaleConstraint>();
        scaleLimit.ScaleMinimum = 0.3f;
        scaleLimit.ScaleMaximum = 3f;
        cube.AddComponent<BoundsControl>().Active = true;

        var pressable = Primitives.Create(PrimitiveType.Cube);
        pressable.Name = "Pressable Button";
        pressable.Transform.Position = new Vector3(-0.05f, 1.22f, 0.75f);
        pressable.Transform.LocalScale = new Vector3(0.06f, 0.06f, 0.02f);
        var pressMat = new Material(Shader.Find("Standard")!) { Color = new Color(0.3f, 0.7f, 0.4f) };
        pressable.GetComponent<MeshRenderer>()!.SharedMaterial = pressMat;
        var touchable = pressable.AddComponent<NearInteractionTouchable>();
        // In the cube's own space the front face lies at z = -0.5, which the 0.02 depth scales to
        // 0.01 in front of the centre, at world z = 0.74. Bounds of one by one cover that whole
        // face, 0.06 by 0.06 in the world.
        touchable.LocalCenter = new Vector3(0f, 0f, -0.5f);
        touchable.Bounds = Vector2.One;
        pressable.AddComponent<PressableButton>();
        var interactable = pressable.AddComponent<Interactable>();
        // The colour itself holds the toggle state. Green has G = 0.7, above 0.6, so a click turns
        // it red; red has G = 0.3, so the next click turns it green again. Changed colours must
        // keep their G values on opposite sides of 0.6.
        interactable.OnClick.AddListener(() => pressMat.Color = pressMat.Color.G > 0.6f ? new Color(0.8f, 0.3f, 0.3f) : new Color(0.3f, 0.7f, 0.4f));

        UIFactory.CreateEventSystem();
        var canvas = UIFactory.CreateWorldCanvas("XR Panel", new Vector2(360f, 240f), 0.6f);
        canvas.Transform.SetPositionAndRotation(new Vector3(-0.45f, 1.45f, 1.2f), Mathx.FromEuler(0f, -20f, 0f));
        var panel = UIFactory.CreatePanel(canvas.Transform, "Panel");
        panel.Color = new Color(0.93f, 0.94f, 0.96f, 1f);
        var title = UIFactory.CreateLabel(panel.Transform, "Point and pinch", 26f, "Title");
        // The anchors stretch the title along the panel's top edge, so the width of -32 is
        // relative to the panel and leaves 16 free on each side.
        title.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(-32f, 40f));
        var button = UIFactory.CreateButton(panel.Transform, "Press me");
        if (button.GetComponentInChildren<Label>() is { } label) label.FontSize = 26f;
        // Centred 20 below the middle and 220 by 70 in size, the button covers x from -110 to 110
        // and y from -55 to 15. The left hand's aim point (80, -45) has to stay inside that area
        // if either is moved.
        button.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(220f, 70f));
        var colors = button.Colors;
        colors.HighlightedColor = new Color(0.55f, 0.75f, 1f);
        // The colour set is edited in a local and assigned back whole, so the other states keep
        // their colours.
        button.Colors = colors;
        int clicks = 0;
        // The listener captures the counter, which therefore lives on after Build returns. It is
        // raised before it is printed, so the first click reads "Clicked 1".
        button.OnClick.AddListener(() => title.Text = $"Clicked {++clicks}");
        canvas.SceneObject.AddComponent<CanvasPointer>();
        canvas.SceneObject.AddComponent<NearInteractionTouchableUI>();

        new SceneObject("Left Hand Joints").AddComponent<HandJointVisualizer>().Handedness = Handedness.Left;
        new SceneObject("Right Hand Joints").AddComponent<HandJointVisualizer>().Handedness = Handedness.Right;

        if (XrSimulation.Current is { } sim)
        {
            // Both hands up, the right one aiming at the cube and the left one at the panel's button.
            var rightFrom = new Vector3(0.22f, 1.3f, 0.35f);
            // The direction is target minus hand, here (0.03, 0.05, 0.75) before normalising. It
            // runs almost along z, well away from the up vector, which a look rotation needs to be
            // well defined.
            sim.SetHandPose(false, rightFrom, Mathx.LookRotation(Vector3.Normalize(cube.Transform.Position - rightFrom), Vector3.UnitY));
            var leftFrom = new Vector3(-0.25f, 1.3f, 0.4f);
            // At the button's lower right, so its cursor does not sit on the label.
            var buttonAt = canvas.Transform.TransformPoint(new Vector3(80f, -45f, 0f));
            sim.SetHandPose(true, leftFrom, Mathx.LookRotation(Vector3.Normalize(buttonAt - leftFrom), Vector3.UnitY));
            // As with SetHandPose, the first argument is the hand, with false for the right one.
            sim.KeepRaised(false, true);
            sim.KeepRaised(true, true);
        }
    }
}
