/*
 * Checks that object gizmos survive bad rays, degenerate targets and interruptions, calling
 * BeginDrag, UpdateDrag and EndDrag directly instead of going through the mouse. MoveGizmo
 * supplies the usual setup, with a recorded event list and a function that makes rays onto the X
 * slider. The tests then compare the target's transform and the exact event sequence, since a drag
 * that has begun must end with one end event unless its own begin handler removed the gizmo.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.Gizmos;
using static Talven.Tests.Platform.Gizmos.GizmoScene;

namespace Talven.Tests.Platform.Gizmos;

public class GizmoSafetyTests
{
    /// <summary>
    /// These match the text that Record writes. "dragged=True" in the end line means the end event
    /// is raised while the gizmo still counts as dragged.
    /// </summary>
    private static readonly string Begin = $"begin {GizmoHandleId.PositiveXSlider} Offset dragged=True";
    private static readonly string End = $"end {GizmoHandleId.PositiveXSlider} Offset dragged=True";

    /// <summary>A move gizmo on a cube at the origin, its events recorded, and a ray onto its X slider a given way along.</summary>
    private static (SceneObject Cube, ObjectTransformGizmo Gizmo, List<string> Events, Func<float, Ray> OnXSlider) MoveGizmo(GizmoScene s)
    {
        var cube = Cube(Vector3.Zero);
        var gizmo = GizmoRegistry.CreateMoveGizmo();
        gizmo.SetTarget(cube);
        gizmo.Space = GizmoSpace.Global;
        float k = s.HandleSize(gizmo, Vector3.Zero);
        // The argument is in world units past the grab point, so onSlider(0f) grabs the slider and
        // onSlider(1f) asks for a move of exactly 1 along X. The handle size is taken once, before
        // the target moves.
        return (cube, gizmo, Record(gizmo), beyond => s.RayTo(new Vector3(0.6f * k + beyond, 0f, 0f)));
    }

    public static TheoryData<string> UnsolvableRays => new() { "parallel to the slider", "NaN", "parallel beside the slider" };

    [Theory]
    [MemberData(nameof(UnsolvableRays))]
    public void ARayTheSliderCannotUseLeavesTheTargetAsItWas(string kind)
    {
        using var s = new GizmoScene();
        var (cube, gizmo, events, onSlider) = MoveGizmo(s);
        Assert.True(gizmo.BeginDrag(onSlider(0f)));

        // The first ray runs along the slider's own line, so no single nearest point exists. The
        // last starts 10 units beside it and is tilted by the smallest positive float, so its
        // solution would lie near 10 / 1.4e-45, far past the float range.
        var ray = kind switch
        {
            "parallel to the slider" => new Ray(new Vector3(-5f, 0f, 0f), Vector3.UnitX),
            "NaN" => new Ray(new Vector3(float.NaN, 0f, -10f), Vector3.UnitZ),
            _ => new Ray(new Vector3(0f, 0f, -10f), new Vector3(1f, 0f, float.Epsilon)),
        };
        gizmo.UpdateDrag(ray);
        gizmo.UpdateDrag(onSlider(1f));

        // The unusable update changed nothing; the next usable one moves from where the drag began.
        AssertNear(new Vector3(1f, 0f, 0f), cube.Transform.Position);
        Assert.True(GizmoMath.IsFinite(cube.Transform.Position));
        // The unusable ray must raise no update event either, so just the second call is recorded.
        Assert.Single(events, e => e.StartsWith("update"));
    }

    [Fact]
    public void ARingSeenEdgeOnAndAZeroScaleAreNotApplied()
    {
        using var s = new GizmoScene();
        var cube = Cube(Vector3.Zero);
        var gizmo = GizmoRegistry.CreateUniversalGizmo();
        gizmo.SetTarget(cube);
        float k = s.HandleSize(gizmo, Vector3.Zero);
        // Looking along +Z the Y ring is edge-on: rays in its plane meet it nowhere.
        Assert.True(gizmo.BeginDrag(new Ray(new Vector3(0.85f * k, 0f, -10f), Vector3.UnitZ), GizmoHandleId.YRotationSlider));
        // The two rays lie on opposite sides of the centre, so a turn would show clearly if either
        // were used.
        gizmo.UpdateDrag(new Ray(new Vector3(0.5f * k, 0f, -10f), Vector3.UnitZ));
        gizmo.UpdateDrag(new Ray(new Vector3(-0.5f * k, 0f, -10f), Vector3.UnitZ));
        gizmo.EndDrag();
        Assert.Equal(Quaternion.Identity, cube.Transform.Rotation);

        // With one scale component at zero the whole update is dropped: Y and Z stay at 1 instead
        // of growing while X stays flat.
        cube.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        // With the rotation cap out of the way, a ray at the centre picks the uniform scale cap.
        gizmo.RotationMiddleCapHoverable = false;
        Assert.True(gizmo.BeginDrag(s.RayTo(Vector3.Zero)));
        gizmo.UpdateDrag(s.RayTo(new Vector3(0.5f, 0.5f, 0f)));
        Assert.Equal(new Vector3(0f, 1f, 1f), cube.Transform.LocalScale);
    }

    [Fact]
    public void ATargetDestroyedMidDragEndsTheDragWithItsEndEvent()
    {
        using var s = new GizmoScene();
        var (cube, gizmo, events, onSlider) = MoveGizmo(s);
        Assert.True(gizmo.BeginDrag(onSlider(0f)));

        EngineObject.Destroy(cube);
        // Nothing calls EndDrag here. The gizmo has to notice the lost target while the host runs,
        // and it must still raise its end event.
        s.Host.RunUntil(() => !gizmo.IsDragged, 10, "the drag's end");

        Assert.Equal(new[] { Begin, End }, events);
    }

    [Fact]
    public void AGizmoRemovedByItsOwnBeginHandlerStopsAtOnce()
    {
        using var s = new GizmoScene();
        var (cube, gizmo, events, onSlider) = MoveGizmo(s);
        // Handlers run in the order they were added, so Record's handler has already noted the
        // begin when this one removes the gizmo.
        gizmo.DragBegin += (g, _) => GizmoRegistry.Remove(g);

        Assert.False(gizmo.BeginDrag(onSlider(0f)));
        gizmo.UpdateDrag(onSlider(1f));
        gizmo.EndDrag();

        // No end event follows, because the drag never got going: BeginDrag returned false. The
        // later update and end calls must do nothing.
        Assert.Equal(new[] { Begin }, events);
        Assert.True(gizmo.IsRemoved);
        Assert.False(gizmo.IsDragged);
        Assert.Equal(Vector3.Zero, cube.Transform.Position);
        Assert.DoesNotContain(gizmo, GizmoRegistry.Gizmos);
    }

    [Fact]
    public void AnEndHandlerThatHidesTheDraggedHandleEndsTheDragOnce()
    {
        using var s = new GizmoScene();
        var (_, gizmo, events, onSlider) = MoveGizmo(s);
        // As an editor does that sets its handles up again from the drag's result; bounded so a loop fails, not overflows.
        int ends = 0;
        gizmo.DragEnd += (g, id) =>
        {
            // Hiding a handle that is being dragged ends its drag, so this call could re-enter the
            // handler. The count must stay at 1.
            if (++ends < 5) ((ObjectTransformGizmo)g).SetHandleVisible(id, false);
        };
        Assert.True(gizmo.BeginDrag(onSlider(0f)));

        gizmo.EndDrag();

        Assert.Equal(1, ends);
        Assert.Equal(new[] { Begin, End }, events);
        Assert.False(gizmo.IsDragged);
    }

    [Fact]
    public void RemovingADraggedGizmoFromOutsideEndsItsDrag()
    {
        using var s = new GizmoScene();
        var (_, gizmo, events, onSlider) = MoveGizmo(s);
        Assert.True(gizmo.BeginDrag(onSlider(0f)));
        // BeginDrag has already returned true here, so removal owes the listeners an end event,
        // unlike removal from within the begin handler.
        GizmoRegistry.Remove(gizmo);
        Assert.Equal(new[] { Begin, End }, events);
    }
}
