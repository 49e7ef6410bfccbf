using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Platform.Rooms;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using static Talven.Procedures.Runtime.BaseOperationHandler;

namespace Talven.Tests.Procedures.Player;

/// <summary>Only the master decides: what others send in its place, or for someone else, is dropped.</summary>
public sealed class PlayerNetworkRulesTests : IDisposable
{
    private readonly PlayerRoom _room = new(3);

    public PlayerNetworkRulesTests()
    {
        var procedure = ProcedureFactory.Make(new[] { 2, 1 });
        foreach (var client in _room.Clients) _room.Join(procedure, client);
        _room.Settle("everyone ready");
        _room.Master.UserPlayProcedure();
        _room.Settle("play");
    }

    public void Dispose() => _room.Dispose();

    private NetworkView View(int player) => _room.Players[player].NetworkSync!.View!;

    private string Next() => new TransitionState
    {
        TargetMode = ProcedurePlayerMode.Playing,
        TransitionType = ProcedureTransitionType.Next,
        QuickReplayTarget = new StateTarget(0, 0) { OperationsCompleted = { 0, 1 } },
        SlowReplayTarget = new StateTarget(0, 1),
    }.SerializeTransitionState();

    [Fact]
    public void A_state_sent_by_a_participant_who_is_not_the_master_is_dropped_by_everyone()
    {
        View(2).Rpc(nameof(ProcedureNetworkSync.RpcGoToPlayerState), RemoteCallTarget.Others, Next(), null, true, PlatformState.Type.VR, null);
        _room.Settle("the forged state");
        Assert.All(_room.Players, p => Assert.Equal("0:0: {}", p.State.IndexTarget.ToString()));

        View(0).Rpc(nameof(ProcedureNetworkSync.RpcGoToPlayerState), RemoteCallTarget.Others, Next(), null, true, PlatformState.Type.VR, null);
        _room.Settle("the master's state");
        Assert.Equal("0:1: {}", _room.Players[1].State.IndexTarget.ToString());
    }

    [Fact]
    public void A_completion_naming_another_participant_is_refused_and_its_own_is_taken()
    {
        var handler = (TestOperationHandler)_room.Players[2].State.CurrentOperationHandlers.Value![0].OperationHandler!;
        int master = _room.Clients[0].LocalPlayer.ActorNumber;
        string Change(int actor) => ProcedureJson.Write(new OperationNetworkMessage(handler, ProcedureJson.Write(new List<OperationInfoWrapper>
        {
            new(nameof(CompletionRequest), ProcedureJson.Write(new CompletionRequest { PlayersChanged = { [actor] = true } })),
        })));
        View(2).Rpc(nameof(ProcedureNetworkSync.RpcRequestOperationChange), RemoteCallTarget.MasterClient, Change(master), false);
        _room.Settle("the forged completion");
        Assert.Equal("0:0: {}", _room.Master.State.IndexTarget.ToString());

        View(2).Rpc(nameof(ProcedureNetworkSync.RpcRequestOperationChange), RemoteCallTarget.MasterClient, Change(_room.Clients[2].LocalPlayer.ActorNumber), false);
        _room.Settle("its own completion");
        Assert.Equal("0:0: {0}", _room.Master.State.IndexTarget.ToString());
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(7f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void A_volume_from_the_master_is_clamped_and_one_that_is_not_a_number_is_dropped(float sent, float kept)
    {
        View(0).Rpc(nameof(ProcedureNetworkSync.RpcChangeVolume), RemoteCallTarget.AllViaServer, sent);
        _room.Settle("the volume");
        Assert.All(_room.Players, p => Assert.Equal(kept, p.State.Volume.Value));
    }

    [Fact]
    public void A_state_that_does_not_read_is_logged_and_dropped()
    {
        View(0).Rpc(nameof(ProcedureNetworkSync.RpcGoToPlayerState), RemoteCallTarget.Others, "{\"TargetMode\":", null, true, PlatformState.Type.VR, null);
        View(0).Rpc(nameof(ProcedureNetworkSync.RpcSetOperationState), RemoteCallTarget.Others, "not json");
        _room.Settle("the broken texts");
        Assert.All(_room.Players, p => Assert.Equal("0:0: {}", p.State.IndexTarget.ToString()));
        _room.Players[1].UserNextStep();
        _room.Settle("a next after them");
        Assert.All(_room.Players, p => Assert.Equal("0:1: {}", p.State.IndexTarget.ToString()));
    }

    [Fact]
    public void A_history_address_is_logged_without_its_signed_query()
    {
        var lines = new List<string>();
        void Seen(string text, string stack, Talven.Engine.LogType type)
        {
            lock (lines) lines.Add(text);
        }
        Talven.Engine.Log.MessageReceived += Seen;
        try
        {
            _room.Players[1].NetworkSync!.RpcGoToPlayerState(null, "http://host/cache/get/x?se=1&sig=secret", true, PlatformState.Type.VR, null,
                new RemoteCallInfo(_room.Clients[0].LocalPlayer, 0, View(1)));
        }
        finally { Talven.Engine.Log.MessageReceived -= Seen; }
        lock (lines)
        {
            Assert.Contains("[ProcedureNetwork] Got playbackHistoryURL http://host/cache/get/x", lines);
            Assert.DoesNotContain(lines, l => l.Contains("secret", StringComparison.Ordinal));
        }
    }
}
