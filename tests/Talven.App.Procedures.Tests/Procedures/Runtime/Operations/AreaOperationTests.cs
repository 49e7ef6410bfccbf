/*
 * Covers the area operations from both ends of their path. AreaOperationTests runs one participant
 * against a real cube, so the checker samples body or hand points, the handler reports, and the
 * step advances or waits. AreaRoomTests has three networked participants and a target that does
 * not exist, so the tests call the handlers' enter and exit methods themselves and examine how the
 * reports combine. Both read the shared PlayersInsideArea map, from actor number to an inside
 * flag, and reports need a Settle before the result is visible to everyone.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Procedures.Player;
using Talven.XRCore;
using Trigger = Talven.Common.Procedures.MoveInsideAreaOperation.CompletionTrigger;

namespace Talven.Tests.Procedures.Runtime.Operations;

/// <summary>One participant's body or hands in or out of an area: the sampled points against the target's colliders.</summary>
public sealed class AreaOperationTests : IDisposable
{
    private readonly OperationStep _step = new();
    /// <summary>
    /// Created by Play, so tests can register controllers only after calling it.
    /// </summary>
    private BaseXRDeviceManager _devices = null!;

    public void Dispose() => _step.Dispose();

    /// <summary>
    /// The head and the device manager have to exist before the step starts, and the cube is built
    /// in the callback under the name the operation targets. The head stands above the origin, so
    /// the body points lie on the vertical line through it.
    /// </summary>
    private T Play<T>(MoveInsideAreaOperation operation, Vector3 areaCentre, float areaSize = 0.2f) where T : MoveInsideAreaOperationHandler
    {
        _step.Head.Transform.Position = new Vector3(0f, 1.7f, 0f);
        _devices = new SceneObject("XR Devices").AddComponent<BaseXRDeviceManager>();
        operation.Target = "area";
        var handler = _step.Play<T>(operation, () => _step.Cube("area", areaCentre, areaSize));
        Assert.NotNull(handler);
        return handler!;
    }

    /// <summary>
    /// The cube is 0.2 high and reaches 0.1 up and down from its centre. At 0.65 it spans 0.55 to
    /// 0.75 and falls between the samples at 0.4 and 0.9, so it contains no point.
    /// </summary>
    public static TheoryData<float, bool?, bool> BodyHeights => new()
    {
        // only the sample 0.9 above the feet is in the area: any point counts
        { 0.9f, null, true },
        { 0.9f, true, false },
        { 0.4f, null, true },
        { 0.65f, null, false },
        // far from every sample: outside, which is what an inverted area asks for
        { 3f, true, true },
    };

    [Theory]
    [MemberData(nameof(BodyHeights))]
    public void The_body_is_sampled_at_the_feet_and_0_4_and_0_9_above(float areaHeight, bool? inverted, bool completes)
    {
        var handler = Play<MoveInsideAreaOperationHandler>(new MoveInsideAreaOperation { InvertCollider = inverted }, new Vector3(0f, areaHeight, 0f));
        // The order is part of the check: feet first, then upwards. Rounding hides float noise
        // from the head position.
        Assert.Equal(new[] { 0f, 0.4f, 0.9f }, handler.GetContactPoints().Select(p => MathF.Round(p.Y, 3)));
        if (completes) _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 30, "the step after the area");
        else
        {
            // Staying put raises no signal to wait for, so a few frames pass before the position
            // is read.
            _step.Room.Host.Step(5);
            Assert.Equal("0:1: {}", _step.At);
        }
    }

    [Fact]
    public void Both_hands_with_one_tracked_controller_let_that_controller_decide()
    {
        var left = new SceneObject("Left Controller");
        var handler = Play<ReachInsideAreaOperationHandler>(new ReachInsideAreaOperation { BothHands = true }, new Vector3(0.3f, 1.2f, 0.4f));
        // Only the left controller is registered. The missing right one must not hold the step
        // back although BothHands is set.
        _devices.ActiveDevices[BaseXRDeviceManager.XRDeviceType.ControllerLeft] = left.Transform;
        left.Transform.Position = new Vector3(0.3f, 1.2f, 0.4f);
        var checker = handler.Checker!;
        _step.Room.Host.RunUntil(() => checker.IsInsideArea, 10, "the hand inside");
        Assert.True(handler.State.PlayersInsideArea[_step.Player.LocalActorNumber]);
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 30, "the step after the area");
    }

    [Fact]
    public void An_inverted_area_without_tracked_controllers_counts_as_left()
    {
        // No controller is registered, so no hand can be inside, and that is already what the
        // inverted area asks for.
        Play<ReachInsideAreaOperationHandler>(new ReachInsideAreaOperation { InvertCollider = true }, new Vector3(0f, 1f, 0f));
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 30, "the step after the area");
    }

    [Fact]
    public void A_destroyed_target_takes_its_checker_and_a_missing_one_leaves_the_step_waiting()
    {
        var handler = Play<MoveInsideAreaOperationHandler>(new MoveInsideAreaOperation(), new Vector3(0f, 5f, 0f));
        // Kept in a local so that its destruction can be tested after the target is gone. The area
        // is 5 up, out of reach, so the step is still waiting.
        var checkerObject = handler.Checker!.SceneObject;
        EngineObject.Destroy(_step.Player.ReferenceManager.GetGameObject("area")!);
        _step.Room.Host.Step(2);
        // An engine object converts to false once it is destroyed.
        Assert.False(checkerObject);
        Assert.Equal("0:1: {}", _step.At);
    }

    [Fact]
    public void The_shared_state_is_written_without_type_names()
    {
        var handler = Play<MoveInsideAreaOperationHandler>(new MoveInsideAreaOperation(), new Vector3(0f, 5f, 0f));
        handler.OnEnterArea();
        // The entry must have reached the shared state before it is serialised, or the text would
        // be checked without it.
        _step.Room.Settle("the report");
        string wire = handler.GetAllState();
        Assert.DoesNotContain("$type", wire);
        Assert.Contains("PlayersInsideArea", wire);
    }
}

/// <summary>Three participants and an area: who counts, and who may report what.</summary>
public sealed class AreaRoomTests : IDisposable
{
    private readonly PlayerRoom _room = new(3);

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// The participants join the same procedure before the master starts it. The returned handlers
    /// follow the order of the room's players, so handlers[i] belongs to client i. Single throws if
    /// a player does not have exactly one area handler running.
    /// </summary>
    private List<MoveInsideAreaOperationHandler> Start(Trigger trigger)
    {
        var procedure = ProcedureFactory.Make(new[] { 0, 1 });
        // No such target: the participants' reports are made by the test.
        procedure.StepGroups[0].Steps[0].Operations.Add(new MoveInsideAreaOperation { UID = "O#area", Target = "nowhere", OperationCompletionTrigger = trigger });
        foreach (var client in _room.Clients) _room.Join(procedure, client);
        _room.Settle("everyone joining");
        _room.Master.UserPlayProcedure();
        _room.Settle("play");
        return _room.Players.Select(p => p.State.CurrentOperationHandlers.Value!.Select(h => h.OperationHandler).OfType<MoveInsideAreaOperationHandler>().Single()).ToList();
    }

    /// <summary>
    /// Settling after each report makes the sequence deterministic: a later report or assertion
    /// works on a state that has reached the whole room.
    /// </summary>
    private void Report(MoveInsideAreaOperationHandler handler, bool inside)
    {
        if (inside) handler.OnEnterArea();
        else handler.OnExitArea();
        _room.Settle("a report");
    }

    /// <summary>
    /// Asks for the advance at all three players, so it also covers the replication of the result.
    /// </summary>
    private bool Completed => _room.Players.All(p => p.State.IndexTarget.Step == 1);

    [Fact]
    public void Everyone_must_be_inside_and_one_leaving_withdraws_until_they_return()
    {
        var handlers = Start(Trigger.WhenAllPlayersHaveCompleted);
        Report(handlers[0], true);
        Report(handlers[1], true);
        Report(handlers[1], false);
        Report(handlers[2], true);
        Assert.False(Completed);
        // Read at the third participant to show that the map is replicated. The one who left stays
        // listed with false rather than being removed.
        Assert.Equal(new Dictionary<int, bool> { [_room.Clients[0].LocalPlayer.ActorNumber] = true, [_room.Clients[1].LocalPlayer.ActorNumber] = false,
            [_room.Clients[2].LocalPlayer.ActorNumber] = true }, handlers[2].State.PlayersInsideArea);
        Report(handlers[1], true);
        Assert.True(Completed);
    }

    [Fact]
    public void A_participant_who_left_the_room_no_longer_counts()
    {
        var handlers = Start(Trigger.WhenAllPlayersHaveCompleted);
        Report(handlers[2], true);
        _room.Clients[2].LeaveRoom();
        _room.Settle("the third leaving");
        Report(handlers[0], true);
        // The second participant is still in the room and has not reported yet, so the step must
        // wait.
        Assert.False(Completed);
        Report(handlers[1], true);
        // Looks at the first two players only, because Completed would also ask the one who has
        // left.
        _room.Host.RunUntil(() => _room.Players.Take(2).All(p => p.State.IndexTarget.Step == 1), 300, "the two in the room completing");
    }

    [Fact]
    public void A_report_naming_another_participant_is_dropped()
    {
        // One accepted entry would be enough to finish under this trigger, so an unfinished step
        // shows that the report was dropped.
        var handlers = Start(Trigger.WhenOnePlayerCompletes);
        // Sent through the second participant's handler but naming the first participant's actor
        // number.
        var forged = new MoveInsideAreaStateChangeRequest();
        forged.PlayersInsideArea[_room.Clients[0].LocalPlayer.ActorNumber] = true;
        handlers[1].RequestStateChange(forged);
        _room.Settle("the forged report");
        Assert.False(Completed);
        // Tests the values, not the keys, since an entry holding false would be harmless.
        Assert.DoesNotContain(handlers[0].State.PlayersInsideArea, e => e.Value);
        // The same sender is accepted under its own number, so it was the foreign entry that was
        // refused.
        Report(handlers[1], true);
        Assert.True(Completed);
    }

    [Fact]
    public void A_quick_replay_reports_nothing()
    {
        var handlers = Start(Trigger.WhenOnePlayerCompletes);
        var player = _room.Players[1];
        // Only this player is in quick mode and only during the call, so the report has to be
        // suppressed where it is made.
        player.IsAutoPlaying = ProcedurePlayer.AutoPlayMode.Quick;
        try
        {
            handlers[1].OnEnterArea();
        }
        finally
        {
            player.IsAutoPlaying = ProcedurePlayer.AutoPlayMode.Off;
        }
        _room.Settle("nothing");
        Assert.False(Completed);
    }
}
