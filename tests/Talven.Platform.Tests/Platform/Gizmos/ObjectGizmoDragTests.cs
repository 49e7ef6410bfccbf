/*
 * Checks what a drag on each kind of object gizmo handle does to its target: sliders move, rings
 * and the camera handles turn, and caps or scale sliders resize. A test computes the handle size
 * for the current camera, aims a ray at a fraction of it to pick a handle, then sends further rays
 * whose distance from the first gives the expected change. Grab points therefore depend on the
 * handle layout, and a change to handle radii or picking order can make a ray hit another handle.
 * The last tests cover handle visibility and settings that refuse later changes.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.Gizmos;
using static Talven.Tests.Platform.Gizmos.GizmoScene;

namespace Talven.Tests.Platform.Gizmos;

public class ObjectGizmoDragTests
{
    [Fact]
    public void ALocalXSliderDragMovesATurnedCubeAlongItsOwnXWithBeginUpdateAndEnd()
    {
        using var s = new GizmoScene();
        var cube = Cube(Vector3.Zero, 30f);
        var gizmo = GizmoRegistry.CreateUniversalGizmo();
        gizmo.SetTarget(cube);
        gizmo.Space = GizmoSpace.Local;
        var events = Record(gizmo);
        var positionsAtBegin = new List<Vector3>();
        // Samples the target when the begin event fires, to prove that listeners see it before the
        // drag has moved it.
        gizmo.DragBegin += (_, _) => positionsAtBegin.Add(cube.Transform.Position);
        // Taken before the drag, this is world X turned by 30° about Y. The cube has to move along
        // it and not along world X.
        var axis = cube.Transform.Right;
        float k = s.HandleSize(gizmo, Vector3.Zero);

        Assert.True(gizmo.BeginDrag(s.RayTo(axis * (0.6f * k))));
        // The ray moves 1.5 units from the grab point, and the cube must move by that difference.
        // Jumping to the pointer would add the 0.6 handle sizes as well.
        gizmo.UpdateDrag(s.RayTo(axis * (0.6f * k + 1.5f)));
        gizmo.EndDrag();

        AssertNear(axis * 1.5f, cube.Transform.Position);
        Assert.Equal(new[]
        {
            $"begin {GizmoHandleId.PositiveXSlider} Offset dragged=True",
            $"update {GizmoHandleId.PositiveXSlider} Offset",
            $"end {GizmoHandleId.PositiveXSlider} Offset dragged=True",
        }, events);
        AssertNear(Vector3.Zero, positionsAtBegin.Single());
        Assert.False(gizmo.IsDragged);
        // The channel reads Offset in the end event and is reset to None only after the drag is
        // over.
        Assert.Equal(GizmoDragChannel.None, gizmo.DragChannel);
    }

    [Fact]
    public void TheXYPlaneSliderMovesInItsPlane()
    {
        using var s = new GizmoScene();
        var cube = Cube(Vector3.Zero);
        var gizmo = GizmoRegistry.CreateMoveGizmo();
        gizmo.SetTarget(cube);
        float k = s.HandleSize(gizmo, Vector3.Zero);
        // A point 0.3 handle sizes out on both axes lies off the X and Y sliders and on the square
        // between them.
        var square = new Vector3(0.3f * k, 0.3f * k, 0f);
        var events = Record(gizmo);

        Assert.True(gizmo.BeginDrag(s.RayTo(square)));
        // The offset has different sizes and signs on X and Y, so swapped or mirrored axes would
        // fail.
        gizmo.UpdateDrag(s.RayTo(square + new Vector3(0.5f, -0.25f, 0f)));

        AssertNear(new Vector3(0.5f, -0.25f, 0f), cube.Transform.Position);
        Assert.Equal($"begin {GizmoHandleId.XYSlider} Offset dragged=True", events[0]);
    }

    [Fact]
    public void ARotationRingTurnsByTheAngleSweptOnItAcrossSeveralUpdates()
    {
        using var s = new GizmoScene();
        // The camera looks straight down from above, so the Y ring faces it and can be picked. It
        // has to be placed before the handle size is computed, as that depends on the camera.
        s.Camera.Transform.SetPositionAndRotation(new Vector3(0f, 10f, 0f), Mathx.FromEuler(90f, 0f, 0f));
        var cube = Cube(Vector3.Zero);
        var gizmo = GizmoRegistry.CreateUniversalGizmo();
        gizmo.SetTarget(cube);
        float k = s.HandleSize(gizmo, Vector3.Zero);
        // The diagonal keeps the grab point away from the X and Z sliders, and 0.85 handle sizes
        // is the radius of the axis rings.
        var onRing = Vector3.Normalize(new Vector3(1f, 0f, 1f)) * (0.85f * k);
        var events = Record(gizmo);

        Assert.True(gizmo.BeginDrag(s.RayTo(onRing)));
        // Two 45° steps, then 90° in all: 180° would be ambiguous in one step, the sum is not.
        gizmo.UpdateDrag(s.RayTo(Mathx.Rotate(Mathx.AngleAxis(45f, Vector3.UnitY), onRing)));
        // Rays are given as positions on the ring measured from the grab point, not from the
        // previous ray: 45° and then 90° must add up to 90°, not 135°.
        gizmo.UpdateDrag(s.RayTo(Mathx.Rotate(Mathx.AngleAxis(90f, Vector3.UnitY), onRing)));

        Assert.Equal($"begin {GizmoHandleId.YRotationSlider} Rotation dragged=True", events[0]);
        Assert.True(Mathx.Angle(Mathx.AngleAxis(90f, Vector3.UnitY), cube.Transform.Rotation) < 0.5f, $"turned to {cube.Transform.EulerAngles}");
        AssertNear(Vector3.Zero, cube.Transform.Position);
    }

    [Fact]
    public void TheCameraZRingTurnsAboutTheViewAxisAndCameraXYTurnsWithPointerMotion()
    {
        using var s = new GizmoScene();
        var cube = Cube(Vector3.Zero);
        var gizmo = GizmoRegistry.CreateUniversalGizmo();
        gizmo.SetTarget(cube);
        float k = s.HandleSize(gizmo, Vector3.Zero);
        // The camera ring is grabbed at 1.3 handle sizes, well outside the axis rings at 0.85.
        var onRing = Vector3.Normalize(new Vector3(1f, 1f, 0f)) * (1.3f * k);

        Assert.True(gizmo.BeginDrag(s.RayTo(onRing)));
        Assert.Equal(GizmoHandleId.CameraZRotation, gizmo.DraggedHandleId);
        gizmo.UpdateDrag(s.RayTo(Mathx.Rotate(Mathx.AngleAxis(90f, Vector3.UnitZ), onRing)));
        gizmo.EndDrag();
        Assert.True(Mathx.Angle(Mathx.AngleAxis(90f, Vector3.UnitZ), cube.Transform.Rotation) < 0.5f, $"turned to {cube.Transform.EulerAngles}");

        // Camera-XY: pointer motion to the right turns the front face to the right, about the camera's up axis.
        cube.Transform.Rotation = Quaternion.Identity;
        // This point is about 0.71 handle sizes from the centre, inside the axis rings and on a
        // diagonal clear of the sliders, so the camera-XY handle is what the ray picks.
        var inside = new Vector3(-0.5f * k, -0.5f * k, 0f);
        Assert.True(gizmo.BeginDrag(s.RayTo(inside)));
        Assert.Equal(GizmoHandleId.CameraXYRotation, gizmo.DraggedHandleId);
        // The motion is 60 pixels, converted to world units at the target's depth. The expected
        // turn of 30° means half a degree per pixel.
        gizmo.UpdateDrag(s.RayTo(inside + new Vector3(60f * GizmoMath.WorldPerPixel(s.Camera, Vector3.Zero), 0f, 0f)));
        Assert.True(Mathx.Angle(Mathx.AngleAxis(-30f, Vector3.UnitY), cube.Transform.Rotation) < 0.5f, $"turned to {cube.Transform.EulerAngles}");
    }

    [Fact]
    public void TheMiddleCapScalesUniformlyByScreenDistance()
    {
        using var s = new GizmoScene();
        var cube = Cube(Vector3.Zero);
        cube.Transform.LocalScale = new Vector3(1f, 2f, 3f);
        var gizmo = GizmoRegistry.CreateUniversalGizmo();
        gizmo.SetTarget(cube);
        // The rotation cap takes the centre by default, so it must be switched off before the
        // scale cap can be picked.
        gizmo.RotationMiddleCapHoverable = false;
        var events = Record(gizmo);
        float perPixel = GizmoMath.WorldPerPixel(s.Camera, Vector3.Zero);

        Assert.True(gizmo.BeginDrag(s.RayTo(Vector3.Zero)));
        // Up and right by half a handle size each: one handle size in all doubles the scale.
        float half = gizmo.ScreenSize * 0.5f * perPixel;
        gizmo.UpdateDrag(s.RayTo(new Vector3(half, half, 0f)));

        // The right and up parts are added, 0.5 + 0.5 = 1 handle size, giving a factor of 1 + 1 =
        // 2. The straight-line distance of about 0.71 would give 1.71 instead. The scale's 1:2:3
        // proportions are kept.
        AssertNear(new Vector3(2f, 4f, 6f), cube.Transform.LocalScale, 1e-2f);
        Assert.Equal($"begin {GizmoHandleId.MiddleScaleCap} Scale dragged=True", events[0]);
    }

    [Fact]
    public void WithTheRotationMiddleCapHoverableTheCentreTurnsInsteadOfScaling()
    {
        using var s = new GizmoScene();
        // RotationMiddleCapHoverable is left untouched, so this also pins its default.
        var gizmo = GizmoRegistry.CreateUniversalGizmo();
        gizmo.SetTarget(Cube(Vector3.Zero));
        Assert.True(gizmo.BeginDrag(s.RayTo(Vector3.Zero)));
        Assert.Equal(GizmoHandleId.CameraXYRotation, gizmo.DraggedHandleId);
        Assert.Equal(GizmoDragChannel.Rotation, gizmo.DragChannel);
    }

    [Fact]
    public void TheScaleKindScalesAlongTheTargetsOwnAxisAndReportsThePositiveSliderId()
    {
        using var s = new GizmoScene();
        var cube = Cube(Vector3.Zero);
        var gizmo = GizmoRegistry.CreateScaleGizmo();
        gizmo.SetTarget(cube);
        gizmo.Space = GizmoSpace.Global;
        float k = s.HandleSize(gizmo, Vector3.Zero);

        Assert.False(gizmo.HasHandle(GizmoHandleId.PositiveXCap));
        Assert.True(gizmo.BeginDrag(s.RayTo(new Vector3(0.6f * k, 0f, 0f))));
        // From 0.6 to 1.6 is a pull of one handle size, which adds 1 to the factor and doubles X
        // alone. The drag is left open because the handle id and channel are read below.
        gizmo.UpdateDrag(s.RayTo(new Vector3(1.6f * k, 0f, 0f)));

        Assert.Equal(GizmoHandleId.PositiveXSlider, gizmo.DraggedHandleId);
        Assert.Equal(GizmoDragChannel.Scale, gizmo.DragChannel);
        AssertNear(new Vector3(2f, 1f, 1f), cube.Transform.LocalScale);
    }

    [Fact]
    public void AHiddenHandleCannotBePickedOrDraggedAndUnknownIdsAreSkipped()
    {
        using var s = new GizmoScene();
        var gizmo = GizmoRegistry.CreateMoveGizmo();
        var cube = Cube(Vector3.Zero);
        gizmo.SetTarget(cube);
        float k = s.HandleSize(gizmo, Vector3.Zero);
        // The list mixes handles the move gizmo has with an unknown id and one it lacks. Those two
        // must be passed over without an exception and without stopping the others from being
        // hidden.
        gizmo.SetHandlesVisible(new[] { GizmoHandleId.PositiveXSlider, GizmoHandleId.PositiveXCap, 999, GizmoHandleId.CameraZRotation }, false);

        var ray = s.RayTo(new Vector3(0.6f * k, 0f, 0f));
        Assert.False(gizmo.BeginDrag(ray));
        // Naming the handle outright must not get round its being hidden.
        Assert.False(gizmo.BeginDrag(ray, GizmoHandleId.PositiveXSlider));
        Assert.False(gizmo.IsHandleVisible(GizmoHandleId.PositiveXSlider));
        Assert.True(gizmo.IsHandleVisible(GizmoHandleId.PositiveYSlider));
        Assert.False(gizmo.HasHandle(GizmoHandleId.CameraZRotation));
    }

    [Fact]
    public void APermanentSpaceIgnoresLaterSetsAndVertexSnappingStaysOff()
    {
        using var s = new GizmoScene();
        var gizmo = GizmoRegistry.CreateUniversalGizmo();
        gizmo.SetSpacePermanent(GizmoSpace.Global);
        gizmo.Space = GizmoSpace.Local;
        // The first permanent space wins, over a plain set and over a second permanent one alike.
        gizmo.SetSpacePermanent(GizmoSpace.Local);
        // The setter accepts true without complaint, yet the property keeps reading false.
        gizmo.VertexSnapping = true;
        Assert.Equal(GizmoSpace.Global, gizmo.Space);
        Assert.False(gizmo.VertexSnapping);
    }
}
