/*
 * Tests how proposed scales, turns and moves are changed before they reach a box. Frame builds a
 * box with a snapper on it, and most tests hand the snapper a proposed value and read the
 * transform or the box's RotationResult and TranslationResult. Some drags go through the box's own
 * pointer events instead, where a grabbed rig handle is needed. Rumbles are collected by a
 * recording device manager, whose count shows when a snap was entered or left. Obstacles are
 * colliders on the wall layer, and the last tests cover the smaller snapping variants.
 */
using System.Numerics;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Tests.Foundation.Runtime;
using Talven.XRCore;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Tests.Xr.Interaction;

/// <summary>Snapping of handle drags: uniform scale steps, the obstacle limit, rotation and move steps with their rumbles, and the gizmo's scale constraint.</summary>
public class SnappingTests : RuntimeTestBase
{
    private const int WallLayer = 7;

    /// <summary>
    /// Takes the place of a device manager in the scene and notes the hands of each rumble.
    /// Duration and amplitude are dropped, as the tests judge only how often and where it rumbles.
    /// </summary>
    private sealed class RumbleRecorder : BaseXRDeviceManager
    {
        public readonly List<(bool Left, bool Right)> Rumbles = new();

        public override void ActivateControllerRumble(float duration, float amplitude, bool leftHand, bool rightHand) => Rumbles.Add((leftHand, rightHand));
    }

    private sealed class Hand(Handedness handedness) : BaseController(handedness, default)
    {
        protected override void UpdateController() { }
    }

    /// <summary>
    /// A value snaps when it lies within a tenth of a step of a multiple. With a step of 45, for
    /// example, 41 is 0.91 of a step and goes up to 45, while 30 is 0.67 and stays.
    /// </summary>
    private static MultipleOfValueSnapper Step(float value) => new() { value = value, LoweSnapPercentage = 0.1f, UpperSnapPercentage = 0.9f };

    /// <summary>
    /// Everything is added and set while the object is inactive, so the components find each other
    /// and their settings on activation. The scale limits are absolute, from 0.1 to 10, which keeps
    /// the scales used here clear of them.
    /// </summary>
    private static (BoundsControlOverride Box, XrKit_RotationAndScaleSnapper Snapper) Frame()
    {
        var so = new SceneObject("Frame");
        so.SetActive(false);
        so.AddComponent<BoxCollider>();
        var limits = so.AddComponent<MinMaxScaleConstraint>();
        limits.RelativeToInitialState = false;
        limits.ScaleMinimum = 0.1f;
        limits.ScaleMaximum = 10f;
        so.AddComponent<ObjectManipulatorOverride>();
        var box = so.AddComponent<BoundsControlOverride>();
        var snapper = so.AddComponent<XrKit_RotationAndScaleSnapper>();
        snapper._rotationValueSnapper = Step(45f);
        snapper._translationValueSnapper = Step(0.1f);
        snapper._scaleValueSnapper = Step(0.25f);
        snapper._collisionMask = 1 << WallLayer;
        so.SetActive(true);
        return (box, snapper);
    }

    private static RumbleRecorder Rumbles() => new SceneObject("Devices").AddComponent<RumbleRecorder>();

    private static LinePointer Ray(Handedness hand = Handedness.Right)
    {
        var pointer = new SceneObject("Ray").AddComponent<LinePointer>();
        pointer.Controller = new Hand(hand);
        return pointer;
    }

    /// <summary>
    /// Only X counts, in steps of 0.25. 1.02 is 4.08 steps and snaps down to 1, 1.1 is 4.4 steps
    /// and stays, and 1.48 is 5.92 steps and snaps up to 1.5. Y and Z are replaced by the result.
    /// </summary>
    public static TheoryData<Vector3, float, bool> Scales => new()
    {
        { new Vector3(1.02f, 1.3f, 0.9f), 1f, true },
        { new Vector3(1.1f, 1.3f, 0.9f), 1.1f, false },
        { new Vector3(1.48f, 1f, 1f), 1.5f, true },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void AProposedScaleBecomesUniformFromXAndSnapsOnlyNearAStep(Vector3 proposed, float expected, bool snapped)
    {
        var (box, snapper) = Frame();
        snapper.OnScalingStarted();
        snapper.ScaleSnapping(proposed, Ray());
        Assert.Equal(new Vector3(expected), box.Transform.LocalScale);
        Assert.Equal(snapped, snapper.IsSnapping);
    }

    // A corner drag with a near pointer: the grabbed corner starts at (0.5, 0.5, 0.5), the opposite stays at -0.5.
    private static void DragCorner(BoundsControlOverride box, SpherePointer hand, float scale)
    {
        // The box is one unit wide, so the distance from the fixed corner at -0.5 is the scale
        // itself. A scale of 1.4 puts the hand at 0.9 on each axis.
        hand.Transform.Position = new Vector3(-0.5f + scale);
        box.OnPointerDragged(new ToolkitPointerEventData(hand, box.handleInputAction));
    }

    [Fact]
    public void AGrowingCornerStopsBeforeAWallAndShrinkingIsAlwaysAccepted()
    {
        var (box, snapper) = Frame();
        // With the step snapper gone, scales such as 1.4 pass unrounded, and a true IsSnapping
        // below comes from the wall.
        snapper._scaleValueSnapper = null;
        var wall = new SceneObject("Wall") { Layer = WallLayer };
        // The wall is one unit thick, so its near face is at x = 1. A scale of 1.4 brings the
        // corner to 0.9 and fits, while 1.7 would bring it to 1.2.
        wall.Transform.Position = new Vector3(1.5f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 10f, 10f);
        // Another layer's collider in the corner's way does not count.
        var glass = new SceneObject("Glass") { Layer = 3 };
        glass.Transform.Position = new Vector3(0.75f, 0.75f, 0.75f);
        glass.AddComponent<BoxCollider>().Size = new Vector3(0.05f);
        box.Active = true;
        // The handle with the largest coordinate sum is the corner at the positive end of all
        // three axes, the one that DragCorner moves.
        var corner = box.RigRoot!.SceneObject.GetComponentsInChildren<HandleCursorInfo>(true)
            .Where(h => h.Action == HandleAction.Scale).MaxBy(h => h.Transform.Position.X + h.Transform.Position.Y + h.Transform.Position.Z)!;
        var hand = new SceneObject("Hand").AddComponent<SpherePointer>();
        hand.Transform.Position = corner.Transform.Position;
        hand.Result.Details.Object = corner.SceneObject;
        box.OnPointerDown(new ToolkitPointerEventData(hand, box.handleInputAction));

        DragCorner(box, hand, 1.2f);
        // Between 1.2 and 1.4 the corner travels from 0.7 to 0.9 and so passes right through the
        // glass at 0.75.
        DragCorner(box, hand, 1.4f);
        Assert.Equal(1.4f, box.Transform.LocalScale.X, 4);
        Assert.False(snapper.IsSnapping);
        // The refused scale is not cut down to the wall's face. The box keeps the last accepted
        // 1.4.
        DragCorner(box, hand, 1.7f);
        Assert.Equal(1.4f, box.Transform.LocalScale.X, 4);
        Assert.True(snapper.IsSnapping);
        // The opposite corner stays where it was.
        Assert.Equal(-0.5f, box.Transform.TransformPoint(new Vector3(-0.5f)).X, 4);
        DragCorner(box, hand, 0.8f);
        Assert.Equal(0.8f, box.Transform.LocalScale.X, 4);
        Assert.False(snapper.IsSnapping);
    }

    private static HandleCursorInfo HandleInfo(HandleAction action, HandleAxis axis)
    {
        var info = new SceneObject("Handle").AddComponent<HandleCursorInfo>();
        info.Action = action;
        info.Axis = axis;
        return info;
    }

    /// <summary>
    /// The turn about Y in degrees, wrapped so that equal headings compare as equal numbers.
    /// </summary>
    private static float Heading(Quaternion q) => Mathx.WrapDegrees(Mathx.ToEuler(q).Y);

    [Fact]
    public void ARotationSnapRumblesOnceOnTheDrivingHandAndHoldsTheCapturedRotationUntilItLeaves()
    {
        var (box, snapper) = Frame();
        var rumbles = Rumbles();
        var pointer = Ray(Handedness.Left);
        // Before a handle is grabbed nothing snaps.
        snapper.RotationSnapping(Vector3.Zero, Vector3.UnitY, 43f, pointer);
        Assert.Equal(43f, Heading(box.RotationResult), 2);
        snapper.OnHandleGrabbed(HandleInfo(HandleAction.Rotate, HandleAxis.Y));

        var seen = new List<float>();
        // 10 and 30 lie between steps. 41, 43 and 49 are all within 4.5 degrees of 45 and hold it.
        // The one rumble belongs to the entry at 41: staying adds none, and neither does leaving
        // at 30.
        foreach (float angle in new[] { 10f, 41f, 43f, 49f, 30f })
        {
            snapper.RotationSnapping(Vector3.Zero, Vector3.UnitY, angle, pointer);
            seen.Add(MathF.Round(Heading(box.RotationResult), 2));
        }
        Assert.Equal(new[] { 10f, 45f, 45f, 45f, 30f }, seen);
        Assert.Equal(new[] { (true, false) }, rumbles.Rumbles);
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(43f, true)]
    public void ATurnAboutAnOffCentrePivotMovesTheObjectRoundIt(float angle, bool snaps)
    {
        var (box, snapper) = Frame();
        box.Transform.Position = new Vector3(1.5f, 0.25f, -2f);
        box.Transform.Rotation = Mathx.FromEuler(0f, 12f, 0f);
        snapper.OnHandleGrabbed(HandleInfo(HandleAction.Rotate, HandleAxis.Y));
        var pivot = new Vector3(0.5f, 0f, 1f);

        snapper.RotationSnapping(pivot, Vector3.UnitY, angle, Ray());

        var result = box.RotationResult;
        // The angle is a world heading, not an amount to add. From a start of 12 degrees, a
        // proposed 30 is a turn of 18, and a proposed 43 snaps to 45, a turn of 33. This line
        // recovers that turn, and the position must have gone round the pivot by the same amount.
        var turn = Quaternion.Normalize(result * Quaternion.Inverse(box.Transform.Rotation));
        Assert.Equal(snaps, snapper.IsSnapped);
        Assert.Equal(snaps ? 45f : angle, Heading(result), 2);
        Assert.True(Vector3.Distance(pivot + Vector3.Transform(box.Transform.Position - pivot, turn), box.RotationResultPosition) < 1e-5f);
    }

    /// <summary>
    /// Compares two ways to ask the same question over many poses. One call takes the world
    /// rotation to reach, the other the turn that leads there, and they must agree on the hit. The
    /// position given back must be the object carried round the pivot by that turn, also when
    /// something is hit.
    /// </summary>
    [Fact]
    public void TheTestToAWorldRotationFindsWhatTheTestOfItsTurnFindsAndPlacesTheObjectAsItDoes()
    {
        var (box, _) = Frame();
        box.rotationCollisionLayerMask = 1 << WallLayer;
        box.SceneObject.GetComponent<BoxCollider>()!.Size = new Vector3(2f, 0.4f, 0.6f);
        // The fixed seed repeats the same posts and poses on each run, so a failure can be
        // reproduced.
        var random = new Random(5);
        for (int i = 0; i < 12; i++)
        {
            var post = new SceneObject("Post") { Layer = WallLayer };
            post.Transform.Position = new Vector3(random.NextSingle() * 6f - 3f, random.NextSingle() * 2f - 1f, random.NextSingle() * 6f - 3f);
            post.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 2f, 0.3f);
        }
        int hits = 0;
        for (int i = 0; i < 2000; i++)
        {
            box.Transform.Position = new Vector3(random.NextSingle() * 4f - 2f, 0f, random.NextSingle() * 4f - 2f);
            box.Transform.Rotation = Mathx.FromEuler(random.NextSingle() * 40f - 20f, random.NextSingle() * 360f, random.NextSingle() * 40f - 20f);
            box.Transform.LocalScale = new Vector3(0.5f + random.NextSingle());
            var pivot = box.Transform.Position + new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f);
            var rotation = Mathx.AngleAxis(random.NextSingle() * 720f - 360f, new Vector3(random.NextSingle() - 0.5f, 1f, random.NextSingle() - 0.5f));
            // Applied after the current rotation, this turn gives the wanted one: the inverse
            // cancels the current rotation and leaves only the target.
            var turn = Quaternion.Normalize(rotation * Quaternion.Inverse(box.Transform.Rotation));

            bool hit = box.RotationCollisionDetectionTo(pivot, rotation, out var position);

            Assert.Equal(box.RotationCollisionDetection(pivot, turn), hit);
            Assert.True(Vector3.Distance(pivot + Vector3.Transform(box.Transform.Position - pivot, turn), position) < 1e-5f);
            if (hit) hits++;
        }
        // Both outcomes are met often.
        Assert.InRange(hits, 200, 1800);
    }

    [Fact]
    public void ARotationIntoAnObstacleLeavesTheObjectAsItIs()
    {
        var (box, snapper) = Frame();
        box.rotationCollisionLayerMask = 1 << WallLayer;
        box.Transform.Position = new Vector3(0f, 0f, 0f);
        // The box reaches one unit to each side along X. At 80 degrees an end comes to about z =
        // 0.98 and meets the post, which spans 0.8 to 1. At 20 degrees it reaches only about 0.44.
        box.SceneObject.GetComponent<BoxCollider>()!.Size = new Vector3(2f, 0.2f, 0.2f);
        var wall = new SceneObject("Wall") { Layer = WallLayer };
        wall.Transform.Position = new Vector3(0f, 0f, 0.9f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1f, 0.2f);
        snapper.OnHandleGrabbed(HandleInfo(HandleAction.Rotate, HandleAxis.Y));
        box.Transform.Rotation = Mathx.FromEuler(0f, 10f, 0f);
        snapper.RotationSnapping(Vector3.Zero, Vector3.UnitY, 80f, Ray());
        // A refused turn gives back the rotation of the transform, here 10 degrees, and not a
        // partial turn up to the post. The next proposal is judged afresh.
        Assert.Equal(10f, Heading(box.RotationResult), 2);
        snapper.RotationSnapping(Vector3.Zero, Vector3.UnitY, 20f, Ray());
        Assert.Equal(20f, Heading(box.RotationResult), 2);
    }

    [Fact]
    public void AMoveRumblesOnEnteringAndLeavingAStepAndStaysWithinTheHandleLimits()
    {
        var (box, snapper) = Frame();
        var rumbles = Rumbles();
        box.TranslationHandlesConfig = new TranslationHandlesConfiguration { ShowHandleForX = true };
        box.translationCollisionLayerMask = 1 << WallLayer;
        var wall = new SceneObject("Wall") { Layer = WallLayer };
        wall.Transform.Position = new Vector3(1.5f, 0f, 0f);
        wall.AddComponent<BoxCollider>();
        box.Active = true;
        // The move limits depend on the grabbed handle, so a real face handle from the rig is
        // pressed through the box before the snapper is called.
        var face = box.RigRoot!.SceneObject.GetComponentsInChildren<HandleCursorInfo>(true).First(h => h.Action == HandleAction.Move && h.Axis == HandleAxis.X);
        var pointer = Ray();
        pointer.Result.Details.Object = face.SceneObject;
        box.OnPointerDown(new ToolkitPointerEventData(pointer, box.handleInputAction));
        snapper.OnTranslationStarted();

        var seen = new List<float>();
        foreach (float x in new[] { 0.25f, 0.31f, 0.35f, 0.399f, 0.7f })
        {
            snapper.TranslationSnapping(new Vector3(x, 0f, 0f), pointer);
            seen.Add(MathF.Round(box.TranslationResult.X, 3));
        }
        // 0.31 and 0.399 are close enough to a step and become 0.3 and 0.4. The last target, 0.7,
        // is a step too, but the wall's near face at x = 1 leaves room for only about half a unit,
        // and the result is held at 0.509.
        Assert.Equal(new[] { 0.25f, 0.3f, 0.35f, 0.4f, 0.509f }, seen);
        // The three are entering 0.3, leaving it at 0.35 and entering 0.4. The limited move at the
        // end adds none.
        Assert.Equal(3, rumbles.Rumbles.Count);
        Assert.All(rumbles.Rumbles, r => Assert.Equal((false, true), r));
    }

    [Fact]
    public void TheScaleBandRumblesOnceOnEachEntryAfterTheScaleWasOutsideIt()
    {
        var (box, snapper) = Frame();
        snapper._scaleValueSnapper = null;
        snapper._lowerEndScaleSnap = 0.9f;
        snapper._higherEndScaleSnap = 1.1f;
        snapper._snapScaleTo = 1f;
        var rumbles = Rumbles();
        var pointer = Ray();
        var counts = new List<int>();
        // The band is open, so 0.9 counts as outside. The first 1 is inside but follows no outside
        // value and stays silent. 0.95 enters after 0.9, 1.05 enters after 1.2, and the values
        // that stay inside add nothing.
        foreach (float x in new[] { 1f, 0.9f, 0.95f, 1.02f, 1.2f, 1.05f, 0.97f })
        {
            snapper.ScaleSnapping(new Vector3(x), pointer);
            counts.Add(rumbles.Rumbles.Count);
        }
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 2, 2 }, counts);
    }

    [Fact]
    public void TheScaleOnlyVariantSetsItsValueInsideTheOpenBandAndPassesOtherScalesUnchanged()
    {
        var so = new SceneObject("Frame");
        so.SetActive(false);
        so.AddComponent<BoxCollider>();
        var box = so.AddComponent<BoundsControlOverride>();
        var snapping = so.AddComponent<XrKit_Scale_Snapping>();
        snapping._lowerEndScaleSnap = 0.9f;
        snapping._higherEndScaleSnap = 1.1f;
        snapping._snapTo = 1f;
        so.SetActive(true);
        snapping.OnScaleStarted();
        // X alone decides. 1.08 is inside the band and sets all three axes to 1. 1.1 is the edge
        // and already outside, so the uneven scale passes as it is.
        snapping.ScaleSnapping(new Vector3(1.08f, 2f, 0.5f), Ray());
        Assert.Equal(Vector3.One, box.Transform.LocalScale);
        snapping.ScaleSnapping(new Vector3(1.1f, 2f, 0.5f), Ray());
        Assert.Equal(new Vector3(1.1f, 2f, 0.5f), box.Transform.LocalScale);
    }

    [Fact]
    public void TheOlderBoxVariantOnlyNotesWhetherATurnWouldCollide()
    {
        var so = new SceneObject("Old box");
        so.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 0.2f);
        var old = so.AddComponent<BoundingBox>();
        old.BoundsOverride = so.GetComponent<BoxCollider>();
        var snapping = so.AddComponent<XrKit_Rotation_Snapping>();
        snapping._collisionMask = 1 << WallLayer;
        var wall = new SceneObject("Wall") { Layer = WallLayer };
        wall.Transform.Position = new Vector3(0f, 0f, 0.9f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1f, 0.2f);
        // The answer is true when the turn would hit the post. At 90 degrees the box's end reaches
        // z = 1, at 20 only about 0.44. Neither call turns the object, which keeps the identity
        // rotation.
        Assert.True(snapping.RotationSnapping(Vector3.Zero, Vector3.UnitY, 90f));
        Assert.False(snapping.RotationSnapping(Vector3.Zero, Vector3.UnitY, 20f));
        Assert.Equal(Quaternion.Identity, so.Transform.Rotation);
    }

    /// <summary>
    /// The reach is not the same at each value: 1.55 still goes to 1.5 from 0.05 away, while 1.041
    /// is too far from 1, and 0.455 is too far from 0.5. Null means the scale is left as given,
    /// with its uneven Y and Z.
    /// </summary>
    [Theory]
    [InlineData(1.04f, 1f)]
    [InlineData(1.041f, null)]
    [InlineData(1.55f, 1.5f)]
    [InlineData(1.551f, null)]
    [InlineData(0.455f, null)]
    [InlineData(0.47f, 0.5f)]
    public void TheGizmoScaleConstraintPullsNearbyScalesToItsFourValuesUniformly(float x, float? snapped)
    {
        var constraint = new SceneObject("Viewer").AddComponent<ScaleSnappingConstraint>();
        var value = new TransformValue(Vector3.Zero, Quaternion.Identity, new Vector3(x, 2f, 0.7f));
        constraint.ApplyConstraint(ref value);
        Assert.Equal(snapped is { } v ? new Vector3(v) : new Vector3(x, 2f, 0.7f), value.Scale);
        Assert.Equal(TransformFlags.Scale, constraint.ConstraintType);
    }
}
