/*
 * Checks that the editor can send the live player to a given step, and that the request ends
 * quietly when no player is there. Both tests call AdvanceProcedureTo and step the fixture's host
 * until the task is done. The difference between them is whether a viewer holding the player was
 * put into the manager state first.
 */
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Runtime;

namespace Talven.Tests.Procedures.Editor;

/// <summary>The editor moves the live player to a detailed point of the procedure.</summary>
public sealed class ProcedureEditorAdvanceTests : IDisposable
{
    private readonly ActionFixture _f = new();
    private readonly ProcedureManagerState _state = new();
    private readonly ProcedureEditor _editor;

    public ProcedureEditorAdvanceTests()
    {
        _state.Publish(true);
        _editor = new SceneObject("Editor").AddComponent<ProcedureEditor>();
        _editor.Init(_state);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds an address on the main timeline at the moment the guidance of a step is shown, with
    /// no event or operation under way. Group and step count from zero.
    /// </summary>
    private static DetailedStateTarget Step(int group, int step) =>
        new(TimelineType.Main, group, step, StepPhase.GuidanceShown, EventPhase.None, 0, OperationPhase.None, 0f, 0);

    [Fact]
    public void Moves_the_live_player_to_the_address()
    {
        var procedure = new Procedure();
        var group = new StepGroup { ID = "G" };
        group.Steps.Add(new Step { ID = "S1" });
        group.Steps.Add(new Step { ID = "S2" });
        procedure.StepGroups.Add(group);
        var viewer = _f.Player.SceneObject.AddComponent<ProcedureViewer>();
        viewer.procedurePlayer = _f.Player;
        _f.Player.CurrentProcedure = procedure;
        _f.Player.State.Mode.Set(ProcedurePlayerMode.Editing);
        // The editor was given only the manager state, so it finds the player through this viewer.
        // The second test leaves the value unset.
        _state.CurrentIProcedureViewer.Set(viewer);

        _f.OnEngineContext();
        _f.Host.Wait(_editor.AdvanceProcedureTo(Step(0, 1)));

        // Step(0, 1) means the second step of the first group, S2. Index and step object are both
        // checked, since they must move together.
        Assert.Equal(1, _f.Player.State.StepIndex.Value);
        Assert.Same(group.Steps[1], _f.Player.State.Step.Value);
    }

    [Fact]
    public void Without_a_live_player_nothing_moves_and_nothing_fails()
    {
        _f.OnEngineContext();
        var task = _editor.AdvanceProcedureTo(Step(0, 1));
        _f.Host.Wait(task);
        Assert.True(task.IsCompletedSuccessfully);
    }
}
