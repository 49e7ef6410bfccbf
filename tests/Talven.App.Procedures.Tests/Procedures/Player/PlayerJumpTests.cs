using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Procedures.Player;

namespace Talven.Tests.Procedures.Player;

/// <summary>Jumps to a step, to a group and back one step: where the player lands and what the steps passed count as.</summary>
public sealed class PlayerJumpTests : IDisposable
{
    private readonly PlayerRoom _room = new(1, inRoom: false);
    private readonly ProcedurePlayer _player;

    // G0: S00 one operation, S01 three, S02 one; G1: S10 one.
    public PlayerJumpTests()
    {
        _player = _room.Join(ProcedureFactory.Make(new[] { 1, 3, 1 }, new[] { 1 }), null);
        _player.UserPlayProcedure();
        _room.Settle("play");
    }

    public void Dispose() => _room.Dispose();

    private string At => _player.State.IndexTarget.ToString();

    private Procedure Procedure => _player.CurrentProcedure!;

    // by, group or index, step, from the last step, where the player lands
    public static TheoryData<string, int, int, bool, string> Jumps => new()
    {
        { "index", 1, 0, false, "0:1: {}" },
        { "index", 2, 0, true, "0:2: {}" },
        // One past the first group's last step carries on to the next step.
        { "index", 3, 0, false, "1:0: {}" },
        { "step", 0, 1, false, "0:1: {}" },
        { "step", 0, 2, true, "0:2: {}" },
        { "step", 1, 0, false, "1:0: {}" },
        { "group", 1, 0, false, "1:0: {}" },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_jump_lands_on_the_first_operation_of_the_step_it_names(string by, int group, int step, bool fromLast, string expected)
    {
        if (fromLast)
        {
            _player.UserSetAbsoluteStep(Procedure.StepGroups[1].Steps[0]);
            _room.Settle("to the last step");
        }
        switch (by)
        {
            case "index":
                _player.UserSetAbsoluteStep(group);
                break;
            case "step":
                _player.UserSetAbsoluteStep(Procedure.StepGroups[group].Steps[step]);
                break;
            default:
                _player.UserSetAbsoluteStepGroup(Procedure.StepGroups[group]);
                break;
        }
        _room.Settle("the jump");
        Assert.Equal(expected, At);
        Assert.Equal(ProcedurePlayerMode.Playing, _player.State.Mode.Value);
    }

    [Fact]
    public void A_jump_to_a_step_or_group_the_procedure_does_not_have_finishes_it_and_a_negative_index_goes_nowhere()
    {
        _player.UserSetAbsoluteStep(-1);
        _room.Settle("a negative index");
        Assert.Equal("0:0: {}", At);

        _player.UserSetAbsoluteStep(new Step { ID = "elsewhere" });
        _room.Settle("a step from elsewhere");
        Assert.True(_player.State.IsCompleted.Value);

        _player.UserSetAbsoluteStep(Procedure.StepGroups[0].Steps[1]);
        _room.Settle("back to the second step");
        Assert.Equal("0:1: {}", At);
        _player.UserSetAbsoluteStepGroup(new StepGroup { ID = "elsewhere" });
        _room.Settle("a group from elsewhere");
        Assert.True(_player.State.IsCompleted.Value);
    }

    public static TheoryData<int, int, string> Previous => new()
    {
        { 1, 0, "0:2: {}" },
        { 0, 2, "0:1: {}" },
        // On the first two steps previous starts the procedure again.
        { 0, 1, "0:0: {}" },
    };

    [Theory]
    [MemberData(nameof(Previous))]
    public void Previous_goes_back_one_step(int group, int step, string expected)
    {
        _player.UserSetAbsoluteStep(Procedure.StepGroups[group].Steps[step]);
        _room.Settle("the jump");
        int runs = _player.TransitionsRun;
        _room.Host.Run(() => _player.UserPreviousStep());
        _room.Settle("previous");
        Assert.Equal(expected, At);
        Assert.True(_player.TransitionsRun > runs);
        Assert.Equal(ProcedurePlayerMode.Playing, _player.State.Mode.Value);
    }
}
