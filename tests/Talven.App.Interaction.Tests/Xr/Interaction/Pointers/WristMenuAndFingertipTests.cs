/*
 * Covers two components that change pointers while something else is in use: a wrist menu that is
 * open and a tool that is held. The menu test drives everything by activating and deactivating the
 * menu object, then reads the sphere's masks, the pose block events and the ray behavior. The
 * fingertip test raises the static tool events through a small subclass and watches two tip
 * objects. In both, components are configured on inactive objects and the host is stepped before
 * the change under test.
 */
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Manipulation;
using Talven.Xr.Interaction.Pointers;
using Talven.Xr.Interaction.Tools;

namespace Talven.Tests.Xr.Interaction.Pointers;

public class WristMenuAndFingertipTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose()
    {
        ToolkitInputSystem.Disable();
        _host.Dispose();
    }

    /// <summary>
    /// A tracked controller that only supplies a hand. The menu handler is set to the left hand,
    /// and this lets the sphere pointer count as being on that side.
    /// </summary>
    private sealed class LeftHand : IController
    {
        public bool Enabled { get; set; } = true;
        public TrackingState TrackingState => TrackingState.Tracked;
        public Handedness ControllerHandedness => Handedness.Left;
        public IInputSource? InputSource => null;
        public IControllerVisualizer? Visualizer => null;
        public bool IsPositionAvailable => true;
        public bool IsPositionApproximate => false;
        public bool IsRotationAvailable => true;
        public IReadOnlyList<InteractionMapping> Interactions => Array.Empty<InteractionMapping>();
        public System.Numerics.Vector3 Velocity => default;
        public System.Numerics.Vector3 AngularVelocity => default;
        public bool IsInPointingPose => true;
    }

    /// <summary>
    /// The raising methods are inherited, so a subclass is needed to expose them. They are static,
    /// and no tool object has to exist for listeners to hear them.
    /// </summary>
    private sealed class Pen : ToolWrapperBase
    {
        public static void Grab() => RaiseToolGrabbed();
        public static void Release() => RaiseToolReleased();
    }

    [Fact]
    public void An_open_wrist_menu_swaps_the_sphere_masks_blocks_the_pose_and_turns_the_rays_off_until_it_closes()
    {
        var system = ToolkitInputSystem.Enable();
        var sphereObject = new SceneObject("sphere");
        var sphere = sphereObject.AddComponent<XrKit_SpherePointer_TalvenSubclass>();
        sphere.Controller = new LeftHand();
        var blocker = sphereObject.AddComponent<XrKit_PointerHandPoseBlocker>();
        var blocks = new List<bool>();
        blocker.PoseBlockUpdated += blocks.Add;
        sphere.GrabLayers = new LayerMask(1);
        sphere.PointerLayers = new LayerMask(1);
        // The sphere must have started before the menu opens, because its masks do not swap before
        // that and the starting pair of 1 and 1 would not be restored.
        _host.Step();
        var menu = new SceneObject("wrist menu");
        menu.SetActive(false);
        var handler = menu.AddComponent<XrKit_WristMenuPointerBehaviourHandler>();
        handler.Handedness = Handedness.Left;
        handler.WristMenuEnabledGrabLayers = new LayerMask(32);
        handler.WristMenuEnabledPointerLayers = new LayerMask(64);

        menu.SetActive(true);
        // Opening the menu acts at once, with no host step in between. The last entry of the list
        // is read because the number of pose updates is not part of the check.
        Assert.Equal((32, 64, true), (sphere.GrabLayers.Value, sphere.PointerLayers.Value, blocks[^1]));
        Assert.Equal(PointerBehavior.AlwaysOff, system.GetPointerBehavior<XrKit_ShellHandRayPointer_TalvenSubclass>(Handedness.Left));
        Assert.Equal(PointerBehavior.Default, system.GetPointerBehavior<XrKit_ShellHandRayPointer_TalvenSubclass>(Handedness.Right));

        menu.SetActive(false);
        Assert.Equal((1, 1, false), (sphere.GrabLayers.Value, sphere.PointerLayers.Value, blocks[^1]));
        Assert.Equal(PointerBehavior.Default, system.GetPointerBehavior<XrKit_ShellHandRayPointer_TalvenSubclass>(Handedness.Left));
    }

    [Fact]
    public void Grabbing_a_tool_hides_both_fingertip_locations_and_releasing_it_shows_them()
    {
        var o = new SceneObject("poke");
        o.SetActive(false);
        var setter = o.AddComponent<PokePointerOriginSetter>();
        var left = new SceneObject("left tip");
        var right = new SceneObject("right tip");
        setter.LeftFingerTipLocation = left;
        setter.RightFingerTipLocation = right;
        o.SetActive(true);
        _host.Step();

        Pen.Grab();
        Assert.Equal((false, false), (left.ActiveSelf, right.ActiveSelf));
        Pen.Release();
        Assert.Equal((true, true), (left.ActiveSelf, right.ActiveSelf));

        // After the setter is destroyed and a step has passed, a grab must no longer reach it. The
        // left tip was shown by the release above and therefore stays active.
        EngineObject.Destroy(o);
        _host.Step();
        Pen.Grab();
        Assert.True(left.ActiveSelf);
    }
}
