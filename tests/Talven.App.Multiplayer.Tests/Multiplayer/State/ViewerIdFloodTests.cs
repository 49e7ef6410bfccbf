/*
 * Sends one hub states for thousands of unknown viewer ids and checks that its registry holds no
 * more than its bound, gives up the earliest id and still delivers a recent state once that viewer
 * registers.
 */
using Talven.Content.Spaces;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.State;

/// <summary>A peer that floods the hub with messages for viewers nobody has cannot grow what waits for them.</summary>
public sealed class ViewerIdFloodTests : HubTestBase
{
    public ViewerIdFloodTests(RoomServerFixture fixture) : base(fixture) { }

    [Fact]
    public void Lock_states_for_ever_new_viewer_ids_stay_within_the_waiting_bound_and_a_real_viewer_still_gets_its_own()
    {
        var people = Session("flood-" + Guid.NewGuid().ToString("N")[..8], 2);
        // Placed in the receiver's services before anything is sent, so its hub parks the states
        // here.
        var ids = new ViewerIdRegistry { MaxWaitingIds = 64 };
        people[0].Services.Cache(ids);

        people[1].Hub.SendUpdateViewerState("late", new ViewerState("2", ViewerState.State.Owned, ViewerState.State.Default));
        // Each id is new, so 3000 of them against a bound of 64 push out "late", which was sent
        // first.
        for (int i = 0; i < 3000; i++)
            people[1].Hub.SendUpdateViewerState("flood-" + i, ViewerState.CreateNew());
        people[1].Hub.SendUpdateViewerState("kept", new ViewerState(null, ViewerState.State.Locked, ViewerState.State.Default));
        Settle(people);

        // The lower limit of 1 rules out passing because nothing arrived.
        Assert.InRange(ids.GetCache.Count, 1, 64);
        Assert.False(ids.GetCache.ContainsKey("late"));
        Assert.True(ids.GetCache.ContainsKey("kept"));
        var viewer = new SceneObject("Viewer kept");
        // The recorder must be attached before Register, which hands over the waiting state: the
        // check follows without another frame.
        viewer.AddComponent<RecordingViewer>().Log = Received;
        ids.Register("kept", viewer);
        Assert.Contains("viewer state " + Hex(new ViewerState(null, ViewerState.State.Locked, ViewerState.State.Default).ToByteArray()), Received);
    }
}
