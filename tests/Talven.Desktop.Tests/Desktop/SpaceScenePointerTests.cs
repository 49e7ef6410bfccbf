using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;
using Talven.Demos.SpaceSession;

namespace Talven.Tests.Desktop;

/// <summary>The demo space scene's camera makes items pointable: the mouse over an item's collider reaches the item.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class SpaceScenePointerTests : RuntimeTestBase
{
    private sealed class Pointed : Component, IPointerEnterHandler
    {
        public int Entered;
        public void OnPointerEnter(PointerEventData eventData) => Entered++;
    }

    private static Vector2 ToScreen(Camera camera, Vector3 world)
    {
        var point = camera.WorldToScreenPoint(world);
        return new Vector2(point.X, point.Y);
    }

    [Fact]
    public void The_mouse_over_an_items_collider_enters_the_item()
    {
        SceneManager.Register(SpaceScene.Name, 1, scene => SpaceScene.Build(scene, null));
        SceneManager.LoadScene(SpaceScene.Name);
        var events = UIFactory.CreateEventSystem();
        var input = new TestUIInput();
        events.Input = input;
        var camera = Camera.Main!;
        var item = new SceneObject("Item");
        item.AddComponent<BoxCollider>();
        item.Transform.Position = camera.Transform.Position + Mathx.Forward(camera.Transform.Rotation) * 3f;
        var pointed = item.AddComponent<Pointed>();

        input.MousePosition = ToScreen(camera, item.Transform.Position);
        Host.Step();
        Host.Step();

        Assert.Equal(1, pointed.Entered);
    }
}
