/*
 * Checks how an object manipulator reacts to simulated hands: near grabs, ray grabs, scaling with
 * two hands, refused grabs and forced ends. The tests share a rhythm: place the hand and step so
 * that a pointer finds the cube, pinch and step so that the grab begins, then move or release and
 * step again. Poses set between two steps are seen together in the next frame, which one test uses
 * on purpose. Two small subclasses override hooks of the manipulator and the sphere pointer to
 * prove that those hooks are consulted.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Tests.Platform.InputToolkit;

public class ManipulationTests
{
    /// <summary>
    /// Where the near tests put the cube. Hand positions are given as offsets from it, with
    /// negative z on the side of the user.
    /// </summary>
    private static readonly Vector3 CubeAt = new(0.1f, 1.3f, 0.5f);

    [Fact]
    public void ANearGrabMovesTheCubeWithTheHandAndRaisesStartAndEnd()
    {
        using var rig = new XrTestRig();
        var cube = XrTestRig.Cube(CubeAt);
        var m = cube.AddComponent<ObjectManipulator>();
        var events = new List<string>();
        m.OnManipulationStarted.AddListener(d => events.Add($"start near={d.IsNearInteraction}"));
        m.OnManipulationEnded.AddListener(d => events.Add($"end forced={d.WasForced}"));
        rig.PinchAt(false, CubeAt + new Vector3(0, 0, -0.06f));
        // Stepped before the pinch, so the sphere pointer already has the cube as its target when
        // the fingers close.
        rig.Step(2);
        Assert.Same(cube, rig.Pointer<SpherePointer>(Handedness.Right).Result.CurrentPointerTarget);
        rig.Pinch(false, true);
        rig.Step(2);
        Assert.True(m.IsManipulating);
        // The hand keeps its offset of -0.06 in z and shifts by (0.2, 0.1, 0), so the cube should
        // shift by exactly that much.
        rig.PinchAt(false, CubeAt + new Vector3(0.2f, 0.1f, -0.06f));
        rig.Step(2);
        AssertNear(CubeAt + new Vector3(0.2f, 0.1f, 0f), cube.Transform.Position);
        rig.Pinch(false, false);
        rig.Step(2);
        // Comparing the whole list checks the order and that each event came just once, besides
        // the flags.
        Assert.Equal(new[] { "start near=True", "end forced=False" }, events);
        // A grab must not leave the pointer locked to the cube, or it could not focus on anything
        // else afterwards.
        Assert.False(rig.Pointer<SpherePointer>(Handedness.Right).IsFocusLocked);
    }

    [Fact]
    public void A_hand_that_moves_and_lets_go_in_one_frame_leaves_the_cube_where_it_let_go()
    {
        // A slow frame on a busy machine sees the last move and the release together.
        using var rig = new XrTestRig();
        var cube = XrTestRig.Cube(CubeAt);
        var m = cube.AddComponent<ObjectManipulator>();
        rig.PinchAt(false, CubeAt + new Vector3(0, 0, -0.06f));
        rig.Step(2);
        rig.Pinch(false, true);
        rig.Step(2);
        Assert.True(m.IsManipulating);
        // No step comes between this move and the release, so both arrive in the same frame. The
        // move is about 0.22 long, so even the wide 0.05 tolerance below tells a cube that
        // followed from one left behind.
        rig.PinchAt(false, CubeAt + new Vector3(0.2f, 0.1f, -0.06f));
        rig.Pinch(false, false);
        rig.Step(2);
        Assert.False(m.IsManipulating);
        // Where the opening hand's grab point was in that frame, a few centimetres off the pinch's; not where it was grabbed.
        AssertNear(CubeAt + new Vector3(0.2f, 0.1f, 0f), cube.Transform.Position, 0.05f);
    }

    [Fact]
    public void WithNearManipulationOffAHandsGrabLeavesTheCubeWhereItIs()
    {
        using var rig = new XrTestRig();
        var cube = XrTestRig.Cube(CubeAt);
        var m = cube.AddComponent<ObjectManipulator>();
        // The hand then makes the same approach, pinch and move as in the near grab test, so this
        // switch is what makes the outcome differ.
        m.AllowNearManipulation = false;
        rig.PinchAt(false, CubeAt + new Vector3(0, 0, -0.06f));
        rig.Step(2);
        rig.Pinch(false, true);
        rig.Step(2);
        rig.PinchAt(false, CubeAt + new Vector3(0.2f, 0.1f, -0.06f));
        rig.Step(2);

        Assert.False(m.IsManipulating);
        AssertNear(CubeAt, cube.Transform.Position);
        rig.Pinch(false, false);
        rig.Step(2);
    }

    [Fact]
    public void ARayGrabMovesTheCubeAlongWithTheRayAtItsDistance()
    {
        using var rig = new XrTestRig();
        var far = new Vector3(0f, 1.3f, 2f);
        var cube = XrTestRig.Cube(far, 0.3f);
        var m = cube.AddComponent<ObjectManipulator>();
        // Starts as null rather than false, so the later check for false also fails if the start
        // event never came.
        bool? near = null;
        m.OnManipulationStarted.AddListener(d => near = d.IsNearInteraction);
        var from = new Vector3(0f, 1.3f, 0.2f);
        rig.AimRay(false, from, far);
        rig.Step(2);
        var ray = rig.Pointer<HandRayPointer>(Handedness.Right);
        Assert.Same(cube, ray.Result.CurrentPointerTarget);
        rig.Pinch(false, true);
        rig.Step(2);
        Assert.False(near);
        // The hand stays put and only turns, from a point straight ahead to one 0.5 to the right.
        rig.AimRay(false, from, far + new Vector3(0.5f, 0f, 0f));
        rig.Step(2);
        Assert.True(cube.Transform.Position.X > 0.3f, $"the cube stayed at {cube.Transform.Position}");
        // The cube was grabbed 1.8 from the hand. Kept at that distance on the turned ray it lands
        // near x = 0.48, which meets both this range and the check on X above.
        Assert.InRange(Vector3.Distance(from, cube.Transform.Position), 1.7f, 1.9f);
        rig.Pinch(false, false);
        rig.Step();
        Assert.False(m.IsManipulating);
    }

    /// <summary>
    /// Overrides both threshold hooks and counts reads of the increase one. An increase of 0.6
    /// means the hands must get 1.6 times as far apart as at the grab before scaling starts.
    /// </summary>
    private sealed class ThresholdManipulator : ObjectManipulator
    {
        public int Consulted;

        protected override float TwoHandIncreaseScaleThreshhold { get { Consulted++; return 0.6f; } }

        protected override float TwoHandDecreaseScaleThreshhold => 0.5f;
    }

    [Fact]
    public void TwoHandScalingWaitsForTheThresholdHooksThenFollowsTheHands()
    {
        using var rig = new XrTestRig();
        var cube = XrTestRig.Cube(CubeAt, 0.2f);
        var m = cube.AddComponent<ThresholdManipulator>();
        // Scale only, so moving two hands neither shifts nor turns the cube by their movement.
        m.TwoHandedManipulationType = TransformFlags.Scale;
        var twoStarted = 0;
        m.OnTwoHandManipulationStarted.AddListener(_ => twoStarted++);
        rig.PinchAt(true, CubeAt + new Vector3(-0.1f, 0f, -0.11f));
        // The hands start 0.2 apart, the base for the ratios that follow, and just in front of the
        // cube, whose scale is also 0.2.
        rig.PinchAt(false, CubeAt + new Vector3(0.1f, 0f, -0.11f));
        rig.Step(2);
        rig.Pinch(true, true);
        rig.Pinch(false, true);
        rig.Step(2);
        Assert.Equal(1, twoStarted);
        // 1.4 times apart: below the 1.6 threshold, the scale stays.
        rig.PinchAt(true, CubeAt + new Vector3(-0.14f, 0f, -0.11f));
        rig.PinchAt(false, CubeAt + new Vector3(0.14f, 0f, -0.11f));
        rig.Step(2);
        Assert.Equal(0.2f, cube.Transform.LocalScale.X, 3);
        // Shows that the scale stayed because the overridden hook was asked, not because the hands
        // had no effect.
        Assert.True(m.Consulted > 0);
        rig.PinchAt(true, CubeAt + new Vector3(-0.18f, 0f, -0.11f));
        // Now 0.36 apart, 1.8 times the start and past 1.6. The scale takes the full ratio, 0.2 *
        // 1.8 = 0.36, not just the part beyond the threshold.
        rig.PinchAt(false, CubeAt + new Vector3(0.18f, 0f, -0.11f));
        rig.Step(2);
        Assert.Equal(0.36f, cube.Transform.LocalScale.X, 2);
        // Once started, scaling follows freely, also back below the threshold.
        rig.PinchAt(true, CubeAt + new Vector3(-0.12f, 0f, -0.11f));
        // Now 0.24 apart, a ratio of 1.2, giving 0.2 * 1.2 = 0.24. A threshold applied anew in
        // each frame would fail here.
        rig.PinchAt(false, CubeAt + new Vector3(0.12f, 0f, -0.11f));
        rig.Step(2);
        Assert.Equal(0.24f, cube.Transform.LocalScale.X, 2);
    }

    /// <summary>
    /// Refuses to act on the cube by its name, so it relies on the rig's cubes being called "Cube".
    /// With no target the comparison is true and the action is allowed.
    /// </summary>
    private sealed class PickySpherePointer : SpherePointer
    {
        public override bool ShouldPointerActionBeTriggered(SceneObject? target) => target?.Name != "Cube";
    }

    [Fact]
    public void APointerSubclassFilterRefusesTheGrab()
    {
        var profile = new ToolkitInputProfile();
        var template = SceneObject.CreateTemplate("Picky");
        template.AddComponent<PickySpherePointer>();
        // The option has to be in the profile before the rig is built with it, and it offers the
        // picky pointer to articulated hands on either side.
        profile.PointerOptions.Add(new PointerOption(SupportedControllerType.ArticulatedHand, Handedness.Any, template));
        using var rig = new XrTestRig(profile: profile);
        var cube = XrTestRig.Cube(CubeAt);
        var m = cube.AddComponent<ObjectManipulator>();
        rig.PinchAt(false, CubeAt + new Vector3(0, 0, -0.06f));
        rig.Step(2);
        // The filter does not stop the pointer from focusing on the cube; only the action that the
        // pinch would trigger is refused.
        Assert.Same(cube, rig.Pointer<PickySpherePointer>(Handedness.Right).Result.CurrentPointerTarget);
        rig.Pinch(false, true);
        rig.Step(2);
        Assert.False(m.IsManipulating);
    }

    [Fact]
    public void ForceEndRaisesAForcedEndAndLockedHandlersBreakNothing()
    {
        using var rig = new XrTestRig();
        var cube = XrTestRig.Cube(CubeAt);
        var m = cube.AddComponent<ObjectManipulator>();
        bool? forced = null;
        m.OnManipulationEnded.AddListener(d => forced = d.WasForced);
        rig.PinchAt(false, CubeAt + new Vector3(0, 0, -0.06f));
        rig.Step(2);
        rig.Pinch(false, true);
        rig.Step(2);
        // No step follows before the checks, so the end event must be raised within this call.
        m.ForceEndManipulation();
        Assert.True(forced);
        Assert.False(m.IsManipulating);
        // The fingers open after the grab has already been ended. Nothing is asserted from here
        // on: the test passes if these frames throw nothing.
        rig.Pinch(false, false);
        rig.Step(2);
    }

    /// <summary>
    /// Compares by straight distance, 0.01 by default. A NaN position fails, since no comparison
    /// with NaN is true.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
