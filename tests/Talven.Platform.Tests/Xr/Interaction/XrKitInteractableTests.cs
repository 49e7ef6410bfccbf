/*
 * Checks how an XrKitInteractable pairs pointer downs with pointer ups, and how far a smoothed
 * drag moves it. Item builds the object and a log that its grab and release events write to, so an
 * assertion on the log covers both the events and their order. The tests hand pointers from
 * TestHands straight to the OnPointer methods. xUnit creates a new instance of the class per test,
 * so a test gets its own engine host.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Tests.Xr;
using Talven.XRCore;

namespace Talven.Tests.Xr.Interaction;

public sealed class XrKitInteractableTests : IDisposable
{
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

        // Both foreign pointers belong to the same hand as the sphere, so it is the pointer's type
        // and not its hand that keeps the grab alive.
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
        // This up comes before any down, and the log must stay empty.
        item.OnPointerUp(TestHands.Event(ray));
        Assert.Empty(log);

        item.OnPointerDown(TestHands.Event(ray));
        item.OnPointerUp(TestHands.Event(TestHands.Pointer<SpherePointer>(Handedness.Left)));
        Assert.True(item.IsGrabbed);
        item.OnPointerUp(TestHands.Event(ray));
        Assert.Equal(["grabbed", "released"], log);
    }

    [Fact]
    public void A_near_pointer_does_not_grab_an_object_that_is_not_directly_interactable()
    {
        var (item, log) = Item(direct: false);
        item.OnPointerDown(TestHands.Event(TestHands.Pointer<SpherePointer>(Handedness.Left)));
        Assert.False(item.IsGrabbed);
        // The release is forced on an object that was never grabbed, so the empty log below covers
        // the refused down and this call together.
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

        // The ray moved 0.6 along X and one drag covers a sixth of that: 0.6 / 6 = 0.1, compared
        // to five decimals.
        Assert.Equal(0.1f, item.Transform.Position.X, 5);
    }
}
