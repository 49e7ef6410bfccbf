/*
 * Sends pointer downs, ups and drags to an XrKitInteractable and checks which pointer kinds may
 * start a grab and which may end it. The tests build their object with Item(), which also records
 * the grab and release events in order, so one list comparison proves both the sequence and that
 * neither event fired twice. Sphere pointers count as near, line pointers as far, and a poke grab
 * follows a rule of its own. Most calls take effect at once; only the deferred grab and the drag
 * test step the engine host.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Tests.Xr;
using Talven.XRCore;

namespace Talven.Tests.Xr.Interaction;

public sealed class XrKitInteractableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own host,
    /// and Dispose tears it down before the next starts.
    /// </summary>
    private readonly Talven.Engine.Testing.EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static (XrKitInteractable Item, List<string> Log) Item(bool direct = true, bool smoothed = true)
    {
        var item = new SceneObject("Item").AddComponent<XrKitInteractable>();
        item._isDirectInteractable = direct;
        item._isMovementSmoothed = smoothed;
        var log = new List<string>();
        item.OnGrabbed += () => log.Add("grabbed");
        item.OnReleased += () => log.Add("released");
        return (item, log);
    }

    [Fact]
    public void A_near_grab_ends_only_on_a_sphere_pointers_up()
    {
        var (item, log) = Item();
        var sphere = TestHands.Pointer<SpherePointer>(Handedness.Right);
        item.OnPointerDown(TestHands.Event(sphere));
        Assert.True(item.IsDirectGrabbed);

        // The grab must survive the up of a line or poke pointer even from the same hand, because
        // the pointer kind decides here and not the handedness.
        item.OnPointerUp(TestHands.Event(TestHands.Pointer<LinePointer>(Handedness.Right)));
        item.OnPointerUp(TestHands.Event(TestHands.Pointer<PokePointer>(Handedness.Right)));
        Assert.True(item.IsGrabbed);

        item.OnPointerUp(TestHands.Event(sphere));
        Assert.Equal(["grabbed", "released"], log);
    }

    [Fact]
    public void A_far_grab_is_not_ended_by_a_sphere_pointer_and_a_far_up_on_an_ungrabbed_object_releases_nothing()
    {
        var (item, log) = Item();
        var ray = TestHands.Pointer<LinePointer>(Handedness.Left);
        // An up without an earlier down must stay silent, otherwise listeners would see a release
        // that no grab preceded.
        item.OnPointerUp(TestHands.Event(ray));
        Assert.Empty(log);

        item.OnPointerDown(TestHands.Event(ray));
        item.OnPointerUp(TestHands.Event(TestHands.Pointer<SpherePointer>(Handedness.Left)));
        Assert.True(item.IsGrabbed);
        item.OnPointerUp(TestHands.Event(ray));
        Assert.Equal(["grabbed", "released"], log);
    }

    [Fact]
    public void A_poke_grab_outlives_its_own_up_and_ends_on_a_force_release()
    {
        var (item, log) = Item();
        var poke = TestHands.Pointer<PokePointer>(Handedness.Left);
        item.OnPointerDown(TestHands.Event(poke));
        item.OnPointerUp(TestHands.Event(poke));
        Assert.True(item.IsGrabbed);

        item.ForceRelease();
        // The second call finds nothing held and must add no second "released" to the log.
        item.ForceRelease();
        Assert.Equal(["grabbed", "released"], log);
        Assert.False(item.IsDirectGrabbed);
    }

    [Fact]
    public void Grab_next_frame_takes_the_controller_as_a_near_grab_at_the_end_of_the_frame()
    {
        var (item, log) = Item();
        var controller = TestHands.Pointer<SpherePointer>(Handedness.Right);
        controller.Transform.Position = new Vector3(0f, 1f, 2f);

        item.GrabNextFrame(controller.Transform);
        // The request only queues the grab; the event comes with the next step, so callers can't
        // rely on IsGrabbed right after the call.
        Assert.Empty(log);
        _host.Step();

        Assert.Equal(["grabbed"], log);
        Assert.True(item.IsDirectGrabbed);
        Assert.Equal(controller.Transform.Position, item.GetCurrentInteractorPosition());
        // A dot product above 0.999 leaves less than about 2.6 degrees between the item's forward
        // and the direction from the origin to the controller.
        Assert.True(Vector3.Dot(item.Transform.Forward, Vector3.Normalize(controller.Transform.Position)) > 0.999f);
        item.OnPointerUp(TestHands.Event(TestHands.Pointer<LinePointer>(Handedness.Right)));
        Assert.True(item.IsGrabbed);
    }

    [Fact]
    public void A_near_pointer_does_not_grab_an_object_that_is_not_directly_interactable()
    {
        var (item, log) = Item(direct: false);
        item.OnPointerDown(TestHands.Event(TestHands.Pointer<SpherePointer>(Handedness.Left)));
        Assert.False(item.IsGrabbed);
        item.ForceRelease();
        Assert.Empty(log);
    }

    [Fact]
    public void With_smoothing_at_60_fps_a_drag_moves_a_sixth_of_the_remaining_way()
    {
        var (item, _) = Item(direct: false);
        var ray = TestHands.Pointer<LinePointer>(Handedness.Right);
        item.OnPointerDown(TestHands.Event(ray));
        _host.Step();
        ray.Transform.Position = new Vector3(0.6f, 0f, 0f);

        item.OnPointerDragged(TestHands.Event(ray));

        // The remaining way is 0.6, and a sixth of it is 0.1; without smoothing the item would not
        // lag behind the ray like this.
        Assert.Equal(0.1f, item.Transform.Position.X, 5);
    }
}
