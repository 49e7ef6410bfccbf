/*
 * Checks the control that moves, turns and scales an object by handles on its bounding box. Box
 * builds the object, Obstacle adds colliders to run into, and Handle and Press stand in for a user
 * aiming a pointer at a handle. Limit and collision tests call the calculations directly, while
 * the others send pointer events in the order down, drag, up. Handles belong to a rig, so tests
 * set Active to true before looking for one.
 */
using System.Numerics;
using Talven.App.Startup;
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Tests.Foundation.Runtime;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Tests.Xr.Interaction;

/// <summary>The application's bounds control: move limits, the rotation test, scale application, rerouting and handles.</summary>
public class BoundsControlOverrideTests : RuntimeTestBase
{
    private const int ObstacleLayer = 7;

    /// <summary>
    /// A scale left out arrives as the zero vector and is read as one, so a zero scale cannot be
    /// requested here.
    /// </summary>
    private static BoundsControlOverride Box(Vector3 scale = default, bool frame = false, ContentType type = ContentType.Image)
    {
        var so = new SceneObject("Boxed");
        // The object stays inactive while components are added and configured, so the handle
        // settings and the collision mask are in place before it becomes active.
        so.SetActive(false);
        so.Transform.LocalScale = scale == default ? Vector3.One : scale;
        so.AddComponent<BoxCollider>();
        if (frame) so.AddComponent<ViewerRoot>().MediaType = type;
        so.AddComponent<ObjectManipulatorOverride>();
        var box = so.AddComponent<BoundsControlOverride>();
        box.TranslationHandlesConfig = new TranslationHandlesConfiguration { ShowHandleForX = true };
        box.translationCollisionLayerMask = 1 << ObstacleLayer;
        so.SetActive(true);
        return box;
    }

    private static void Obstacle(float minX, float maxX, int layer = ObstacleLayer)
    {
        var so = new SceneObject("Obstacle") { Layer = layer };
        // The two ends are turned into a centre and a size: 1.5 to 2.5 gives a centre at 2 and a
        // width of 1.
        so.Transform.Position = new Vector3((minX + maxX) / 2f, 0f, 0f);
        so.AddComponent<BoxCollider>().Size = new Vector3(maxX - minX, 1f, 1f);
    }

    // obstacles (min, max) along x, expected positive and negative limits along x
    public static TheoryData<float[], float, float> Limits => new()
    {
        { Array.Empty<float>(), 1000f, -1000f },
        { new[] { 0.5f, 1.5f }, 0.009f, -1000f },
        { new[] { 1.5f, 2.5f }, 1.009f, -1000f },
        { new[] { -1.5f, -0.505f }, 1000f, -1000f },
        { new[] { -1.5f, -0.505f, -3f, -2f }, 1000f, -1.489f },
        { new[] { -1.5f, -0.515f }, 1000f, 0f },
        { new[] { -1.5f, -0.7f }, 1000f, -0.189f },
    };

    /// <summary>
    /// The box spans -0.5 to 0.5, and 1000 stands for no obstacle. On the positive side the limit
    /// is the gap plus 0.009: 1.5 - 0.5 gives 1.009. On the negative side it is the gap less 0.011:
    /// 0.7 - 0.5 gives 0.189. A gap of 0.015 gives 0, and an obstacle only 0.005 away is passed
    /// over, so the next one at -2 sets the limit of 1.489.
    /// </summary>
    [Theory]
    [MemberData(nameof(Limits))]
    public void AMoveHandleMayTravelUntilItsBoxHitsAnObstacle(float[] obstacles, float positive, float negative)
    {
        var box = Box();
        for (int i = 0; i < obstacles.Length; i += 2) Obstacle(obstacles[i], obstacles[i + 1]);
        // This one overlaps the box on a layer outside the mask, so it must not change any limit.
        Obstacle(-20f, 20f, layer: 3);
        // The direction has length 2, yet the limits come out in plain distance, so its length
        // does not count.
        box.CalculateTranslationBoundaries(Vector3.UnitX * 2f, out var plus, out var minus);
        Assert.Equal(positive, plus.X, 3);
        Assert.Equal(negative, minus.X, 3);
        Assert.Equal(0f, plus.Y, 5);
    }

    [Fact]
    public void TheLimitsScaleWithTheObject()
    {
        var box = Box(new Vector3(2f));
        Obstacle(1.5f, 2.5f);
        box.CalculateTranslationBoundaries(Vector3.UnitX, out var plus, out _);
        // At scale 2 the box reaches to 1, so the gap is 1.5 - 1 = 0.5 and the limit 0.509.
        Assert.Equal(0.509f, plus.X, 3);
    }

    /// <summary>
    /// Searches inactive handles too and throws if none matches. Box asks for move handles along X,
    /// so that is the axis to look for with Move.
    /// </summary>
    private static HandleCursorInfo Handle(BoundsControlOverride box, HandleAction action, HandleAxis axis) =>
        box.RigRoot!.SceneObject.GetComponentsInChildren<HandleCursorInfo>(true).First(h => h.Action == action && h.Axis == axis);

    private static ToolkitPointerEventData Press(Pointer pointer, SceneObject target, InputAction action)
    {
        // The control learns which handle was hit from the pointer's result, so the target is
        // written there. The hit point is left alone, and tests that need it set it themselves.
        pointer.Result.Details.Object = target;
        return new ToolkitPointerEventData(pointer, action);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    [InlineData(-0.3f, true)]
    [InlineData(5f, true)]
    public void AnUprightObjectTurningAboutItsVerticalAxisDoesNotHitTheFloorUntilTheRelease(float tilt, bool collides)
    {
        int floor = ProjectLayers.Get(ProjectLayers.TeleportSurface);
        var box = Box();
        box.Transform.Rotation = Mathx.FromEuler(tilt, 0f, 0f);
        box.rotationCollisionLayerMask = 1 << floor;
        var ground = new SceneObject("Floor") { Layer = floor };
        // The floor's top is at -0.99 + 0.5 = -0.49, just above the box's bottom at -0.5. They
        // overlap from the start, so the result depends on whether the floor is taken into
        // account, not on the turn. Tilts of 0 and 0.5 degrees count as upright; -0.3 and 5 do
        // not.
        ground.Transform.Position = new Vector3(0f, -0.99f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        Host.Step();
        box.Active = true;
        var pointer = new SceneObject("Ray").AddComponent<LinePointer>();
        var edge = Handle(box, HandleAction.Rotate, HandleAxis.Y);
        box.OnPointerDown(Press(pointer, edge.SceneObject, box.handleInputAction));
        Assert.Same(edge, box.CurrentlyGrabbedHandle);
        Assert.Equal(collides, box.RotationCollisionDetection(box.Transform.Position, Vector3.UnitY, 10f));
        box.OnPointerUp(Press(pointer, edge.SceneObject, box.handleInputAction));
        // Whatever the grab did to the mask, the release must leave the floor layer in it, or
        // later turns would ignore the floor.
        Assert.Equal(1 << floor, box.rotationCollisionLayerMask.Value);
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(0.5f, false)]
    [InlineData(2f, false)]
    public void AnAppliedScaleKeepsTheOppositeCornerOnlyStrictlyWithinTheLimits(float scale, bool moves)
    {
        var box = Box();
        var limits = box.SceneObject.AddComponent<MinMaxScaleConstraint>();
        // The limits are absolute scales from 0.5 to 2, not multiples of the starting scale.
        limits.RelativeToInitialState = false;
        limits.ScaleMinimum = 0.5f;
        limits.ScaleMaximum = 2f;
        var fresh = Rebuilt(box);
        fresh.Active = true;
        var pointer = new SceneObject("Ray").AddComponent<LinePointer>();
        pointer.Transform.Position = new Vector3(0f, 0f, -3f);
        var corner = fresh.RigRoot!.SceneObject.GetComponentsInChildren<HandleCursorInfo>(true).First(h => h.Action == HandleAction.Scale);
        pointer.Result.Details.Point = corner.Transform.Position;
        fresh.OnPointerDown(Press(pointer, corner.SceneObject, fresh.handleInputAction));
        fresh.ApplyScale(new Vector3(scale), true);
        Assert.Equal(scale, fresh.Transform.LocalScale.X, 4);
        // Scaling about the opposite corner keeps that corner still. With a start of 0, a corner
        // at -0.5 and scale 1.5, the centre moves to -0.5 * -0.5 = 0.25, and 0.25 - 0.75 is -0.5
        // again. Exactly at a limit the scale is applied but the position stays.
        var expected = moves ? scale * fresh.GrabStartPosition + (1f - scale) * fresh.GrabOppositeCorner : Vector3.Zero;
        Assert.Equal(expected.X, fresh.Transform.Position.X, 4);
        Assert.Equal(expected.Y, fresh.Transform.Position.Y, 4);
    }

    // The constraint is looked up when the control is made: build it again behind the constraint.
    private static BoundsControlOverride Rebuilt(BoundsControlOverride box)
    {
        var so = box.SceneObject;
        // The old control must be gone before the new one is added. The new one starts from its
        // own defaults, so the handle configuration and mask set by Box do not carry over.
        EngineObject.DestroyImmediate(box);
        return so.AddComponent<BoundsControlOverride>();
    }

    [Theory]
    [InlineData(ContentType.Image, 4, 2)]
    [InlineData(ContentType.Video, 4, 2)]
    [InlineData(ContentType.Model, 8, 4)]
    [InlineData(ContentType.Procedure, 8, 4)]
    public void FlatViewersKeepOnlyTheFirstCornerAndVerticalEdgeHandles(ContentType type, int corners, int verticalEdges)
    {
        var box = Box(frame: true, type: type);
        box.Active = true;
        var handles = box.RigRoot!.SceneObject.GetComponentsInChildren<HandleCursorInfo>(true);
        // Unwanted handles remain in the rig with their colliders off, so counting must look at
        // the collider and not at the handle's presence.
        Assert.Equal(corners, handles.Count(h => h.Action == HandleAction.Scale && h.GetComponent<BoxCollider>()!.Enabled));
        Assert.Equal(verticalEdges, handles.Count(h => h.Action == HandleAction.Rotate && h.Axis == HandleAxis.Y && h.GetComponent<BoxCollider>()!.Enabled));
        Assert.All(handles.Where(h => h.Action == HandleAction.Move), h => Assert.True(h.GetComponent<BoxCollider>()!.Enabled));
    }

    [Fact]
    public void APressWithAnotherActionGrabsTheObjectThroughItsBoxUntilThePointerLeavesIt()
    {
        var setup = new SceneObject("Set-up");
        setup.SetActive(false);
        setup.AddComponent<PlatformSpecificSetup>().Configure(PlatformState.Type.PC);
        setup.SetActive(true);
        var box = Box();
        // Handles now answer to the grip, so the Select press below counts as another action and
        // goes to the manipulator, even though it lands on a handle.
        box.handleInputAction = ToolkitActions.GripPress;
        box.Active = true;
        var manipulator = box.GetComponent<ObjectManipulatorOverride>()!;
        var pointer = new SceneObject("Ray").AddComponent<LinePointer>();
        var face = Handle(box, HandleAction.Move, HandleAxis.X);
        box.OnPointerDown(Press(pointer, face.SceneObject, ToolkitActions.Select));
        Assert.Equal(1, box.ReroutedPointerCount);
        Assert.True(manipulator.IsManipulating);
        // The rerouted pointer is not the control's own current pointer, since no handle is held.
        Assert.Null(box.CurrentPointer);

        // A handle press by the rerouted pointer is ignored; its leaving the box lets the grab go.
        box.OnPointerDown(Press(pointer, face.SceneObject, ToolkitActions.GripPress));
        Assert.Null(box.CurrentPointer);
        // Another pointer's release on the box fills the focused set; the focus exit itself empties it again.
        var other = new SceneObject("Other ray").AddComponent<LinePointer>();
        box.OnPointerUp(Press(other, box.SceneObject, ToolkitActions.GripPress));
        Assert.Contains(other, box.FocusedPointerSet);
        box.OnFocusEnter(new FocusEventData(pointer, null, box.SceneObject));
        box.OnFocusExit(new FocusEventData(pointer, box.SceneObject, null));
        Assert.Equal(0, box.ReroutedPointerCount);
        Assert.False(manipulator.IsManipulating);
    }

    [Fact]
    public void AHandleDragRaisesGrabAndReleaseAndTurnsTheNearGrabsOffMeanwhile()
    {
        var toolkit = ToolkitInputSystem.Enable();
        var box = Box();
        box.Active = true;
        var events = new List<string>();
        box.OnHandleGrabbed += h => events.Add("grabbed " + h.Action);
        box.OnHandleReleased += () => events.Add("released");
        box.OnTranslationReady += (p, _) => events.Add("move");
        var pointer = new SceneObject("Ray").AddComponent<LinePointer>();
        var sphere = new SceneObject("Hand").AddComponent<SpherePointer>();
        var face = Handle(box, HandleAction.Move, HandleAxis.X);
        pointer.Result.Details.Point = face.Transform.Position;
        // A press on the box itself, with the handle action but no handle hit, must neither raise
        // an event nor change the near pointers.
        box.OnPointerDown(Press(pointer, box.SceneObject, box.handleInputAction));
        Assert.Empty(events);
        Assert.Equal(PointerBehavior.Default, toolkit.GetPointerBehavior<SpherePointer>(Handedness.Right));
        box.OnPointerDown(Press(pointer, face.SceneObject, box.handleInputAction));
        Assert.Equal(PointerBehavior.AlwaysOff, toolkit.GetPointerBehavior<SpherePointer>(Handedness.Right));
        box.OnPointerDragged(Press(pointer, face.SceneObject, box.handleInputAction));
        box.OnPointerUp(Press(pointer, face.SceneObject, box.handleInputAction));
        Assert.Equal(PointerBehavior.Default, toolkit.GetPointerBehavior<SpherePointer>(Handedness.Right));
        // The list also proves order and count: one grab, one move for the single drag, one
        // release.
        Assert.Equal(new[] { "grabbed Move", "move", "released" }, events);
        Assert.NotNull(sphere);
    }
}
