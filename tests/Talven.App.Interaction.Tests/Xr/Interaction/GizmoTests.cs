/*
 * Exercises the gizmo controller in two ways: its static helpers are called with plain numbers,
 * and its behaviour is run on a real viewer frame in a stepped engine host. Build makes the frame
 * and the gizmo and publishes the states they read; tests that drag also add a camera looking
 * straight down. A press, drag or release is a direct call with a LinePointer whose hit details
 * were filled in by hand. State changes are checked right after the call, while colours, fades and
 * movement need host steps first.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Editor;
using Talven.Tests.Foundation.Runtime;
using Talven.Xr.Interaction.Gizmo;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Tests.Xr.Interaction;

/// <summary>The touch and mouse gizmo: its geometry, corner turns and their collisions, the heading snap, showing and hiding, and its look each frame.</summary>
public class GizmoTests : RuntimeTestBase
{
    private sealed class Rig
    {
        public required ViewerRoot Frame;
        public required ObjectManipulatorGizmoController Gizmo;
    }

    // A frame with a box of the given size standing on the ground at the origin, and its gizmo.
    private Rig Build(Vector3 size, ContentType type = ContentType.Model, bool publishStates = true, PlatformState.Type platform = PlatformState.Type.PC)
    {
        if (publishStates)
        {
            new PlatformState(platform, PlatformState.SubState.Virtual, false).Publish(true);
            new ProcedureManagerState().Publish(true);
            new ObjectInteractionState().Publish(true);
        }
        var so = new SceneObject("Frame");
        // The object is inactive while its components are added, so they become active together,
        // with the box sized and set as the bounds override.
        so.SetActive(false);
        so.Transform.Position = new Vector3(0f, size.Y / 2f, 0f);
        var box = so.AddComponent<BoxCollider>();
        box.Size = size;
        var frame = so.AddComponent<ViewerRoot>();
        frame.MediaType = type;
        var body = so.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        so.AddComponent<ObjectManipulatorOverride>();
        var bounds = so.AddComponent<BoundsControlOverride>();
        bounds.BoundsOverride = box;
        so.SetActive(true);
        var gizmoObject = EngineObject.Instantiate(GizmoAssets.Gizmo());
        var gizmo = gizmoObject.GetComponent<ObjectManipulatorGizmoController>()!;
        // The gizmo is a separate instance from the asset and learns which viewer it serves only
        // here, so this has to come before any other use of it.
        gizmo.Initialize(frame);
        return new Rig { Frame = frame, Gizmo = gizmo };
    }

    /// <summary>
    /// Puts the camera 10 above the origin, pitched 90° to look straight down, and tags it as the
    /// main camera. Points on the ground are then seen from above, without a slant.
    /// </summary>
    private static void TopDownCamera()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 10f, 0f);
        cam.Transform.Rotation = Mathx.FromEuler(90f, 0f, 0f);
        cam.SceneObject.Tag = "MainCamera";
    }

    /// <summary>
    /// On the ground, a footprint of 2 by 0.5 gives half sizes 1.125 and 0.3125. At height 0.74
    /// they are down to 0.5 and 0.25. At 0.4 both have covered the same share of that way: 0.34 of
    /// 0.625 and 0.034 of 0.0625 are each 0.544. A footprint of 0.2 would give a half size of only
    /// 0.125 with its quarter added, so the lower limit of 0.2 holds at both heights.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f, 0f, 1.125f, 0.3125f)]
    [InlineData(2f, 0.5f, 0.4f, 0.785f, 0.2785f)]
    [InlineData(2f, 0.5f, 0.74f, 0.5f, 0.25f)]
    [InlineData(0.2f, 0.2f, 0f, 0.2f, 0.2f)]
    [InlineData(0.2f, 0.2f, 3f, 0.2f, 0.2f)]
    public void TheFrameSpansTheFootprintPlusAQuarterAndShrinksBackAsTheViewerRises(float fx, float fz, float height, float halfX, float halfZ)
    {
        var half = ObjectManipulatorGizmoController.HalfSize(fx, fz, height, 0f);
        Assert.Equal(halfX, half.X, 3);
        Assert.Equal(halfZ, half.Y, 3);
    }

    [Fact]
    public void OnTheGroundTheContentAndHandlesFollowTheFootprint()
    {
        var ground = new SceneObject("Ground");
        // The ground box is 1 high with its centre at -0.5, so its top is at Y 0, where the gizmo
        // must lie.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        var rig = Build(new Vector3(2f, 1f, 0.5f));
        Host.Step();
        var g = rig.Gizmo;
        Assert.Equal(0f, g.Transform.Position.Y, 4);
        // The content's scale is the half size plus 0.5 on each ground axis: 1.125 gives 1.625 and
        // 0.3125 gives 0.8125. The handles sit at the half sizes themselves.
        Assert.Equal(new Vector3(1.625f, 1f, 0.8125f), g._scalableContentObject!.Transform.LocalScale);
        Assert.Equal(new Vector3(1.125f, 0f, 0.3125f), g._topRightRotationHandle!.Transform.LocalPosition);
        Assert.Equal(new Vector3(-1.125f, 0f, 0f), g._leftMovementHandle!.Transform.LocalPosition);
        // The ground gone, the gizmo keeps the last ground found; one that never found any lies 1.5 below the
        // viewer's bottom, so its frame is back at the clamped size.
        EngineObject.Destroy(ground);
        Host.Step();
        var other = Build(new Vector3(2f, 1f, 0.5f), publishStates: false);
        // Half of the box height puts this viewer's bottom at Y 0, so without ground its gizmo
        // lies at -1.5. That is beyond the height where the frame stops shrinking: half sizes 0.5
        // and 0.25, plus 0.5 each, give the scale 1 by 0.75.
        other.Frame.Transform.Position = new Vector3(20f, 0.5f, 0f);
        Host.Step(2);
        Assert.Equal(0f, g.Transform.Position.Y, 4);
        Assert.Equal(-1.5f, other.Gizmo.Transform.Position.Y, 4);
        Assert.Equal(new Vector3(1f, 1f, 0.75f), other.Gizmo._scalableContentObject!.Transform.LocalScale);
    }

    /// <summary>
    /// The pull weakens with distance: the first unit of finger travel moves the frame 0.836, the
    /// second only 0.562 more, and at 7 the frame is held at 2. The result must stay at Y 0
    /// although the first point is 1 higher.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.836f)]
    [InlineData(2f, 1.398f)]
    [InlineData(7f, 2f)]
    [InlineData(0f, 0f)]
    public void ADraggedFrameIsDrawnTowardsTheFingerAndNeverFartherThanTwo(float finger, float expected)
    {
        var p = ObjectManipulatorGizmoController.ElasticPosition(new Vector3(0f, 1f, 0f), new Vector3(finger, 0f, 0f));
        Assert.Equal(expected, p.X, 3);
        Assert.Equal(0f, p.Y);
    }

    /// <summary>
    /// 0.005 is half a percent, and the half is not rounded up, so it reads 0%.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "150%")]
    [InlineData(0.005f, "0%")]
    public void TheScaleReadsInPercent(float scale, string text) => Assert.Equal(text, ObjectManipulatorGizmoController.ScaleText(scale));

    /// <summary>
    /// 359.6 is rounded, not cut off, and the text shows 360° without wrapping to 0°. The half in
    /// 44.5 goes down to 44.
    /// </summary>
    [Theory]
    [InlineData(359.6f, "360°")]
    [InlineData(44.5f, "44°")]
    public void TheHeadingReadsInDegrees(float heading, string text) => Assert.Equal(text, ObjectManipulatorGizmoController.HeadingText(heading));

    /// <summary>
    /// A frame time of zero must give false, and the velocity handed out must be finite even then,
    /// so no division by zero may leak into it. With a smoothing of 1 the call still returns true,
    /// but the direction is not checked.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 0.001f, true)]
    [InlineData(0f, 0.001f, false)]
    [InlineData(0.016f, 1f, true)]
    public void AFrameWithoutTimeGivesNoDrive(float dt, float smoothing, bool drives)
    {
        bool result = ObjectManipulatorGizmoController.TryGetDriveVelocity(dt, smoothing, new Vector3(1f, 0f, 0f), out var v);
        Assert.Equal(drives, result);
        Assert.True(float.IsFinite(v.X));
        if (drives && smoothing < 1f) Assert.True(v.X > 0f);
    }

    [Fact]
    public void TheGroundMaskHasLayerZeroAndTheFloorButNoBitForAMissingLayer()
    {
        // The order matters: this check runs before the test asks for the floor layer, when the
        // mask holds only bit 0. The second check runs after the lookup and expects the floor's
        // bit as well.
        Assert.Equal(1, ObjectManipulatorGizmoController.GetGroundLayerMask());
        int floor = ProjectLayers.Get(ProjectLayers.TeleportSurface);
        Assert.Equal(1 | (1 << floor), ObjectManipulatorGizmoController.GetGroundLayerMask());
    }

    // The yaw about +Y that gives the heading: the heading is read from the box, whatever its offset.
    private static void SetHeading(Rig rig, float heading)
    {
        var t = rig.Frame.Transform;
        t.Rotation = Quaternion.Identity;
        // At identity rotation the box already has a heading of its own, which must be taken off
        // the wanted one. Whether the heading grows with or against a positive yaw is not assumed:
        // both signs are tried and the one that reads back within 0.01° is kept, with the frame
        // left in that rotation.
        float offset = rig.Gizmo.GetWorldRotation();
        foreach (float sign in new[] { 1f, -1f })
        {
            t.Rotation = Mathx.AngleAxis(sign * (heading - offset), Vector3.UnitY);
            if (MathF.Abs(Mathx.DeltaAngle(rig.Gizmo.GetWorldRotation(), heading)) < 0.01f) return;
        }
        throw new InvalidOperationException("no yaw gives heading " + heading);
    }

    /// <summary>
    /// 47 is 2° from 45 and snaps, while 51 is 6° away and stays. 357 snaps forward over the full
    /// circle to 0, so the check uses the angle difference, for which 360 and 0 are the same.
    /// </summary>
    [Theory]
    [InlineData(47f, 45f)]
    [InlineData(51f, 51f)]
    [InlineData(357f, 0f)]
    [InlineData(4f, 0f)]
    [InlineData(222f, 225f)]
    public void HeadingsWithinFiveDegreesOfAMultipleOf45StickToIt(float heading, float expected)
    {
        var rig = Build(new Vector3(1f, 1f, 2f));
        Host.Step();
        SetHeading(rig, heading);
        rig.Gizmo.SnapRotation();
        Assert.Equal(0f, Mathx.DeltaAngle(rig.Gizmo.GetWorldRotation(), expected), 2);
    }

    [Fact]
    public void ACornerDragTowardsAWallStopsAtTheLastEvenStepThatDoesNotCollide()
    {
        TopDownCamera();
        var rig = Build(new Vector3(2f, 0.5f, 0.4f));
        // A post the bar's side first touches after turning 59°.
        var post = new SceneObject("Post");
        // The bar's half width of 0.2 plus the post's 0.01 is 0.21. At 0.9 from the centre that
        // distance is reached about 13.5° before the bar points at the post, so the post stands at
        // about 72.5°. As 0.9 is less than the bar's half length of 1, the long side meets it and
        // not the end.
        post.Transform.Position = Vector3.Transform(new Vector3(0.9f, 0.25f, 0f), Mathx.AngleAxis(59f + MathF.Asin(0.21f / 0.9f) * 180f / MathF.PI, Vector3.UnitY));
        post.AddComponent<BoxCollider>().Size = new Vector3(0.02f, 2f, 0.02f);
        Host.Step();
        var g = rig.Gizmo;
        var corner = g._topRightRotationColliderObject!;
        var pointer = new SceneObject("Finger").AddComponent<LinePointer>();
        // The grab point is lowered to the gizmo's own height, so turning it about the pivot stays
        // in the ground plane.
        var start = corner.Transform.Position with { Y = g.Transform.Position.Y };
        pointer.Result.Details.Object = corner;
        pointer.Result.Details.Point = start;
        g.OnPointerDown(new ToolkitPointerEventData(pointer, ToolkitActions.Select));
        Assert.Equal(ObjectManipulatorGizmoController.State.Rotating, g.CurrentState);

        var pivot = g.Transform.Position;
        // The pointer object begins at the origin, so its position serves as the displacement from
        // the grab point. It is set to the way from the start to the point 100° round the pivot.
        pointer.Transform.Position = pivot + Vector3.Transform(start - pivot, Mathx.AngleAxis(100f, Vector3.UnitY)) - start;
        g.OnPointerDragged(new ToolkitPointerEventData(pointer, ToolkitActions.Select));

        // The drag asks for 100°, but turning goes in steps of two degrees: 58 is still free and
        // 60 would touch the post, so the turn ends at 58.
        Assert.Equal(58f, g.CurrentRotation, 3);
        // The axis is dropped, so this compares the size of the viewer's turn and not its
        // direction.
        Mathx.ToAngleAxis(rig.Frame.Transform.Rotation, out float turned, out _);
        Assert.Equal(58f, turned, 1);
        Assert.False(g.IsColliding());
        g.OnPointerUp(new ToolkitPointerEventData(pointer, ToolkitActions.Select));
        Assert.Equal(ObjectManipulatorGizmoController.State.Idle, g.CurrentState);
    }

    [Fact]
    public void APressOffTheHandlesOrDuringTheDropIsIgnored()
    {
        var rig = Build(new Vector3(1f));
        Host.Step();
        var g = rig.Gizmo;
        var pointer = new SceneObject("Finger").AddComponent<LinePointer>();
        // The shadow belongs to the gizmo but is not a handle, so the press must start nothing and
        // the drag that follows must find no rotation to continue.
        pointer.Result.Details.Object = g._shadowObject;
        g.OnPointerDown(new ToolkitPointerEventData(pointer, ToolkitActions.Select));
        Assert.Equal(ObjectManipulatorGizmoController.State.Idle, g.CurrentState);
        g.OnPointerDragged(new ToolkitPointerEventData(pointer, ToolkitActions.Select));
        Assert.Equal(Quaternion.Identity, rig.Frame.Transform.Rotation);

        g.MoveGizmoIntoPlace(false, true);
        // This time the target is a real handle, so only the running drop can be the reason for
        // refusing the press.
        pointer.Result.Details.Object = g._movementCollidersParent;
        g.OnPointerDown(new ToolkitPointerEventData(pointer, ToolkitActions.Select));
        Assert.Equal(ObjectManipulatorGizmoController.State.MovingIntoPlace, g.CurrentState);
        Host.RunUntil(() => g.CurrentState == ObjectManipulatorGizmoController.State.Idle, 120, "the drop to end");
    }

    [Fact]
    public void AShowSoonAfterAHideDoesNotAnimateAgainUnlessTheHideCameDuringTheDrop()
    {
        var rig = Build(new Vector3(1f));
        var g = rig.Gizmo;
        // Switched off directly and not through Hide, so the Show that follows counts as a fresh
        // one and starts the drop.
        g.SceneObject.SetActive(false);
        g.Show();
        Assert.True(g.SceneObject.ActiveSelf);
        Assert.Equal(ObjectManipulatorGizmoController.State.MovingIntoPlace, g.CurrentState);
        Host.Step();
        // Hidden while dropping: the next show animates again.
        g.Hide();
        g.Show();
        Assert.Equal(ObjectManipulatorGizmoController.State.MovingIntoPlace, g.CurrentState);
        Host.RunUntil(() => g.CurrentState == ObjectManipulatorGizmoController.State.Idle, 120, "the drop to end");
        // The drop has ended and no step lies between Hide and Show, so the gizmo comes back idle
        // at once.
        g.Hide();
        g.Show();
        Assert.Equal(ObjectManipulatorGizmoController.State.Idle, g.CurrentState);
    }

    [Theory]
    [InlineData(ContentType.Model, false)]
    [InlineData(ContentType.Procedure, true)]
    public void InTheEditModeOnlyTheProcedureViewerShowsItsGizmo(ContentType type, bool shown)
    {
        var rig = Build(new Vector3(1f), type);
        TalvenStateManager.GetSingleton<ProcedureManagerState>()!.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        // The gizmo starts out inactive, so for the model the check shows that Show left it
        // hidden, and for the procedure that Show itself turned it on.
        rig.Gizmo.SceneObject.SetActive(false);
        rig.Gizmo.Show();
        Assert.Equal(shown, rig.Gizmo.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ADropStartedByAGizmoDestroyedInTheSameFrameDoesNothing()
    {
        var rig = Build(new Vector3(1f));
        Host.Step();
        var g = rig.Gizmo;
        g.MoveGizmoIntoPlace(true, true);
        // No step runs between starting the drop and destroying the gizmo. The two steps
        // afterwards give any delayed start its chance, and no tween may be left on the destroyed
        // object.
        EngineObject.Destroy(g.SceneObject);
        Host.Step(2);
        Assert.False(Tweens.IsTweening(g));
    }

    [Fact]
    public void ThePressedFrameTakesTheActiveColourAndTheGizmoHoldsTheSharedLock()
    {
        TopDownCamera();
        var rig = Build(new Vector3(1f));
        Host.Step();
        var g = rig.Gizmo;
        var state = TalvenStateManager.GetSingleton<ObjectInteractionState>()!;
        var pointer = new SceneObject("Finger").AddComponent<LinePointer>();
        pointer.Result.Details.Object = g._movementCollidersParent;
        pointer.Result.Details.Point = g.Transform.Position;
        g.OnPointerDown(new ToolkitPointerEventData(pointer, ToolkitActions.Select));
        Assert.Equal(ObjectManipulatorGizmoController.State.MovingGizmo, g.CurrentState);
        // The shared lock is read before any step, so the press itself has to take it; the release
        // below must give it back just as directly.
        Assert.True(state.IsInteractingWithGizmo.Value);
        // The look is refreshed by the frame update, so the colours can only be compared after a
        // step. A move highlights the movement handles, while the rotation handles keep the normal
        // material.
        Host.Step();
        Assert.Equal(g._handleActiveColor, g._centerHandle!.Color);
        Assert.Same(g._highlightHandleMaterial, g._leftMovementHandle!.GetComponent<Renderer>()!.SharedMaterial);
        Assert.Same(g._normalHandleMaterial, g._topLeftRotationHandle!.GetComponent<Renderer>()!.SharedMaterial);
        g.OnPointerUp(new ToolkitPointerEventData(pointer, ToolkitActions.Select));
        Assert.False(state.IsInteractingWithGizmo.Value);
        Assert.Equal(ObjectManipulatorGizmoController.State.MovingIntoPlace, g.CurrentState);
    }

    /// <summary>
    /// In a virtual space 40° still counts as ground and 46° does not; in a physical space the
    /// limit is lower, between 27° and 31°. Turning the up vector about X by the tilt gives a
    /// normal at just that angle.
    /// </summary>
    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(40f, false, true)]
    [InlineData(46f, false, false)]
    [InlineData(27f, true, true)]
    [InlineData(31f, true, false)]
    public void ASurfaceCountsAsGroundUpToATiltThatDependsOnTheSpace(float tilt, bool physical, bool up)
    {
        var session = new TalvenSessionState();
        session.Publish(true);
        session.CurrentSpaceType.Set(physical ? TalvenSessionState.SpaceType.PhysicalSpace : TalvenSessionState.SpaceType.VirtualSpace);
        var rig = Build(new Vector3(1f));
        var normal = Vector3.Transform(Vector3.UnitY, Mathx.AngleAxis(tilt, Vector3.UnitX));
        Assert.Equal(up, rig.Gizmo.IsNormalUp(normal));
    }

    [Fact]
    public void TheCameraPlaneConstraintKeepsTheDistanceAlongTheHorizontalView()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.SceneObject.Tag = "MainCamera";
        // The camera is pitched by 30°, but the horizontal part of its view is still +Z. The
        // viewer was set up 3 along it, so Z 5 is brought back to 3, while X 1 and Y 2 are left as
        // they are.
        cam.Transform.Rotation = Mathx.FromEuler(30f, 0f, 0f);
        var constraint = new SceneObject("Viewer").AddComponent<StickToCameraPlaneConstraint>();
        constraint.Initialize(new Vector3(0f, -1f, 3f));
        var value = new TransformValue(new Vector3(1f, 2f, 5f), Quaternion.Identity, Vector3.One);
        constraint.ApplyConstraint(ref value);
        Assert.Equal(1f, value.Position.X, 4);
        Assert.Equal(2f, value.Position.Y, 4);
        Assert.Equal(3f, value.Position.Z, 4);
    }

    [Fact]
    public void TheDraggedViewerKeepsItsPlaceWhenItsManipulationEndsAndAGoneViewerIsLeftAlone()
    {
        var rig = Build(new Vector3(1f));
        Host.Step();
        var manipulator = rig.Frame.GetComponent<ObjectManipulatorOverride>()!;
        var pointer = new SceneObject("Finger").AddComponent<LinePointer>();
        manipulator.OnManipulationStarted.Invoke(new ManipulationEventData { Pointer = pointer });
        Assert.Equal(ObjectManipulatorGizmoController.State.MovingModel, rig.Gizmo.CurrentState);
        manipulator.OnManipulationEnded.Invoke(new ManipulationEventData { Pointer = pointer });
        // Ending a drag of the model goes straight to Idle, without the drop that follows a gizmo
        // move, so the viewer stays where it was let go.
        Assert.Equal(ObjectManipulatorGizmoController.State.Idle, rig.Gizmo.CurrentState);
        EngineObject.Destroy(rig.Frame.SceneObject);
        // Nothing is asserted after this: the gizmo has to get through two updates without its
        // viewer and not throw.
        Host.Step(2);
    }

    /// <summary>
    /// Presses with a new pointer and returns it for later drags. The pointer stays at the origin
    /// and only its hit point is set, so moving it to a position afterwards means dragging by that
    /// much.
    /// </summary>
    private static LinePointer PressOn(ObjectManipulatorGizmoController g, SceneObject target, Vector3 point)
    {
        var pointer = new SceneObject("Finger").AddComponent<LinePointer>();
        pointer.Result.Details.Object = target;
        pointer.Result.Details.Point = point;
        g.OnPointerDown(new ToolkitPointerEventData(pointer, ToolkitActions.Select));
        return pointer;
    }

    [Fact]
    public void DraggingTheFrameDrivesTheViewerOverTheGroundAndAWallKeepsItsLastTarget()
    {
        TopDownCamera();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var rig = Build(new Vector3(0.5f));
        Host.Step();
        var g = rig.Gizmo;
        var pointer = PressOn(g, g._movementCollidersParent!, g.Transform.Position);
        Assert.Equal(ObjectManipulatorGizmoController.State.MovingGizmo, g.CurrentState);
        var body = rig.Frame.GetComponent<RigidBody>()!;
        // The frame is built kinematic. Pressing must undo that, because the drag moves the body
        // by setting its velocity.
        Assert.False(body.IsKinematic);
        pointer.Transform.Position = new Vector3(1f, 0f, 0f);
        g.OnPointerDragged(new ToolkitPointerEventData(pointer, ToolkitActions.Select));
        Assert.True(body.Velocity.X > 0f && MathF.Abs(body.Velocity.Z) < 1e-4f, "velocity " + body.Velocity);
        Assert.Equal(0f, body.Velocity.Y, 4);
        // The pointer drags every frame it is held.
        Host.RunUntil(() =>
        {
            g.OnPointerDragged(new ToolkitPointerEventData(pointer, ToolkitActions.Select));
            return MathF.Abs(rig.Frame.Transform.Position.X - 1f) < 0.01f;
        }, 120, "the viewer to follow the drag");
        // The box is 0.5 high, so a centre near 0.25 means that the viewer slid along the ground
        // and neither rose nor sank.
        Assert.InRange(rig.Frame.Transform.Position.Y, 0.2f, 0.3f);

        // A wall facing sideways is no ground: the viewer keeps heading for its last target.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(3f, 1f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 20f, 20f);
        Host.Step();
        // The wall's near face is at X 2.9. Seen from the camera at a height of 10, this point is
        // just behind that face, so the wall is what the camera sees there. If it counted as
        // ground, the viewer would leave X 1 during the 30 frames.
        pointer.Transform.Position = new Vector3(2.95f, 9f, 0f);
        g.OnPointerDragged(new ToolkitPointerEventData(pointer, ToolkitActions.Select));
        for (int i = 0; i < 30; i++)
        {
            g.OnPointerDragged(new ToolkitPointerEventData(pointer, ToolkitActions.Select));
            Host.Step();
        }
        Assert.Equal(1f, rig.Frame.Transform.Position.X, 1);
        g.OnPointerUp(new ToolkitPointerEventData(pointer, ToolkitActions.Select));
        Assert.Equal(ObjectManipulatorGizmoController.State.MovingIntoPlace, g.CurrentState);
    }

    [Theory]
    [InlineData(PlatformState.Type.iOS, 1f)]
    [InlineData(PlatformState.Type.PC, 0f)]
    public void TheReadoutShowsOnlyOnIPhoneAndIPad(PlatformState.Type platform, float alpha)
    {
        TopDownCamera();
        var rig = Build(new Vector3(1f), platform: platform);
        Host.Step();
        var g = rig.Gizmo;
        PressOn(g, g._topLeftRotationColliderObject!, g._topLeftRotationColliderObject!.Transform.Position);
        Assert.Equal(ObjectManipulatorGizmoController.State.Rotating, g.CurrentState);
        // The readout fades in, so its alpha is final only when no tween is left on the gizmo.
        Host.RunUntil(() => !Tweens.IsTweening(g), 120, "the fade to end");
        Assert.Equal(alpha, g._scaleRotatePercentageCanvasGroup!.Alpha, 3);
        // Checked for both platforms: the text is written even where the readout stays invisible.
        Assert.EndsWith("°", g._scaleRotatePercentageText!.Text);
    }
}
