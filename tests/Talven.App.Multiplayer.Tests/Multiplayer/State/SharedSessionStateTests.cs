/*
 * Checks that the record saying whether 3D drawing is allowed spreads through a room, reaches a
 * late joiner and drives the wrist menu buttons. Shared gives each participant a
 * SharedSessionStateManager tied to its own hub, and Menu builds a menu with just the two buttons
 * concerned. The relay tests enter a room, wait with Until for traffic to land, then compare
 * records with the Received log. The malformed-record test needs no room and calls the handler
 * directly.
 */
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Tests.Platform.Rooms;
using Talven.UI.WristMenu;
using Talven.XRCore;

namespace Talven.Tests.Multiplayer.State;

/// <summary>The session-wide 3D-drawing switch between participants on the real relay.</summary>
public sealed class SharedSessionStateTests : HubTestBase
{
    public SharedSessionStateTests(RoomServerFixture fixture) : base(fixture)
    {
    }

    private static string Room() => "shared-" + Guid.NewGuid().ToString("N")[..8];

    private static SharedSessionStateManager Shared(Participant p)
    {
        var so = new SceneObject("Space " + p.Label);
        // The object stays inactive until the hub is assigned, so the component does not come to
        // life without it.
        so.SetActive(false);
        var shared = so.AddComponent<SharedSessionStateManager>();
        shared._multiplayerStateManager = p.Hub;
        so.SetActive(true);
        return shared;
    }

    private static WristMenuFunctions Menu()
    {
        var so = new SceneObject("Wrist Menu");
        so.SetActive(false);
        var menu = so.AddComponent<WristMenuFunctions>();
        menu._global3DDrawerAllowButton = new SceneObject("Allow").AddComponent<WristButton>();
        menu._global3DDrawerDisallowButton = new SceneObject("Disallow").AddComponent<WristButton>();
        so.SetActive(true);
        return menu;
    }

    [Fact]
    public void DisallowingReachesEveryParticipantTheSenderIncludedAndSwitchesTheMenus()
    {
        var people = Session(Room(), 2);
        var a = Shared(people[0]);
        var b = Shared(people[1]);
        var menu = Menu();
        // B's request is answered by the master A, to everybody.
        Until(() => Received.Contains("B: shared {\"ThreeDeeDrawingAllowed\":true}"), "the master's answer");
        Assert.True(a.Requested && b.Requested);
        // The menu offers the opposite of the current state: Disallow shows while drawing is
        // allowed, Allow while it is not.
        Assert.True(menu._global3DDrawerDisallowButton!.SceneObject.ActiveSelf);
        Assert.False(menu._global3DDrawerAllowButton!.SceneObject.ActiveSelf);

        b.State.ThreeDeeDrawingAllowed = false;
        b.BroadcastState();
        Until(() => !a.State.ThreeDeeDrawingAllowed && !b.State.ThreeDeeDrawingAllowed, "the switch on both");
        Assert.Contains("A: shared {\"ThreeDeeDrawingAllowed\":false}", Received);
        Assert.Contains("B: shared {\"ThreeDeeDrawingAllowed\":false}", Received);
        Assert.False(menu._global3DDrawerDisallowButton.SceneObject.ActiveSelf);
        Assert.True(menu._global3DDrawerAllowButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AJoinerGetsTheMastersRecordAsTheAnswerToItsRequest()
    {
        var (ca, _) = Connected("A");
        var a = Hub("A", ca);
        Assert.True(ca.CreateRoom(Room()));
        Until(() => ca.InRoom && a.Hub.IsSynced, "A in its room");
        var masterState = Shared(a);
        Until(() => masterState.Requested, "A asked");
        // Changed without a broadcast and before B exists, so B can only learn of it through the
        // answer to its own request.
        masterState.State.ThreeDeeDrawingAllowed = false;

        var (cb, _) = Connected("B");
        var b = Hub("B", cb);
        var joiner = Shared(b);
        // B starts from the default, true; the false awaited below must therefore have come from
        // the master.
        Assert.True(joiner.State.ThreeDeeDrawingAllowed);
        Assert.True(cb.JoinRoom(ca.CurrentRoom!.Name));
        Until(() => joiner.Requested && !joiner.State.ThreeDeeDrawingAllowed, "B has the master's record");
        Assert.Contains("A: shared requested", Received);
    }

    [Fact]
    public void ALoneParticipantKeepsTheDefaultRecord()
    {
        var (ca, _) = Connected("A");
        var a = Hub("A", ca);
        Assert.True(ca.CreateRoom(Room()));
        Until(() => ca.InRoom && a.Hub.IsSynced, "A in its room");
        var shared = Shared(a);
        Until(() => shared.Requested, "A asked");
        Settle([a]);
        // The brace matters: the line "A: shared requested" is expected here, and only lines
        // carrying a record start with "A: shared {".
        Assert.DoesNotContain(Received, r => r.StartsWith("A: shared {", StringComparison.Ordinal));
        Assert.True(shared.State.ThreeDeeDrawingAllowed);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    public void AMalformedRecordKeepsTheCurrentOneAndStillRefreshesTheMenus(string text)
    {
        var so = new SceneObject("Space");
        var shared = so.AddComponent<SharedSessionStateManager>();
        shared.State.ThreeDeeDrawingAllowed = false;
        var before = shared.State;
        var menu = Menu();
        // The record disallows drawing, so a refresh must show Allow. Hiding it by hand first
        // makes the last assertion fail unless the handler refreshed the menu after rejecting the
        // text.
        menu._global3DDrawerAllowButton!.SceneObject.SetActive(false);

        shared.OnSharedSessionStateChanged(text);
        Assert.Same(before, shared.State);
        Assert.True(menu._global3DDrawerAllowButton.SceneObject.ActiveSelf);
    }
}
