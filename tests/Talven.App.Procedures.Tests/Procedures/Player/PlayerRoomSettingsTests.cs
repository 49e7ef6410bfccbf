using Talven.AppState;
using Talven.Platform.Rooms;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Player;

/// <summary>The shared switches and the lock: whoever asks, the master passes the change to everyone.</summary>
public sealed class PlayerRoomSettingsTests : IDisposable
{
    private readonly PlayerRoom _room = new(3);

    public void Dispose() => _room.Dispose();

    private void JoinAll(bool locked = true, int count = 3)
    {
        var procedure = ProcedureFactory.Make(new[] { 2, 1 });
        foreach (var client in _room.Clients.Take(count)) _room.Join(procedure, client, locked);
        _room.Settle("everyone ready");
    }

    private int Actor(int player) => _room.Clients[player].LocalPlayer.ActorNumber;

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Guidance_jump_and_volume_asked_by_anyone_reach_every_participant(int asker)
    {
        JoinAll();
        bool guidance = !_room.Master.State.GuidanceEnabled.Value;
        var sync = _room.Players[asker].NetworkSync!;
        sync.RequestAllChangeGuidanceMode(guidance);
        sync.RequestAllChangeJumpMode(false);
        sync.RequestAllChangeVolume(0.25f);
        _room.Settle("the switches");
        Assert.All(_room.Players, p =>
        {
            Assert.Equal(guidance, p.State.GuidanceEnabled.Value);
            Assert.False(p.State.JumpEnabled.Value);
            Assert.Equal(0.25f, p.State.Volume.Value);
            Assert.False(p.State.GuidanceRequested.Value || p.State.JumpRequested.Value);
        });
    }

    [Fact]
    public void A_late_joiner_takes_the_masters_guidance_jump_panel_and_volume()
    {
        JoinAll(count: 1);
        var master = _room.Master;
        bool guidance = !master.State.GuidanceEnabled.Value;
        master.ChangeGuidanceMode(guidance);
        master.ChangeJumpMode(false);
        master.ChangePanelState(false);
        master.State.Volume.Set(0.5f);
        _room.Settle("the master's settings");

        var joiner = _room.Join(ProcedureFactory.Make(new[] { 2, 1 }), _room.Clients[1]);
        _room.Settle("the joiner");
        Assert.Equal((guidance, false, false, 0.5f),
            (joiner.State.GuidanceEnabled.Value, joiner.State.JumpEnabled.Value, joiner.State.PanelVisible.Value, joiner.State.Volume.Value));
    }

    [Fact]
    public void A_lock_asked_by_a_member_locks_the_masters_viewer_and_the_others_hear_of_each_change()
    {
        JoinAll(locked: false);
        int[] runs = _room.Players.Select(p => p.TransitionsRun).ToArray();
        _room.Players[2].NetworkSync!.RequestSetToggleLock(true);
        _room.Settle("the lock");
        Assert.True(_room.Master.IsLocked());
        Assert.All(_room.Players, p => Assert.Equal(runs[_room.Players.IndexOf(p)] + 1, p.TransitionsRun));

        _room.Players[1].NetworkSync!.RequestSetToggleLock(false);
        _room.Settle("the unlock");
        Assert.False(_room.Master.IsLocked());
        Assert.All(_room.Players, p => Assert.Equal(runs[_room.Players.IndexOf(p)] + 2, p.TransitionsRun));
    }

    public static TheoryData<ProcedurePlayerMode, bool, string> NotReady => new()
    {
        { ProcedurePlayerMode.Loading, true, "Please wait for loading to complete: Wait for loading to complete before locking the procedure" },
        { ProcedurePlayerMode.LoadingFailed, true, "Something went wrong: Could not lock procedure." },
        { ProcedurePlayerMode.LoadingFailed, false, "Something went wrong: Could not unlock procedure." },
    };

    [Theory]
    [MemberData(nameof(NotReady))]
    public void A_lock_asked_before_the_master_is_ready_tells_the_one_who_asked_and_locks_nobody(ProcedurePlayerMode mode, bool locked, string said)
    {
        JoinAll(locked: !locked);
        using var log = new LogCapture(reset: false);
        _room.Master.State.Mode.Set(mode);
        // The payload names the master; the popup goes to the call's sender.
        _room.Players[2].NetworkSync!.View!.Rpc(nameof(ProcedureNetworkSync.RpcSetToggleLock), RemoteCallTarget.MasterClient, locked, Actor(0));
        _room.Settle("the refused lock");
        Assert.All(_room.Players, p => Assert.Equal(!locked, p.IsLocked()));
        Assert.Contains("[ProcedureNetwork] to player " + Actor(2) + ": " + said, log.Warnings);
    }
}
