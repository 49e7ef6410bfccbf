/*
 * Runs a shared hand tool between clients in one process and checks which calls take effect where.
 * The constructor puts two clients in a room and registers a player with hands for the owner; Tool
 * then makes one copy of the tool per client under the same view id. Calls cross the relay only
 * while the host runs, so tests wait with RunUntil for a visible effect. To show that a call was
 * ignored, they send an accepted one after it and rely on the order of arrival.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Players;
using Talven.Platform.InputToolkit;
using Talven.Platform.Rooms;
using Talven.Tests.Platform.Rooms;
using Talven.Xr.Interaction;

namespace Talven.Tests.Xr.Interaction;

/// <summary>A hand tool owned by P1, with copies on the other participants, over the in-process relay.</summary>
public class NetworkSolverHandlerTests : IDisposable
{
    /// <summary>
    /// Both copies share this id, which is what links them across clients. It must belong to the
    /// first participant's range, and the refusal test checks that the view's owner is indeed that
    /// participant.
    /// </summary>
    private const int ToolView = RoomClient.MaxViewIds + 5;
    private readonly EngineTestHost _host = new();
    private readonly InProcessRooms _rooms;
    private readonly Dictionary<int, SceneObject> _players;
    private readonly (RoomClient Client, RoomEventLog Log)[] _people;

    public NetworkSolverHandlerTests()
    {
        _rooms = new InProcessRooms(_host);
        var mm = new SceneObject("Matchmaker").AddComponent<NetworkMatchMaker>();
        // Keeps the matchmaker from connecting by itself; the test clients make their own
        // connections and only its player table is needed.
        mm.AutoConnect = false;
        MatchMakerReference.Implementation = mm;
        _players = mm.GetNetworkedPlayersObjects();
        _people = _rooms.InRoom("tools", 2);
        // Needs the actor number, so it comes after the room is joined. Both clients live in one
        // process and look the owner up in this same table.
        _players[Owner.LocalPlayer.ActorNumber] = Player("owner's player");
    }

    public void Dispose()
    {
        // The rooms are built on the host, so they go first.
        _rooms.Dispose();
        _host.Dispose();
    }

    private RoomClient Owner => _people[0].Client;

    private RoomClient Other => _people[1].Client;

    /// <summary>
    /// The object names matter: Hand finds the transforms by the path from the avatar to the named
    /// hand.
    /// </summary>
    private static SceneObject Player(string name)
    {
        var player = new SceneObject(name);
        var avatarObject = new SceneObject("avatar");
        avatarObject.Transform.SetParent(player.Transform, false);
        var avatar = avatarObject.AddComponent<DummyAvatar>();
        avatar._leftHandTransform = Child(avatarObject, "left hand");
        avatar._rightHandTransform = Child(avatarObject, "right hand");
        return player;
    }

    private static Transform Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child.Transform;
    }

    private static (XrKit_NetworkSolverHandler Handler, SolverHandler Solver) Tool(RoomClient client)
    {
        var tool = new SceneObject("Pen of " + client.NickName);
        // The view needs its client and id before it starts, so the object is activated only after
        // all parts are added and set.
        tool.SetActive(false);
        var view = tool.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = ToolView;
        var solver = tool.AddComponent<SolverHandler>();
        // Starts switched off, so that UpdateSolvers turning true is the sign that an activation
        // has arrived.
        solver.UpdateSolvers = false;
        var handler = tool.AddComponent<XrKit_NetworkSolverHandler>();
        tool.SetActive(true);
        return (handler, solver);
    }

    private Transform Hand(string which) => _players[Owner.LocalPlayer.ActorNumber].Transform.Find("avatar/" + which)!;

    [Theory]
    [InlineData(true, "left hand")]
    [InlineData(false, "right hand")]
    public void Handedness_then_activation_puts_the_tool_on_the_owners_hand_for_the_others(bool left, string hand)
    {
        var (owner, ownerSolver) = Tool(Owner);
        var (_, copy) = Tool(Other);

        // The hand is sent before the activation, and the activation attaches the tool to
        // whichever hand is then known.
        owner.SetToolHandedness(left);
        owner.ActivateSolverHandler(new Vector3(0, 0.1f, 0), new Vector3(0, 90, 0), othersOnly: true);
        _host.RunUntil(() => copy.UpdateSolvers, 600, "the copy following");

        Assert.Same(Hand(hand), copy.TransformOverride);
        Assert.Equal((new Vector3(0, 0.1f, 0), new Vector3(0, 90, 0)), (copy.AdditionalOffset, copy.AdditionalRotation));
        // With othersOnly the owner's own solver is left alone, so nothing was attached to it.
        Assert.Null(ownerSolver.TransformOverride);
    }

    [Fact]
    public void A_participant_that_does_not_own_the_tool_sends_nothing_and_a_forged_call_is_ignored()
    {
        var (owner, ownerSolver) = Tool(Owner);
        var (other, copy) = Tool(Other);
        var ownerView = owner.GetComponent<NetworkView>()!;
        var otherView = other.GetComponent<NetworkView>()!;

        other.SetToolHandedness(true);
        other.ActivateSolverHandler(Vector3.One, Vector3.One, othersOnly: false);
        // Sent straight through the view with the owner's number among its arguments. It returns
        // true, so the call did go out and the refusal has to happen on the receiving side.
        Assert.True(otherView.Rpc("RPCActivateSolverHandler", RemoteCallTarget.All, Vector3.One, Vector3.One, Owner.LocalPlayer.ActorNumber));
        // The owner's own call, sent after, arriving shows that the ones before were dropped.
        owner.ActivateSolverHandler(Vector3.Zero, Vector3.Zero, othersOnly: false);
        _host.RunUntil(() => ownerSolver.UpdateSolvers && copy.UpdateSolvers, 600, "the owner's activation");

        // Had the other participant's handedness call counted, this would be true and the tool
        // would sit in the left hand. Likewise its offset of (1, 1, 1) would show instead of zero.
        Assert.False(owner.ToolInLeftHand);
        Assert.Equal(Vector3.Zero, copy.AdditionalOffset);
        Assert.Same(Hand("right hand"), ownerSolver.TransformOverride);
        Assert.Equal(ownerView.OwnerActorNr, Owner.LocalPlayer.ActorNumber);
    }

    [Fact]
    public void A_release_stops_the_copies_and_a_later_joiner_does_not_attach_the_released_tool()
    {
        var (owner, _) = Tool(Owner);
        var (other, copy) = Tool(Other);
        owner.SetToolHandedness(true);
        owner.ActivateSolverHandler(Vector3.Zero, Vector3.Zero, othersOnly: true);
        _host.RunUntil(() => copy.UpdateSolvers, 600, "the copy following");

        // A release from someone else is refused: the owner's next call arriving shows it was handled first.
        other.DeactivateSolverHandler();
        owner.SetToolHandedness(false);
        _host.RunUntil(() => !other.ToolInLeftHand, 600, "the owner's next call");
        Assert.True(copy.UpdateSolvers);
        owner.DeactivateSolverHandler();
        _host.RunUntil(() => !copy.UpdateSolvers, 600, "the release");
        // A release only stops the updates and leaves the last target in place. That target is
        // still the left hand, so the later change of handedness did not move a tool already
        // attached.
        Assert.Same(Hand("left hand"), copy.TransformOverride);

        var (late, _) = _rooms.Client("P3");
        // The late copy is made before the join, so its view is ready to receive whatever the room
        // has buffered.
        var (lateHandler, lateCopy) = Tool(late);
        late.JoinRoom("tools");
        _host.RunUntil(() => late.InRoom, 600, "the late joiner in");
        // A call sent after the join arrives after everything buffered before it.
        owner.DestroyThisPen();
        _host.RunUntil(() => lateHandler == null, 600, "the owner's call after the join");
        // The owner's last call arrived with no target ever set, so the earlier activation was not
        // replayed to the late joiner. That call removes the handler but leaves the tool's scene
        // object alive.
        Assert.Null(lateCopy.TransformOverride);
        Assert.NotNull(lateCopy.SceneObject);
    }
}
