using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Tests.Procedures.Player;

/// <summary>One offline participant, the master of itself: transitions, history order, resets, ghost look and shortcuts.</summary>
public sealed class PlayerSoloTests : IDisposable
{
    private readonly PlayerRoom _room = new(1, inRoom: false);

    public void Dispose()
    {
        Input.ClearInjected();
        _room.Dispose();
    }

    // G0: S00 one operation, S01 three, S02 one; G1: S10 one.
    private ProcedurePlayer Playing(bool locked = true)
    {
        var player = _room.Join(ProcedureFactory.Make(new[] { 1, 3, 1 }, new[] { 1 }), null, locked);
        player.UserPlayProcedure();
        _room.Settle("play");
        return player;
    }

    private void Ready(ProcedurePlayer player, int operation)
    {
        _room.Handlers(player)[operation].Ready();
        _room.Settle("operation " + operation);
    }

    private static string At(ProcedurePlayer player) => player.State.IndexTarget.ToString();

    private static List<int> Order(ProcedurePlayer player) => player.State.CurrentOperationHandlers.Value!.Select(p => p.OperationIndex).ToList();

    [Fact]
    public void A_step_played_again_runs_its_operations_in_the_order_they_were_completed()
    {
        var player = Playing();
        Ready(player, 0);
        Assert.Equal("0:1: {}", At(player));
        foreach (int i in new[] { 2, 0, 1 }) Ready(player, i);
        Assert.Equal("0:2: {}", At(player));

        player.UserPreviousStep();
        _room.Settle("previous step");
        Assert.Equal("0:1: {}", At(player));
        Assert.Equal(new[] { 2, 0, 1 }, Order(player));
        Assert.Equal(new[] { 2, 0 }, player.GetPreviousStep(new StateTarget(0, 2), true, false).OperationsCompleted);
    }

    [Fact]
    public void Completing_the_last_operation_finishes_the_procedure()
    {
        var player = Playing();
        Ready(player, 0);
        foreach (int i in new[] { 0, 1, 2 }) Ready(player, i);
        Ready(player, 0);
        Assert.Equal("1:0: {}", At(player));
        Ready(player, 0);
        Assert.True(player.State.IsCompleted.Value);
    }

    [Fact]
    public void Control_with_mouse_four_and_three_step_forward_and_back()
    {
        var player = Playing();
        Input.PressKey(KeyCode.LeftControl);
        Input.PressMouseButton(4);
        _room.Host.Step();
        Input.ReleaseMouseButton(4);
        _room.Settle("next by shortcut");
        Assert.Equal("0:1: {}", At(player));
        Input.PressMouseButton(4);
        _room.Host.Step();
        Input.ReleaseMouseButton(4);
        _room.Settle("next by shortcut");
        Assert.Equal("0:2: {}", At(player));
        Input.PressMouseButton(3);
        _room.Host.Step();
        Input.ReleaseMouseButton(3);
        _room.Settle("previous by shortcut");
        Assert.Equal("0:1: {}", At(player));
    }

    [Fact]
    public void A_hard_reset_while_playing_keeps_the_history_and_at_ready_to_play_clears_it()
    {
        var player = Playing();
        Ready(player, 0);
        Assert.Single(player.PlaybackHistory.Entries);
        _room.Host.Run(() => player.Reset(true));
        Assert.Single(player.PlaybackHistory.Entries);
        Assert.True(player.PlaybackHistory.Scrubbed);
        Assert.Equal(-1, player.State.StepGroupIndex.Value);
        player.State.Mode.Set(ProcedurePlayerMode.ReadyToPlay);
        _room.Host.Run(() => player.Reset(true));
        Assert.Empty(player.PlaybackHistory.Entries);
    }

    [Fact]
    public void An_unplaced_viewer_ghosts_its_elements_until_locking_rebuilds_them()
    {
        var player = _room.Join(ProcedureFactory.Make(new[] { 1 }), null, locked: false);
        Assert.False(player.Viewer!.State.Ghosted.Value);
        var model = Primitives.Create(PrimitiveType.Cube);
        model.Transform.SetParent(player.ProcedureElementsParent, false);
        model.AddComponent<BoxCollider>();
        var own = model.GetComponent<MeshRenderer>()!.SharedMaterial;
        player.GhostMaterial = Talven.Assets.ProcedurePrefabAssets.GhostMaterial();
        player.ReplaceAllMaterialsWithGhosts();
        Assert.True(player.Viewer.State.Ghosted.Value);
        Assert.Same(player.GhostMaterial, model.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.False(model.GetComponent<Collider>()!.Enabled);
        Assert.NotSame(own, player.GhostMaterial);

        player.ChangeToggleLock(true);
        _room.Settle("the lock transition");
        Assert.False(player.Viewer.State.Ghosted.Value);
        Assert.True(model.IsDestroyed || !model.Transform.IsChildOf(player.ProcedureElementsParent!));
    }

    [Fact]
    public void Without_a_ghost_material_nothing_is_ghosted()
    {
        var player = _room.Join(ProcedureFactory.Make(new[] { 1 }), null, locked: false);
        player.ReplaceAllMaterialsWithGhosts();
        Assert.False(player.Viewer!.State.Ghosted.Value);
    }

    [Fact]
    public void Language_bundles_that_do_not_load_fail_the_set_up_and_leave_it_loading()
    {
        var player = _room.Join(ProcedureFactory.Make(new[] { 1 }), null, setUp: false);
        player.Viewer!.State.EditorProcedureFolder.Set(null);
        var (ok, error) = _room.Host.Run(() => player.SetupAsync(ProcedureFactory.Make(new[] { 1 }), default));
        Assert.False(ok);
        Assert.Equal(ProcedurePlayerMode.Loading, player.State.Mode.Value);
        Assert.Null(player.ProcedureElementsParent);
    }

    [Theory]
    [InlineData("PROCEDURE_PPE_nothing")]
    [InlineData("PROCEDURE_PPE_")]
    [InlineData("helmet")]
    public void Equipment_without_an_object_gives_no_record(string id)
    {
        var player = _room.Join(ProcedureFactory.Make(new[] { 1 }), null);
        Assert.Null(player.GetInfoFromId(id));
        Assert.Null(player.GetObjectFromInfo(new Talven.Backend.Records.BackendFileInfo { id = id }));
    }

    [Fact]
    public void A_soft_reset_forgets_the_position_but_keeps_the_elements_ghost_look_and_history()
    {
        var player = Playing();
        Ready(player, 0);
        var elements = player.ProcedureElementsParent;
        player.Viewer!.State.Ghosted.Set(true);
        player.State.CurrentEventState.Value.EnabledEventStates["E#1"] = new Talven.Procedures.Runtime.EventState { EventConfigurationId = "E#1" };
        _room.Host.Run(() => player.Reset(false));
        Assert.Equal("-1:-1: {}", At(player));
        Assert.Same(elements, player.ProcedureElementsParent);
        Assert.True(player.Viewer.State.Ghosted.Value);
        Assert.Single(player.PlaybackHistory.Entries);
        Assert.True(player.PlaybackHistory.Scrubbed);
        Assert.Empty(player.State.CurrentEventState.Value.EnabledEventStates);
    }

    [Fact]
    public void A_content_object_of_a_procedure_gets_hands_from_the_players_template()
    {
        var player = _room.Join(ProcedureFactory.Make(new[] { 1 }), null);
        var template = new SceneObject("Hands template").AddComponent<HandEmulator>();
        player.HandEmulatorTemplate = template;
        var model = new SceneObject("Pump");
        var behaviour = model.AddComponent<ContentBehaviour>();
        Assert.Null(behaviour.SetupHandEmulator(model.Transform));
        behaviour.InitializeInstance(null, new ContentConfiguration(), new ContentInstance(), player.Viewer, null);
        var hands = behaviour.SetupHandEmulator(model.Transform)!;
        Assert.NotSame(template, hands);
        Assert.Same(model.Transform, hands.Transform.Parent);
        Assert.Same(model.Transform, hands.ActiveObject);
    }

    [Fact]
    public void Set_up_ends_ready_at_the_start_with_its_element_parents_and_targets()
    {
        var player = _room.Join(ProcedureFactory.Make(new[] { 1 }), null);
        Assert.Equal(ProcedurePlayerMode.ReadyToPlay, player.State.Mode.Value);
        Assert.True(player.State.SetupOnce.Value);
        Assert.False(player.State.IsStarted.Value);
        Assert.Equal("-1:-1: {}", At(player));
        Assert.Equal(("-1:-1: {}", "-1:-1: {}", "-1:-1: {}"),
            (player.CurrentQuickTarget!.ToString(), player.CurrentEndTarget!.ToString(), player.CurrentRequestedTarget!.ToString()));
        Assert.Equal(("ProcedureParent", "ProcedureHelpers"), (player.ProcedureElementsParent!.SceneObject.Name, player.ProcedureHelpersParent!.SceneObject.Name));
        Assert.Same(player.ElementsParent, player.ProcedureElementsParent.GetComponent<ElementsParent>());
        Assert.Same(player.Transform, player.ProcedureElementsParent.Parent);
    }
}
