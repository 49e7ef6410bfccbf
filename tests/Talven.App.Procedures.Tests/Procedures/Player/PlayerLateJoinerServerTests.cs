using Talven.Tests.Backend.Queue;

namespace Talven.Tests.Procedures.Player;

/// <summary>A late joiner takes the master's history from the local server's temp store.</summary>
public sealed class PlayerLateJoinerServerTests : BackendServerTestBase
{
    public PlayerLateJoinerServerTests(BackendServerFixture server) : base(server)
    {
    }

    [Fact]
    public void The_joiner_gets_the_settings_then_the_history_and_reaches_the_masters_end_target()
    {
        using var room = new PlayerRoom(2, host: Host, backend: Storage);
        var procedure = ProcedureFactory.Make(new[] { 3, 1 });
        var master = room.Join(procedure, room.Clients[0]);
        room.Settle("the master");
        master.UserPlayProcedure();
        room.Settle("play");
        room.Handlers(master)[1].Ready();
        room.Settle("operation 1");
        master.State.Volume.Set(0.5f);

        var joiner = room.Join(procedure, room.Clients[1]);
        room.Settle("the joiner");
        Assert.Equal("0:0: {1}", joiner.State.IndexTarget.ToString());
        Assert.Equal(0.5f, joiner.State.Volume.Value);
        Assert.Equal(master.PlaybackHistory.Entries.Select(e => e.ToString()), joiner.PlaybackHistory.Entries.Select(e => e.ToString()));
        Assert.False(joiner.PlaybackHistory.Scrubbed);
    }
}
