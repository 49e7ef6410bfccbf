using System.Numerics;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Tests.Platform.Rooms;
using Talven.UI;
using Talven.Tests.Foundation;

namespace Talven.Tests.Xr.Placement;

public sealed class PlacementOwnershipTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    private NetworkView OthersView(string room)
    {
        var clients = InRoom(room + Guid.NewGuid().ToString("N"), 2).Select(c => c.Client).ToArray();
        int id = clients[0].AllocateViewId();
        ViewObject<CallProbe>(clients[0], id, "Theirs");
        var mine = ViewObject<CallProbe>(clients[1], id, "Seen here").SceneObject.GetComponent<NetworkView>()!;
        mine.OwnershipTransfer = OwnershipOption.Fixed;
        Assert.False(mine.IsMine);
        return mine;
    }

    [Fact]
    public void An_object_never_handed_over_is_left_after_the_wait_limit_with_a_warning()
    {
        var view = OthersView("placement-wait");
        using var log = new LogCapture(reset: false);
        bool done = false;
        WorldspacePlacer.SetPositionWhenReady(view.SceneObject, new Vector3(3f, 0f, 0f), Quaternion.Identity, () => done = true);
        Until(() => log.Lines.Any(l => l.Text.Contains("[Placement]")), "the wait to end", 1200);
        Assert.False(done);
        Assert.Equal(Vector3.Zero, view.SceneObject.Transform.Position);
    }

    [Fact]
    public void A_destroyed_object_ends_its_wait_and_a_newer_placement_replaces_a_waiting_one()
    {
        var view = OthersView("placement-gone");
        using var log = new LogCapture(reset: false);
        int calls = 0;
        WorldspacePlacer.SetPositionWhenReady(view.SceneObject, Vector3.One, Quaternion.Identity, () => calls++);
        WorldspacePlacer.SetPositionWhenReady(view.SceneObject, Vector3.One, Quaternion.Identity, () => calls += 10);
        Host.Step(2);
        EngineObject.Destroy(view.SceneObject);
        Until(() => log.Lines.Any(l => l.Text.Contains("[Placement] the object went")), "the wait to end");
        Assert.Equal(0, calls);
        Assert.Single(log.Lines, l => l.Text.Contains("[Placement]"));
    }
}
