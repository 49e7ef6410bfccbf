using Talven.Common.Procedures;
using Talven.Procedures.Player;

namespace Talven.Tests.Procedures.Player;

/// <summary>The target arithmetic of next, previous and jumps, on a procedure with an empty step and a waiting step.</summary>
public sealed class PlayerTargetTests : IDisposable
{
    private readonly PlayerRoom _room = new(1, inRoom: false);
    private readonly ProcedurePlayer _player;

    public PlayerTargetTests()
    {
        // G0: S00 two operations, S01 none, S02 a wait, S03 one; G1: S10 one.
        var procedure = ProcedureFactory.Make(new[] { 2, 0, 0, 1 }, new[] { 1 });
        procedure.StepGroups[0].Steps[2].Operations.Add(new WaitOperation { UID = "O#020", Duration = 1f });
        _player = _room.Join(procedure, null);
    }

    public void Dispose() => _room.Dispose();

    private static StateTarget T(int group, int step, params int[] done) => new(group, step) { OperationsCompleted = done.ToList() };

    public static TheoryData<string, int, int, string> Cases => new()
    {
        { "absolute", 0, 0, "0:0: {}" },
        { "absolute", 4, 0, "0:4: {}" },
        { "absolute", 5, 0, "1:1: {}" },
        { "absolute", 6, 0, "0:0: {}" },
        { "next", 0, 0, "0:2: {}" },
        { "next", 0, 3, "1:0: {}" },
        { "next", 1, 0, "2:0: {}" },
        { "needing input", -1, -1, "0:0: {}" },
        { "needing input", 0, 1, "0:3: {}" },
        { "needing input", 1, 0, "1:0: {}" },
        { "previous", 1, 0, "0:3: {}" },
        { "previous", 0, 3, "0:0: {}" },
        { "previous", 0, 0, "-1:-1: {}" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Targets(string what, int group, int step, string expected)
    {
        var from = T(group, step);
        var result = what switch
        {
            "absolute" => _player.GetTargetFromAbsoluteIndexNoOperations(group),
            "next" => _player.GetNextStepState(_player.GetCompleteStepState(from, _player.GetGroupedOperations(from)), _player.GetGroupedOperations(from)),
            "needing input" => _player.GetThisStateOrNextUncompleted(from, _player.GetGroupedOperations(from)),
            _ => _player.GetPreviousStep(from, false, false),
        };
        Assert.Equal(expected, result.ToString());
    }

    [Fact]
    public void A_step_completed_before_in_the_order_one_zero_advances_in_that_order()
    {
        _player.AddPlaybackStep(T(0, 0, 1), null, -1);
        _player.AddPlaybackStep(T(0, 0, 1, 0), null, -1);
        var state = T(0, 0);
        var ops = _player.GetGroupedOperations(state);
        var seen = new List<string>();
        while (state.StepGroup == 0 && state.Step == 0 && _player.AdvanceState(state, ref ops)) seen.Add(state.ToString());
        // Once the last operation is listed the position moves on to the next step that has operations.
        Assert.Equal(new[] { "0:0: {1}", "0:2: {}" }, seen);
    }

    [Fact]
    public void Completions_of_one_step_merge_into_one_growing_entry_and_a_repeat_adds_nothing()
    {
        _player.AddPlaybackStep(T(0, 0, 0), null, -1);
        _player.AddPlaybackStep(T(0, 0, 2), null, -1);
        _player.AddPlaybackStep(T(0, 0, 0), null, -1);
        _player.AddPlaybackStep(T(0, 0, 0), "E#1", 2);
        Assert.Equal(new[] { "0,", "0,2,", "0,E#1" },
            _player.PlaybackHistory.Entries.Select(e => string.Join(",", e.StateTarget.OperationsCompleted) + "," + e.EventConfigurationId));
    }

    [Fact]
    public void A_completion_after_stepping_back_cuts_what_lies_beyond()
    {
        _player.AddPlaybackStep(T(0, 0, 0), null, -1);
        _player.AddPlaybackStep(T(0, 3, 0), null, -1);
        _player.AddPlaybackStep(T(1, 0, 0), null, -1);
        _player.PlaybackHistory.Scrubbed = true;
        _player.AddPlaybackStep(T(-1, -1, 1), null, -1);
        Assert.Equal(new[] { "-1:-1: {1}" }, _player.PlaybackHistory.Entries.Select(e => e.StateTarget.ToString()));
    }

    [Theory]
    [InlineData(false, "0:0: {0} |0:3: {} E#1")]
    [InlineData(true, "0:0: {0} ")]
    public void Cutting_the_history_at_a_position_keeps_what_leads_to_it_and_its_own_event_jumps_unless_asked(bool clearEvents, string kept)
    {
        _player.AddPlaybackStep(T(0, 0, 0), null, -1);
        _player.AddPlaybackStep(T(0, 3), "E#1", 1);
        _player.AddPlaybackStep(T(0, 3, 0), null, -1);
        _player.AddPlaybackStep(T(1, 0, 0), null, -1);
        static string Of(IEnumerable<ProcedurePlayer.ProcedurePlaybackStep> entries) =>
            string.Join("|", entries.Select(e => e.StateTarget + " " + e.EventConfigurationId));
        // A position's entries: all at its step, or those with exactly its completions.
        Assert.Equal("0:3: {} E#1|0:3: {0} ", Of(_player.GetPlaybackHistoryForState(T(0, 3))));
        Assert.Equal("0:3: {} E#1", Of(_player.GetPlaybackHistoryForDetailedState(T(0, 3))));

        _player.ClearPlaybackHistoryFromState(T(0, 3), clearEvents);
        Assert.Equal(kept, Of(_player.PlaybackHistory.Entries));
    }

    [Fact]
    public void Merging_requests_on_the_master_grows_one_target_and_drops_what_adds_nothing_or_comes_late()
    {
        _player.CurrentRequestedTarget = T(0, 0);
        string Complete(StateTarget slow) => new TransitionState
        {
            TargetMode = _player.State.Mode.Value,
            TransitionType = ProcedureTransitionType.UserComplete,
            QuickReplayTarget = T(0, 0),
            SlowReplayTarget = slow,
        }.SerializeTransitionState();
        Assert.NotNull(_player.MergeStateIfNeeded(Complete(T(0, 0, 0))));
        var merged = TransitionState.DeserializeTransitionState(_player.MergeStateIfNeeded(Complete(T(0, 0, 1))))!;
        Assert.Equal(new[] { 0, 1 }, merged.SlowReplayTarget!.OperationsCompleted);
        Assert.Null(_player.MergeStateIfNeeded(Complete(T(0, 0, 1))));
        Assert.True(_player.IsCurrentPlayerState(Complete(T(0, 0, 1, 0))));
        Assert.False(_player.IsCurrentPlayerState(Complete(T(0, 0, 1))));
        _player.CurrentRequestedTarget = T(0, 3);
        Assert.Null(_player.MergeStateIfNeeded(Complete(T(0, 0, 1))));
    }
}
