/*
 * Checks how a PhysicsRaycaster makes 3D colliders targets for ray pointers, alone and together
 * with world-space UI. Box builds a collider cube carrying a Hover, which logs the enter and exit
 * events it hears. One test moves a registered ray pointer through Events and needs a Step after
 * each move before it reads the outcome; the others fill a PointerEventData by hand and query the
 * hits directly.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

public class PhysicsRaycasterTests : UITestBase
{
    private sealed class Hover : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Heard = new();
        public void OnPointerEnter(PointerEventData eventData) => Heard.Add("enter " + eventData.Kind);
        public void OnPointerExit(PointerEventData eventData) => Heard.Add("exit " + eventData.Kind);
    }

    /// <summary>
    /// The cube is one unit wide, so its near face lies half a unit before its centre; the
    /// distances expected in the tests rest on that.
    /// </summary>
    private static (SceneObject Box, Hover Hover) Box(Vector3 at, int layer = Layers.Default)
    {
        var box = Primitives.Create(PrimitiveType.Cube);
        box.AddComponent<BoxCollider>();
        box.Transform.Position = at;
        box.Layer = layer;
        return (box, box.AddComponent<Hover>());
    }

    [Fact]
    public void ARayEntersAndExitsAColliderOnTheMaskedLayersOnly()
    {
        var raycaster = new SceneObject("Raycaster").AddComponent<PhysicsRaycaster>();
        // With only bit 8 set, the nearer box on the default layer is skipped and the ray reaches
        // the layer-8 box, whose near face is at 5 - 0.5 = 4.5.
        raycaster.EventMask = 1 << 8;
        var (_, hidden) = Box(new Vector3(0f, 0f, 2f));
        var (far, shown) = Box(new Vector3(0f, 0f, 5f), 8);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Events.SetRayPointer(3, ray, false);
        Step();
        Assert.Same(far, Events.GetPointer(3)!.PointerCurrentRaycast.SceneObject);
        Assert.Equal(4.5f, Events.GetPointer(3)!.PointerCurrentRaycast.Distance, 3);
        Assert.False(Events.IsPointerOverUI(3));
        // At x = 3 the ray misses the cube, which spans -0.5 to 0.5, so the next step delivers the
        // exit.
        Events.SetRayPointer(3, new Ray(new Vector3(3f, 0f, 0f), Vector3.UnitZ), false);
        Step();
        Assert.Equal(new[] { "enter Ray", "exit Ray" }, shown.Heard);
        Assert.Empty(hidden.Heard);
    }

    [Fact]
    public void UIInFrontOfAColliderKeepsThePointer()
    {
        new SceneObject("Raycaster").AddComponent<PhysicsRaycaster>();
        var (_, hover) = Box(new Vector3(0f, 1f, 6f));
        var world = UIFactory.CreateWorldCanvas("World", new Vector2(400, 300), 2f);
        world.Transform.Position = new Vector3(0, 1, 3);
        UIFactory.CreatePanel(world.Transform);
        Step();

        var hits = new List<RaycastResult>();
        var e = new PointerEventData(Events) { Kind = PointerKind.Ray, WorldRay = new Ray(new Vector3(0f, 1f, 0f), Vector3.UnitZ) };
        Events.RaycastAll(e, hits);
        Assert.Equal(2, hits.Count);
        // The canvas at z = 3 lies before the cube's face at 5.5, so the UI hit, told apart by its
        // canvas, comes first.
        Assert.NotNull(hits[0].Canvas);
        Assert.Null(hits[1].Canvas);
        Assert.Empty(hover.Heard);
    }

    [Fact]
    public void A_ray_through_more_colliders_than_its_first_buffer_gets_every_hit_nearest_first_and_allocates_nothing_when_cast_again()
    {
        var raycaster = new SceneObject("Raycaster").AddComponent<PhysicsRaycaster>();
        // Placed far side first, so the hits do not come in order by themselves.
        var boxes = Enumerable.Range(0, 20).Select(i => Box(new Vector3(0f, 0f, 42f - 2f * i)).Box).ToList();
        Step();
        var e = new PointerEventData(Events) { Kind = PointerKind.Ray, WorldRay = new Ray(Vector3.Zero, Vector3.UnitZ) };
        // Room for 32 hits keeps this list from growing, so its own storage adds nothing to the
        // allocation count.
        var hits = new List<RaycastResult>(32);
        raycaster.Raycast(e, hits);
        // Centres run from z = 42 down to 4, so nearest first is the reverse of creation order,
        // and the first face is at 4 - 0.5 = 3.5.
        Assert.Equal(Enumerable.Reverse(boxes), hits.Select(h => h.SceneObject));
        Assert.Equal(3.5f, hits[0].Distance, 3);

        hits.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        raycaster.Raycast(e, hits);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, hits.Count);
    }
}
