using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Tests.Procedures.Player;

/// <summary>What a participant's requests can make the master do: no uploads for asking again, no moves to nowhere.</summary>
public sealed class PlayerRequestBoundTests : IDisposable
{
    private readonly PlayerRoom _room = new(3);
    private readonly List<string> _log = new();

    public PlayerRequestBoundTests() => Log.MessageReceived += OnLog;

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        _room.Dispose();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        lock (_log) _log.Add(text);
    }

    // G0: S00 three operations, S01 two combined; G1: S10 one.
    private void JoinAllAndPlay()
    {
        var procedure = ProcedureFactory.Make(new[] { 3, -2 }, new[] { 1 });
        foreach (var client in _room.Clients) _room.Join(procedure, client);
        _room.Settle("everyone catching up with the master");
        _room.Master.UserPlayProcedure();
        _room.Settle("the play transition");
    }

    [Fact]
    public void Asking_for_the_state_again_and_again_stores_an_unchanged_history_once_and_a_changed_one_anew()
    {
        JoinAllAndPlay();
        int before = _room.Uploads.Count;
        var asker = _room.Players[1].NetworkSync!;
        for (int i = 0; i < 40; i++) asker.RequestProcedureState();
        _room.Settle("the answers");
        Assert.InRange(_room.Uploads.Count - before, 0, 1);

        _room.Handlers(_room.Players[0])[0].Ready();
        _room.Settle("an operation completed, so the history changed");
        int changed = _room.Uploads.Count;
        asker.RequestProcedureState();
        asker.RequestProcedureState();
        _room.Settle("the answers");
        Assert.Equal(changed + 1, _room.Uploads.Count);
    }

    [Fact]
    public void A_history_the_store_did_not_keep_is_stored_anew_when_asked_again()
    {
        JoinAllAndPlay();
        var master = _room.Master;
        var upload = master.UploadTemporary!;
        int calls = 0;
        master.UploadTemporary = bytes => ++calls == 1 ? Task.FromResult<string?>(null) : upload(bytes);
        _room.Handlers(master)[0].Ready();
        _room.Settle("an operation completed, so the history changed");
        var asker = _room.Players[1].NetworkSync!;
        asker.RequestProcedureState();
        _room.Settle("the answer without a history");
        asker.RequestProcedureState();
        _room.Settle("the answer with it");
        Assert.Equal(2, calls);
    }

    public static TheoryData<int, int, int[]> Nowhere => new()
    {
        { 99, 0, [] },
        { 0, 99, [] },
        { -5, 0, [] },
        { 0, 0, [7] },
        { 0, 0, [-1] },
        { 0, 0, [1, 1] },
        { 3, 0, [] },
    };

    [Theory]
    [MemberData(nameof(Nowhere))]
    public void A_move_to_a_position_the_procedure_does_not_have_is_refused_and_nobody_moves(int group, int step, int[] completed)
    {
        JoinAllAndPlay();
        var target = new StateTarget(group, step) { OperationsCompleted = completed.ToList() };
        var move = new TransitionState
        {
            TargetMode = ProcedurePlayerMode.Playing,
            TransitionType = ProcedureTransitionType.Jump,
            QuickReplayTarget = new StateTarget(target),
            SlowReplayTarget = target,
        }.SerializeTransitionState();
        int ran = _room.Players.Sum(p => p.TransitionsRun);

        _room.Players[2].NetworkSync!.RequestAllGoToState(move, PlatformState.Type.PC, false, null);
        _room.Settle("the request");

        Assert.Equal(ran, _room.Players.Sum(p => p.TransitionsRun));
        Assert.All(_room.Players, p => Assert.Equal((0, 0), (p.State.IndexTarget.StepGroup, p.State.IndexTarget.Step)));
        lock (_log) Assert.Contains(_log, l => l.StartsWith("[ProcedurePlayer] refused a move to " + target, StringComparison.Ordinal));
    }

    [Fact]
    public void The_end_just_past_the_last_group_is_still_a_place_to_move_to()
    {
        JoinAllAndPlay();
        var end = new StateTarget(2, 1);
        var move = new TransitionState
        {
            TargetMode = ProcedurePlayerMode.Playing,
            TransitionType = ProcedureTransitionType.Jump,
            QuickReplayTarget = new StateTarget(1, 0),
            SlowReplayTarget = end,
        }.SerializeTransitionState();
        _room.Players[2].NetworkSync!.RequestAllGoToState(move, PlatformState.Type.PC, false, null);
        _room.Settle("the request");
        lock (_log) Assert.DoesNotContain(_log, l => l.StartsWith("[ProcedurePlayer] refused a move", StringComparison.Ordinal));
    }
}
