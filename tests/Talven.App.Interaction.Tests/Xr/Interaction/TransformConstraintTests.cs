/*
 * Calls transform constraints directly, with no hand or manipulation involved. A test builds an
 * object, hands the constraint a proposed world pose by reference, and checks both the pose that
 * comes back and the transform of the object itself. The last theory works from a table instead:
 * it starts a frame with its rotation components, optionally announces one or two far hands, and
 * compares the resulting body constraints, the enabled flag and the uprightness.
 */
using System.Numerics;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Tests.Foundation.Runtime;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Tests.Xr.Interaction;

/// <summary>The program's transform constraints and the rotation limits a frame switches as it is handled.</summary>
public class TransformConstraintTests : RuntimeTestBase
{
    /// <summary>
    /// The flags name the axes that are held, not those that may move. The proposed world position
    /// (14, 3, 5) is local (4, 3, 5) under the parent at x = 10. Holding X and Z from the start (1,
    /// 2, 1) gives (1, 3, 1), holding Y gives (4, 2, 5), and holding none lets the proposal
    /// through.
    /// </summary>
    [Theory]
    [InlineData(AxisFlags.XAxis | AxisFlags.ZAxis, 1f, 3f, 1f)]
    [InlineData(AxisFlags.None, 4f, 3f, 5f)]
    [InlineData(AxisFlags.YAxis, 4f, 2f, 5f)]
    public void TheMoveAxisConstraintKeepsItsAxesAtTheirStartValues(AxisFlags axes, float x, float y, float z)
    {
        // The offset parent makes local and world positions differ, so a constraint that mixed the
        // two spaces would give a wrong x.
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var so = new SceneObject("Part");
        so.Transform.SetParent(parent.Transform, false);
        so.Transform.LocalPosition = new Vector3(1f, 2f, 1f);
        var constraint = so.AddComponent<XrKit_SimplifiedMoveAxisConstraint>();
        constraint.ConstraintOnMovement = axes;
        // Setup runs once the start position is in place, because that is the position the held
        // axes must return to.
        constraint.Setup();
        var value = new TransformValue(new Vector3(14f, 3f, 5f), Quaternion.Identity, Vector3.One);
        constraint.ApplyConstraint(ref value);
        Assert.Equal(new Vector3(x, y, z), so.Transform.LocalPosition);
        // The constraint writes the object as well as the value, and the value is in world space:
        // with X and Z held it is (11, 3, 1) while the local position is (1, 3, 1).
        Assert.Equal(so.Transform.Position, value.Position);
    }

    [Theory]
    [InlineData(20f, 35f, 0f)]
    [InlineData(0f, 120f, -15f)]
    [InlineData(-60f, 300f, 10f)]
    public void TheWorldRotationConstraintTakesOutTheTiltAndKeepsTheHeading(float tiltX, float heading, float tiltZ)
    {
        var so = new SceneObject("Item");
        var constraint = so.AddComponent<XrKit_WorldRotationConstraint>();
        // Object and proposal get the same tilted rotation, since both are checked for being
        // upright afterwards.
        so.Transform.Rotation = Mathx.FromEuler(tiltX, heading, tiltZ);
        var value = new TransformValue(Vector3.Zero, Mathx.FromEuler(tiltX, heading, tiltZ), Vector3.One);
        constraint.ApplyConstraint(ref value);
        // The rotated up axis shows tilt alone: a pure turn about the vertical leaves it at (0, 1,
        // 0), whatever the heading.
        var up = Vector3.Transform(Vector3.UnitY, value.Rotation);
        Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-4f, "still tilted: " + up);
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, so.Transform.Rotation)) < 1e-4f);
        if (tiltX == 0f && tiltZ == 0f) return;
        // Its forward stays in the same vertical plane: the heading is kept.
        var before = Vector3.Transform(Vector3.UnitZ, Mathx.FromEuler(0f, heading, 0f));
        var after = Vector3.Transform(Vector3.UnitZ, value.Rotation);
        // With their heights removed, a positive dot product means the two headings are less than
        // 90 degrees apart, so a result turned to face backwards fails.
        Assert.True(Vector3.Dot(new Vector3(before.X, 0f, before.Z), new Vector3(after.X, 0f, after.Z)) > 0f);
    }

    [Fact]
    public void TheFreezeConstraintHoldsTheObjectAtItsStoredPose()
    {
        var so = new SceneObject("Button");
        so.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var constraint = so.AddComponent<FreezeTransformConstraint>();
        // The object has no parent, so the stored pose reads the same in local and world space and
        // can be compared with the value directly.
        constraint.Initialize(TransformValue.Of(so.Transform));
        var value = new TransformValue(new Vector3(5f, 5f, 5f), Mathx.FromEuler(0f, 90f, 0f), new Vector3(2f));
        constraint.ApplyConstraint(ref value);
        Assert.Equal(new Vector3(0f, 1f, 0f), value.Position);
        Assert.Equal(Vector3.One, value.Scale);
        // This replaces the position in the stored pose; the next ApplyConstraint then holds the
        // object at a height of 0.9 instead of 1.
        constraint.SetLocalPosition(new Vector3(0f, 0.9f, 0f));
        constraint.ApplyConstraint(ref value);
        Assert.Equal(0.9f, so.Transform.LocalPosition.Y, 5);
    }

    /// <summary>
    /// Rest means that neither setter method is called, so its rows show the limits a frame has
    /// from its start alone.
    /// </summary>
    public enum Phase { Rest, OneHandFar, TwoHandsFar }

    // content type, phase, expected body constraints, rotation constraint enabled
    public static TheoryData<ContentType, Phase, RigidBodyConstraints, bool> Limits => new()
    {
        { ContentType.Model, Phase.Rest, RigidBodyConstraints.FreezeRotation, false },
        { ContentType.Model, Phase.TwoHandsFar, RigidBodyConstraints.None, false },
        { ContentType.Procedure, Phase.Rest, RigidBodyConstraints.FreezeRotation, false },
        { ContentType.Procedure, Phase.TwoHandsFar, RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ, false },
        { ContentType.Measurement, Phase.Rest, RigidBodyConstraints.FreezeRotation, false },
        { ContentType.Image, Phase.Rest, RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ, false },
        { ContentType.Image, Phase.OneHandFar, RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ, false },
        { ContentType.Image, Phase.TwoHandsFar, RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ, true },
    };

    /// <summary>
    /// FreezeRotationX with FreezeRotationZ leaves the turn about the vertical free, while
    /// FreezeRotation blocks all three axes. An image has the same body constraints in all its
    /// phases; what two far hands add is the enabled RotationAxisConstraint.
    /// </summary>
    [Theory]
    [MemberData(nameof(Limits))]
    public void AFrameSwitchesItsRotationLimitsByContentAndHands(ContentType type, Phase phase, RigidBodyConstraints body, bool constraintOn)
    {
        var so = new SceneObject("Frame");
        // The heading of 40 degrees comes with tilts of 10 and 5, so the checks at the end can
        // tell straightening from a full reset.
        so.Transform.Rotation = Mathx.FromEuler(10f, 40f, 5f);
        so.AddComponent<ViewerRoot>().MediaType = type;
        var rigid = so.AddComponent<RigidBody>();
        so.AddComponent<ObjectManipulatorOverride>();
        so.AddComponent<RotationAxisConstraint>();
        var setter = so.AddComponent<DynamicRotationConstraintSetter>();
        // The content type and the sibling components must be in place before this step, in which
        // the setter starts and applies the resting limits.
        Host.Step();
        if (phase == Phase.OneHandFar) setter.SetOneHandedLimits();
        if (phase == Phase.TwoHandsFar) setter.SetTwoHandedLimits();
        Assert.Equal(body, rigid.Constraints);
        Assert.Equal(constraintOn, so.GetComponent<RotationAxisConstraint>()!.Enabled);
        var up = Vector3.Transform(Vector3.UnitY, so.Transform.Rotation);
        // A model may keep its tilt. The other types must stand upright, and a measurement loses
        // its heading of 40 degrees as well, ending at the identity rotation.
        if (type != ContentType.Model) Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-4f, "the frame still tilts");
        if (type == ContentType.Measurement) Assert.Equal(Quaternion.Identity, so.Transform.Rotation);
    }
}
