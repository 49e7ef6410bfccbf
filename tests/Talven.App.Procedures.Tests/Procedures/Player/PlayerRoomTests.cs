using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Tests.Procedures.Player;

/// <summary>Three participants play one procedure: the master decides every move, everyone follows.</summary>
public sealed class PlayerRoomTests : IDisposable
{
    private readonly PlayerRoom _room = new(3);
    private readonly List<string> _log = new();

    public PlayerRoomTests() => Log.MessageReceived += OnLog;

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
    private static Procedure Sample() => ProcedureFactory.Make(new[] { 3, -2 }, new[] { 1 });

    private void JoinAll(bool locked = true)
    {
        var procedure = Sample();
        foreach (var client in _room.Clients) _room.Join(procedure, client, locked);
        _room.Settle("everyone catching up with the master");
    }

    private void Play()
    {
        _room.Master.UserPlayProcedure();
        _room.Settle("the play transition");
    }

    private void AllAt(int group, int step, params int[] completed)
    {
        foreach (var player in _room.Players)
        {
            var at = player.State.IndexTarget;
            Assert.Equal((group, step), (at.StepGroup, at.Step));
            Assert.Equal(completed.Order(), at.OperationsCompleted.Order());
        }
    }

    [Fact]
    public void A_locked_procedure_plays_on_every_client_to_the_first_step_that_needs_input()
    {
        JoinAll();
        Play();
        AllAt(0, 0);
        Assert.All(_room.Players, p =>
        {
            Assert.Equal(ProcedurePlayerMode.Playing, p.State.Mode.Value);
            Assert.Equal(3, _room.Handlers(p).Count(h => h.Starts == 1));
        });
    }

    [Fact]
    public void Completions_of_two_clients_merge_and_a_third_adding_nothing_is_dropped()
    {
        JoinAll();
        Play();
        _room.Handlers(_room.Players[1])[0].Ready();
        _room.Handlers(_room.Players[2])[2].Ready();
        _room.Settle("the two completions");
        AllAt(0, 0, 0, 2);
        var history = _room.Master.PlaybackHistory.Entries.Select(e => string.Join(",", e.StateTarget.OperationsCompleted)).ToList();
        Assert.Contains(history.Last(), new[] { "0,2", "2,0" });

        int runs = _room.Players[1].TransitionsRun;
        _room.Players[1].RequestFinish(_room.Handlers(_room.Players[1])[0]);
        _room.Settle("the repeated completion");
        Assert.Equal(runs, _room.Players[1].TransitionsRun);
        AllAt(0, 0, 0, 2);
    }

    [Fact]
    public void One_ready_client_finishes_a_plain_step_and_a_combined_step_waits_for_all_then_requests_all_at_once()
    {
        JoinAll();
        Play();
        foreach (int i in new[] { 0, 1, 2 }) _room.Handlers(_room.Players[i])[i].Ready();
        _room.Settle("the first step");
        AllAt(0, 1);

        _room.Handlers(_room.Players[1])[0].Ready();
        _room.Settle("one of the combined operations");
        AllAt(0, 1);
        Assert.All(_room.Players, p => Assert.True(_room.Handlers(p)[0].Completion.IsReady));

        lock (_log) _log.Clear();
        _room.Handlers(_room.Players[2])[1].Ready();
        _room.Settle("both combined operations");
        AllAt(1, 0);
        lock (_log) Assert.Single(_log, l => l.StartsWith("[BaseOperationHandler] Requested finish for TestOperation, TestOperation", StringComparison.Ordinal));
    }

    [Fact]
    public void Unlocked_every_request_even_the_masters_ends_in_no_change_permitted()
    {
        JoinAll(locked: false);
        int[] runs = _room.Players.Select(p => p.TransitionsRun).ToArray();
        lock (_log) _log.Clear();
        _room.Master.UserPlayProcedure();
        _room.Players[1].UserPlayProcedure();
        _room.Players[2].UserNextStep();
        _room.Settle("the refused requests");
        Assert.Equal(runs, _room.Players.Select(p => p.TransitionsRun).ToArray());
        lock (_log) Assert.Equal(3, _log.Count(l => l == "[ProcedureNetwork] No change permitted"));
        Assert.All(_room.Players, p => Assert.Equal(ProcedurePlayerMode.ReadyToPlay, p.State.Mode.Value));
    }

    [Fact]
    public void Next_moves_every_client_and_a_late_joiner_replays_the_masters_history_to_its_end_target()
    {
        var procedure = Sample();
        _room.Join(procedure, _room.Clients[0]);
        _room.Join(procedure, _room.Clients[1]);
        _room.Settle("two players");
        Play();
        _room.Handlers(_room.Players[1])[2].Ready();
        _room.Settle("operation 2");
        _room.Handlers(_room.Players[0])[0].Ready();
        _room.Settle("operation 0");
        AllAt(0, 0, 0, 2);

        int uploads = _room.Uploads.Count;
        var late = _room.Join(procedure, _room.Clients[2]);
        _room.Settle("the late joiner catching up");
        Assert.Equal(uploads + 1, _room.Uploads.Count);
        var at = late.State.IndexTarget;
        Assert.Equal((0, 0), (at.StepGroup, at.Step));
        Assert.Equal(new[] { 2, 0 }, at.OperationsCompleted);
        Assert.Equal(_room.Master.PlaybackHistory.Entries.Select(e => e.ToString()), late.PlaybackHistory.Entries.Select(e => e.ToString()));

        _room.Players[2].UserNextStep();
        _room.Settle("next step");
        AllAt(0, 1);
    }

    [Fact]
    public void A_joiner_whose_history_never_comes_asks_again_every_ten_seconds()
    {
        var procedure = Sample();
        var master = _room.Join(procedure, _room.Clients[0]);
        // The store never answers: no state with the history ever leaves the master.
        master.UploadTemporary = _ => new TaskCompletionSource<string?>().Task;
        var joiner = _room.Join(procedure, _room.Clients[1]);
        _room.Host.RunUntil(() => Count("[ProcedureNetwork] RPCRequestProcedureState") >= 3, 3000, "two more requests");
        Assert.True(Count("asking again") >= 2, "each time-out is said");
        Assert.NotEqual(ProcedurePlayerMode.Playing, joiner.State.Mode.Value);
    }

    public static TheoryData<string> HistoryLosses => new() { "not stored", "not fetched" };

    [Theory]
    [MemberData(nameof(HistoryLosses))]
    public void A_joiner_whose_history_is_lost_says_so_once_catches_up_without_it_and_follows_the_next_move(string loss)
    {
        var procedure = Sample();
        var master = _room.Join(procedure, _room.Clients[0]);
        _room.Settle("the master");
        Play();
        _room.Handlers(master)[1].Ready();
        _room.Settle("operation 1");
        if (loss == "not stored") master.UploadTemporary = _ => Task.FromResult<string?>(null);
        var joiner = _room.Join(procedure, _room.Clients[1], prepare: (p, _) =>
        {
            if (loss == "not fetched") p.DownloadTemporary = _ => Task.FromResult<byte[]?>(null);
        });
        _room.Settle("the joiner catching up");
        var at = joiner.State.IndexTarget;
        Assert.Equal((0, 0), (at.StepGroup, at.Step));
        Assert.Equal(new[] { 1 }, at.OperationsCompleted);
        Assert.Equal(ProcedurePlayerMode.Playing, joiner.State.Mode.Value);
        string said = loss == "not stored" ? "came without its playback history" : "the playback history could not be fetched (nothing is stored there)";
        Assert.Equal(1, Count(said));
        Assert.Equal(loss == "not stored" ? 1 : 0, Count("the playback history for a joiner could not be stored (it was not stored)"));
        Assert.Equal(0, Count("asking again"));

        master.UserNextStep();
        _room.Settle("next step");
        Assert.Equal((0, 1), (joiner.State.IndexTarget.StepGroup, joiner.State.IndexTarget.Step));
    }

    [Fact]
    public void A_move_made_while_the_joiners_history_is_on_its_way_follows_its_catch_up()
    {
        var procedure = Sample();
        var master = _room.Join(procedure, _room.Clients[0]);
        _room.Settle("the master");
        Play();
        // The store holds the history back until the master has moved on.
        var stored = new TaskCompletionSource<string?>();
        var upload = master.UploadTemporary!;
        master.UploadTemporary = async bytes =>
        {
            string? url = await upload(bytes);
            await stored.Task;
            return url;
        };
        var joiner = _room.Join(procedure, _room.Clients[1]);
        _room.Host.RunUntil(() => joiner.ExpectingHistory, 3000, "the joiner waiting for the history");
        master.UserNextStep();
        _room.Host.RunUntil(() => master.State.IndexTarget.Step == 1 && !master.IsBusy, 3000, "the master at the next step");
        stored.SetResult(null);
        _room.Settle("the joiner catching up");
        Assert.Equal((0, 1), (joiner.State.IndexTarget.StepGroup, joiner.State.IndexTarget.Step));
    }

    private int Count(string text)
    {
        lock (_log) return _log.Count(l => l.Contains(text, StringComparison.Ordinal));
    }
}
