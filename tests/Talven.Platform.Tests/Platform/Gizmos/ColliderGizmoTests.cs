/*
 * Checks the drag handles that resize box, sphere and capsule colliders. Each test attaches a
 * collider behaviour to a plain gizmo, then plays a drag: BeginDrag with a ray at a handle,
 * UpdateDrag with a ray at the new place, and usually EndDrag. GizmoScene supplies the rays and
 * the host, and Record collects the drag events as text. The results are read straight from the
 * collider.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.Gizmos;
using static Talven.Tests.Platform.Gizmos.GizmoScene;

namespace Talven.Tests.Platform.Gizmos;

public class ColliderGizmoTests
{
    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(false, -0.25f)]
    public void ADraggedBoxFaceMovesWhileTheOppositeFaceStays(bool positiveFace, float centreX)
    {
        using var s = new GizmoScene();
        var box = new SceneObject("Box").AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        var gizmo = GizmoRegistry.CreatePlainGizmo();
        gizmo.AddBehaviour<BoxColliderGizmoBehaviour>().Target = box;
        var events = Record(gizmo);
        float side = positiveFace ? 1f : -1f;

        // The ray must point at the handle, which sits on the face at half the size; BeginDrag
        // returns true when it grabs one.
        Assert.True(gizmo.BeginDrag(s.RayTo(new Vector3(0.5f * side, 0f, 0f))));
        gizmo.UpdateDrag(s.RayTo(new Vector3(1f * side, 0f, 0f)));
        gizmo.EndDrag();

        // The dragged face goes from 0.5 to 1 while the other stays at -0.5: the size becomes 1.5
        // and the centre moves by half the change, 0.25.
        AssertNear(new Vector3(1.5f, 1f, 1f), box.Size);
        AssertNear(new Vector3(centreX, 0f, 0f), box.Center);
        int id = GizmoHandleId.Slider(0, positiveFace);
        Assert.Equal(new[] { $"begin {id} Offset dragged=True", $"update {id} Offset", $"end {id} Offset dragged=True" }, events);
    }

    [Fact]
    public void ABoxFaceDraggedPastTheOppositeFaceStopsAtZeroSize()
    {
        using var s = new GizmoScene();
        var box = new SceneObject("Box").AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        var gizmo = GizmoRegistry.CreatePlainGizmo();
        gizmo.AddBehaviour<BoxColliderGizmoBehaviour>().Target = box;
        Assert.True(gizmo.BeginDrag(s.RayTo(new Vector3(0.5f, 0f, 0f))));
        gizmo.UpdateDrag(s.RayTo(new Vector3(-2f, 0f, 0f)));
        // The opposite face is at -0.5 and the pointer goes on to -2. The size stops at 0 instead
        // of turning negative, and the centre rests on the fixed face.
        AssertNear(new Vector3(0f, 1f, 1f), box.Size);
        AssertNear(new Vector3(-0.5f, 0f, 0f), box.Center);
    }

    [Fact]
    public void ASphereHandleSetsTheRadiusInTheCollidersScale()
    {
        using var s = new GizmoScene();
        var obj = new SceneObject("Ball");
        obj.Transform.LocalScale = Vector3.One * 2f;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        var gizmo = GizmoRegistry.CreatePlainGizmo();
        gizmo.AddBehaviour<SphereColliderGizmoBehaviour>().Target = sphere;

        Assert.True(gizmo.BeginDrag(s.RayTo(new Vector3(0f, 1f, 0f))));
        gizmo.UpdateDrag(s.RayTo(new Vector3(0f, 1.6f, 0f)));

        Assert.Equal(GizmoHandleId.PositiveYSlider, gizmo.DraggedHandleId);
        // The scale of 2 puts the handle at 0.5 * 2 = 1 in the world, and a drag to 1.6 gives a
        // radius of 1.6 / 2 = 0.8.
        Assert.Equal(0.8f, sphere.Radius, 3);
    }

    [Fact]
    public void CapsuleTipsSetTheHeightAlongItsDirectionAndSidesTheRadius()
    {
        using var s = new GizmoScene();
        var capsule = new SceneObject("Capsule").AddComponent<CapsuleCollider>();
        capsule.Direction = 1;
        capsule.Height = 2f;
        capsule.Radius = 0.5f;
        var gizmo = GizmoRegistry.CreatePlainGizmo();
        gizmo.AddBehaviour<CapsuleColliderGizmoBehaviour>().Target = capsule;

        Assert.True(gizmo.BeginDrag(s.RayTo(new Vector3(0f, 1f, 0f))));
        gizmo.UpdateDrag(s.RayTo(new Vector3(0f, 1.4f, 0f)));
        gizmo.EndDrag();
        // The lower tip stays at -1 while the upper goes from 1 to 1.4, so the height is 2.4 and
        // the centre 0.2.
        Assert.Equal(2.4f, capsule.Height, 3);
        AssertNear(new Vector3(0f, 0.2f, 0f), capsule.Center);

        // The side handles moved up with the centre, so the ray has to aim at height 0.2.
        Assert.True(gizmo.BeginDrag(s.RayTo(new Vector3(-0.5f, 0.2f, 0f))));
        gizmo.UpdateDrag(s.RayTo(new Vector3(-0.7f, 0.2f, 0f)));
        // Asked before any EndDrag, while the gizmo still has a dragged handle.
        Assert.Equal(GizmoHandleId.NegativeXSlider, gizmo.DraggedHandleId);
        Assert.Equal(0.7f, capsule.Radius, 3);
    }

    [Fact]
    public void AColliderDestroyedMidDragEndsTheDrag()
    {
        using var s = new GizmoScene();
        var box = new SceneObject("Box").AddComponent<BoxCollider>();
        var gizmo = GizmoRegistry.CreatePlainGizmo();
        gizmo.AddBehaviour<BoxColliderGizmoBehaviour>().Target = box;
        var events = Record(gizmo);
        Assert.True(gizmo.BeginDrag(s.RayTo(new Vector3(0.5f, 0f, 0f))));
        EngineObject.Destroy(box);
        // The gizmo has to notice the loss of its collider by itself as the host steps, since the
        // test makes no EndDrag call.
        s.Host.RunUntil(() => !gizmo.IsDragged, 10, "the drag's end");
        Assert.StartsWith("end", events[^1]);
    }
}
