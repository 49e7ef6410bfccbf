using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Procedures.Player;

namespace Talven.Tests.Procedures.Player;

/// <summary>
/// A procedure played together while members drop off the network: leaving the room closes a member's space, so
/// coming back it loads the procedure afresh and must find the step the others are at.
/// </summary>
public sealed class PlayerReconnectTests : IDisposable
{
    private const string Room = "procedure";
    private readonly PlayerRoom _room = new(3);

    public void Dispose() => _room.Dispose();

    // G0: S00 three operations, S01 two combined; G1: S10 one; G2: S20 one.
    private static Procedure Sample() => ProcedureFactory.Make(new[] { 3, -2 }, new[] { 1 }, new[] { 1 });

    private ProcedurePlayer On(RoomClient client) => _room.Players.Single(p => p.GetComponent<NetworkView>()!.Client == client);

    private void AllAt(int group, int step)
    {
        foreach (var player in _room.Players)
        {
            var at = player.State.IndexTarget;
            Assert.Equal((group, step), (at.StepGroup, at.Step));
            Assert.Equal(ProcedurePlayerMode.Playing, player.State.Mode.Value);
        }
    }

    /// <summary>Plays to the second step: the master plays, the first step's operations are done by the others.</summary>
    private Procedure PlayToSecondStep()
    {
        var procedure = Sample();
        foreach (var client in _room.Clients) _room.Join(procedure, client);
        _room.Settle("everyone catching up with the master");
        _room.Master.UserPlayProcedure();
        _room.Settle("the play transition");
        foreach (int i in new[] { 0, 1, 2 }) _room.Handlers(_room.Players[2 - i])[i].Ready();
        _room.Settle("the first step");
        AllAt(0, 1);
        return procedure;
    }

    /// <summary>The member's link breaks; its space closes with the room.</summary>
    private void Drop(RoomClient client)
    {
        var player = On(client);
        _room.Rooms.Links[client].Drop(DisconnectCause.ServerTimeout);
        _room.Host.RunUntil(() => client.State == RoomClientState.Disconnected
            && _room.Clients.Where(c => c != client && c.InRoom).All(c => c.CurrentRoom!.PlayerCount == 2), 600, "the drop");
        _room.Players.Remove(player);
        EngineObject.DestroyImmediate(player.SceneObject);
    }

    private ProcedurePlayer Reconnect(RoomClient client, Procedure procedure)
    {
        Assert.True(client.Connect());
        _room.Host.RunUntil(() => client.State == RoomClientState.ConnectedToMaster, 600, "connecting again");
        Assert.True(client.JoinRoom(Room));
        _room.Host.RunUntil(() => client.InRoom && client.CurrentRoom!.PlayerCount == 3, 600, "back in the room");
        var player = _room.Join(procedure, client);
        _room.Settle("the returning member catching up");
        return player;
    }

    [Fact]
    public void A_member_who_drops_and_reconnects_comes_back_at_the_step_the_others_moved_on_to()
    {
        var procedure = PlayToSecondStep();
        var member = _room.Clients[2];
        Drop(member);

        _room.Master.UserNextStep();
        _room.Settle("next step without the member");
        AllAt(1, 0);

        var back = Reconnect(member, procedure);
        AllAt(1, 0);
        Assert.Equal(_room.Master.PlaybackHistory.Entries.Select(e => e.ToString()), back.PlaybackHistory.Entries.Select(e => e.ToString()));
    }

    [Fact]
    public void When_the_master_drops_the_next_master_decides_and_the_old_master_catches_up_on_return()
    {
        var procedure = PlayToSecondStep();
        var oldMaster = _room.Clients[0];
        Drop(oldMaster);
        _room.Host.RunUntil(() => _room.Clients[1].IsMasterClient, 600, "the master hand-over");

        // Still at the step it was at, and requests now go to the new master, which decides for everyone.
        AllAt(0, 1);
        foreach (int i in new[] { 0, 1 }) _room.Handlers(On(_room.Clients[2 - i]))[i].Ready();
        _room.Settle("the combined step done after the hand-over");
        AllAt(1, 0);

        var back = Reconnect(oldMaster, procedure);
        Assert.False(oldMaster.IsMasterClient);
        AllAt(1, 0);
        Assert.Equal(On(_room.Clients[1]).PlaybackHistory.Entries.Select(e => e.ToString()), back.PlaybackHistory.Entries.Select(e => e.ToString()));

        back.UserNextStep();
        _room.Settle("a request of the returned member");
        AllAt(2, 0);
    }
}
