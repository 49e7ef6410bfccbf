/*
 * Checks the bounds control's handles and the constraint manager of the input toolkit. The bounds
 * tests use a simulated hand: it is placed on a handle, closed, moved and opened, with frames
 * stepped in between so that the pointer can find its target before the pinch begins. Small
 * subclasses record what the control proposes or raises. The constraint tests need no hands; they
 * pass a proposed transform through the manager and look at which constraints ran or what they
 * left of it.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Tests.Platform.InputToolkit;

public class BoundsAndConstraintTests
{
    /// <summary>
    /// Records the angle of each proposed rotation and answers with the present pose, so a test can
    /// tell the proposal apart from what is applied.
    /// </summary>
    private sealed class ProposalBounds : BoundsControl
    {
        public readonly List<float> Angles = new();

        protected override bool Rotating(Vector3 position, Quaternion rotation, Pointer pointer)
        {
            Mathx.ToAngleAxis(rotation, out float degrees, out _);
            Angles.Add(degrees);
            // Keep the object's heading: the written result is what gets applied.
            RotationResult = Transform.Rotation;
            // Position is written along with rotation, so the applied pose is the current one in
            // full and the cube neither turns nor shifts.
            RotationResultPosition = Transform.Position;
            return false;
        }
    }

    [Fact]
    public void ARotationHandleDragRaisesTheProposalHookAndAppliesTheWrittenResult()
    {
        using var rig = new XrTestRig();
        var at = new Vector3(0f, 1.3f, 0.6f);
        var cube = XrTestRig.Cube(at, 0.3f, grabbable: false);
        var bounds = cube.AddComponent<ProposalBounds>();
        // With the scale handles hidden, a pinch on the box's edge can only find a rotation
        // handle.
        bounds.ScaleHandlesConfig.ShowScaleHandles = false;
        bounds.Active = true;
        bounds.UpdateBounds();
        int started = 0;
        bounds.RotateStarted.AddListener(_ => started++);
        // The front-right vertical edge turns about Y.
        var edge = at + new Vector3(0.15f, 0f, -0.15f);
        // The first argument false means the right hand, whose sphere pointer is read below. This
        // only places the hand; Pinch closes it.
        rig.PinchAt(false, edge);
        rig.Step(2);
        var sphere = rig.Pointer<SpherePointer>(Handedness.Right);
        // Confirms that the hand has found a rotation handle before it closes, so a failure
        // further down is not a missed grab.
        Assert.Equal(HandleType.Rotation, bounds.GetHandleType(sphere.Result.CurrentPointerTarget));
        rig.Pinch(false, true);
        rig.Step(2);
        Assert.Same(sphere, bounds.CurrentPointer);
        // Seen from the box's centre, the hand goes from (0.15, -0.15) to (0.25, -0.05) in X and
        // Z, a swing of about 34° about Y. The check for more than 1° leaves ample room.
        rig.PinchAt(false, edge + new Vector3(0.1f, 0f, 0.1f));
        rig.Step(2);
        Assert.Equal(1, started);
        Assert.Contains(bounds.Angles, a => a > 1f);
        // The proposals did turn, yet the cube has not, so the written result was what got
        // applied.
        Assert.Equal(Quaternion.Identity, cube.Transform.Rotation);
        rig.Pinch(false, false);
        rig.Step(2);
        Assert.Null(bounds.CurrentPointer);
    }

    [Fact]
    public void AScaleHandleDragScalesAboutTheOppositeCornerUnlessTheHookTakesOver()
    {
        using var rig = new XrTestRig();
        var at = new Vector3(0f, 1.3f, 0.6f);
        var cube = XrTestRig.Cube(at, 0.2f, grabbable: false);
        var bounds = cube.AddComponent<BoundsControl>();
        bounds.RotationHandlesConfig.ShowHandleForX = bounds.RotationHandlesConfig.ShowHandleForY = bounds.RotationHandlesConfig.ShowHandleForZ = false;
        bounds.Active = true;
        bounds.UpdateBounds();
        var corner = at + new Vector3(0.1f, 0.1f, -0.1f);
        // Corner and opposite are the two ends of one diagonal of the 0.2 box, each 0.1 from the
        // centre on every axis.
        var opposite = at - new Vector3(0.1f, 0.1f, -0.1f);
        rig.PinchAt(false, corner);
        rig.Step(2);
        rig.Pinch(false, true);
        rig.Step(2);
        // The hand moves out to 1.5 times the diagonal, measured from the opposite corner, so the
        // size should become 0.2 * 1.5 = 0.3.
        rig.PinchAt(false, opposite + (corner - opposite) * 1.5f);
        rig.Step(2);
        Assert.Equal(0.3f, cube.Transform.LocalScale.X, 2);
        // The opposite corner stays put.
        var nowOpposite = cube.Transform.TransformPoint(new Vector3(-0.5f, -0.5f, 0.5f));
        // Holding that corner still while the half size grows from 0.1 to 0.15 means the centre
        // must shift by 0.05 on each axis. Scaling about the centre would fail here.
        Assert.True(Vector3.Distance(opposite, nowOpposite) < 0.01f, $"{opposite} moved to {nowOpposite}");
    }

    private sealed class ExitRecorder : BoundsControl
    {
        public readonly List<(Pointer Pointer, SceneObject? Old)> Exits = new();

        /// <summary>
        /// Keeps the pointer and the object it was on, so that a test can check who lost focus and
        /// from what.
        /// </summary>
        public override void OnFocusExit(FocusEventData eventData) => Exits.Add((eventData.Pointer, eventData.OldFocusedObject));
    }

    [Fact]
    public void DeactivatingRaisesAFocusExitForTheRayOnTheBoxAndTheHandThatHeldAHandle()
    {
        using var rig = new XrTestRig();
        var at = new Vector3(0f, 1.3f, 0.6f);
        var cube = XrTestRig.Cube(at, 0.3f, grabbable: false);
        var bounds = cube.AddComponent<ExitRecorder>();
        bounds.Active = true;
        bounds.UpdateBounds();
        // The left ray rests on the box's front face; the right hand pinches a corner.
        rig.AimRay(true, new Vector3(-0.05f, 1.25f, 0f), at);
        var corner = at + new Vector3(0.15f, 0.15f, -0.15f);
        rig.PinchAt(false, corner);
        rig.Step(2);
        rig.Pinch(false, true);
        rig.Step(2);
        var sphere = rig.Pointer<SpherePointer>(Handedness.Right);
        var ray = rig.Pointer<HandRayPointer>(Handedness.Left);
        // Both pointers must be on the box before it is deactivated: the hand holding a handle,
        // the ray merely resting on the cube.
        Assert.Same(sphere, bounds.CurrentPointer);
        Assert.Same(cube, ray.Result.CurrentPointerTarget);
        // Drops exits raised while the hands were being placed, so that only those from Deactivate
        // are counted.
        bounds.Exits.Clear();

        bounds.Deactivate();

        Assert.Null(bounds.CurrentPointer);
        Assert.Contains(bounds.Exits, e => ReferenceEquals(e.Pointer, ray) && ReferenceEquals(e.Old, cube));
        // The holding hand must get exactly one exit, even though it both held a handle and had
        // focus.
        Assert.Single(bounds.Exits, e => ReferenceEquals(e.Pointer, sphere));
    }

    /// <summary>
    /// Counts how often the manager applies it and leaves the transform alone. Type is a field
    /// because ConstraintType can only be read, and a test case has to choose it.
    /// </summary>
    private sealed class Recorder : TransformConstraint
    {
        public TransformFlags Type;
        public int Applied;

        public override TransformFlags ConstraintType => Type;

        public override void ApplyConstraint(ref TransformValue transform) => Applied++;
    }

    /// <summary>
    /// A constraint runs only if its type, hands and proximity all match. The third row fails on
    /// hands alone, as a two-handed constraint meets a one-handed call; the fifth fails on
    /// proximity alone, as a far constraint meets a near call. Changing just that one argument
    /// makes each of them run.
    /// </summary>
    [Theory]
    [InlineData(TransformFlags.Move, ManipulationHandFlags.OneHanded, ManipulationProximityFlags.Near, "move", true, true, 1)]
    [InlineData(TransformFlags.Move, ManipulationHandFlags.OneHanded, ManipulationProximityFlags.Near, "rotate", true, true, 0)]
    [InlineData(TransformFlags.Rotate, ManipulationHandFlags.TwoHanded, ManipulationProximityFlags.Near | ManipulationProximityFlags.Far, "rotate", true, true, 0)]
    [InlineData(TransformFlags.Rotate, ManipulationHandFlags.TwoHanded, ManipulationProximityFlags.Near | ManipulationProximityFlags.Far, "rotate", false, false, 1)]
    [InlineData(TransformFlags.Scale, ManipulationHandFlags.OneHanded | ManipulationHandFlags.TwoHanded, ManipulationProximityFlags.Far, "scale", false, true, 0)]
    [InlineData(TransformFlags.Scale, ManipulationHandFlags.OneHanded | ManipulationHandFlags.TwoHanded, ManipulationProximityFlags.Far, "scale", false, false, 1)]
    public void ConstraintsAreChosenByTypeHandsAndProximity(TransformFlags type, ManipulationHandFlags hands, ManipulationProximityFlags proximity,
        string kind, bool oneHanded, bool near, int expected)
    {
        using var rig = new XrTestRig();
        var o = new SceneObject("Target");
        var c = o.AddComponent<Recorder>();
        c.Type = type;
        c.HandType = hands;
        c.ProximityType = proximity;
        var manager = o.AddComponent<ConstraintManager>();
        var value = TransformValue.Of(o.Transform);
        // The manager is given the starting transform before any constraint is applied.
        manager.Initialize(value);
        switch (kind)
        {
            case "move": manager.ApplyTranslationConstraints(ref value, oneHanded, near); break;
            case "rotate": manager.ApplyRotationConstraints(ref value, oneHanded, near); break;
            default: manager.ApplyScaleConstraints(ref value, oneHanded, near); break;
        }
        Assert.Equal(expected, c.Applied);
    }

    [Fact]
    public void ScaleAndRotationAxisConstraintsLimitTheProposal()
    {
        using var rig = new XrTestRig();
        var o = new SceneObject("Target");
        var scale = o.AddComponent<MinMaxScaleConstraint>();
        scale.ScaleMinimum = 0.5f;
        scale.ScaleMaximum = 2f;
        var axis = o.AddComponent<RotationAxisConstraint>();
        // The flags name the axes that are locked, so turning about Y stays free.
        axis.ConstraintOnRotation = AxisFlags.XAxis | AxisFlags.ZAxis;
        var manager = o.AddComponent<ConstraintManager>();
        var value = TransformValue.Of(o.Transform);
        manager.Initialize(value);
        // The proposal is edited only after Initialize, which has to see the starting transform. A
        // scale of 5 lies above the maximum of 2, and the rotation mixes a locked X turn of 30°
        // with a free Y turn of 40°.
        value.Scale = new Vector3(5f);
        value.Rotation = Mathx.FromEuler(30f, 40f, 0f);
        manager.ApplyScaleConstraints(ref value, true, true);
        manager.ApplyRotationConstraints(ref value, true, true);
        Assert.Equal(new Vector3(2f), value.Scale);
        // Back in Euler angles, the locked X part must be gone and the full 40° about Y must
        // remain.
        var e = Mathx.ToEuler(value.Rotation);
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(40f, e.Y, 2);
    }
}
