/*
 * Checks the use-tool operation: the tool must be held in a socket at its target for the hold
 * time, while a ring shows the progress, before the step goes on. Play starts the operation with a
 * pump and a wrench; the tests then place the wrench directly and raise the manipulator's events
 * in place of a hand. The hold, the guide line and the step change need frames, so the host is run
 * until a condition holds. What remains afterwards is checked too: sockets, controller and
 * highlighters have to go, and the tool's end pose depends on how the operation ended.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Platform.InputToolkit;
using Talven.Tests.Foundation;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Tests.Procedures.Runtime.Operations;

/// <summary>
/// A wrench held in a socket at a pump: the ring fills over the hold, leaving starts it again, several operations
/// share the tool's one controller, and the end pose depends on how the step was left.
/// </summary>
public sealed class UseToolOperationTests : IDisposable
{
    private static readonly Vector3 PumpAt = new(0f, 0f, 2f);
    /// <summary>
    /// Local to the target, so it goes through the target's TransformPoint before it is compared
    /// with a world position.
    /// </summary>
    private static readonly Vector3 EndPosition = new(0f, 0.5f, 0f);

    private readonly OperationStep _step = new();
    /// <summary>
    /// Both objects are null until the callback in Play has run, because targets can be registered
    /// only once play has begun.
    /// </summary>
    private SceneObject _wrench = null!;
    private SceneObject _pump = null!;

    public void Dispose() => _step.Dispose();

    private UseToolOperation Operation(string target = "pump", string tool = "wrench") =>
        new() { Tool = tool, Target = target, Position = EndPosition, Rotation = new Vector3(0f, 90f, 0f) };

    /// <summary>
    /// The extra action runs after both cubes exist but before the operation's step starts, so
    /// components it adds are already there when the operation sets itself up. The result is null
    /// when the operation finished at once.
    /// </summary>
    private UseToolOperationHandler? Play(UseToolOperation? operation = null, Action? more = null) =>
        _step.Play<UseToolOperationHandler>(operation ?? Operation(), () =>
        {
            _pump = _step.Cube("pump", PumpAt, 0.5f);
            _wrench = _step.Cube("wrench", new Vector3(3f, 0f, 0f), 0.1f);
            more?.Invoke();
        });

    private ProcedureObjectManipulator Manipulator => _wrench.GetComponent<ProcedureObjectManipulator>()!;

    /// <summary>Takes the wrench; the hand holds it still, so gravity does not pull it out of the socket.</summary>
    private void Grab()
    {
        Manipulator.OnManipulationStarted.Invoke(new ManipulationEventData { ManipulationSource = _wrench });
        _wrench.GetComponent<RigidBody>()!.IsKinematic = true;
    }

    /// <summary>
    /// Only the ended event is raised; the kinematic flag set by Grab is not put back here.
    /// </summary>
    private void Release() => Manipulator.OnManipulationEnded.Invoke(new ManipulationEventData { ManipulationSource = _wrench });

    /// <summary>
    /// Needs an operation with a position and places the tool's origin exactly at the end position.
    /// </summary>
    private void MoveInto(UseToolOperation operation, SceneObject target) => _wrench.Transform.Position = target.Transform.TransformPoint(operation.Position!.Value);

    private void Away() => _wrench.Transform.Position = new Vector3(3f, 0f, 0f);

    /// <summary>
    /// Valid only while the operation is registered with the controller; after its finish there may
    /// be no state to read.
    /// </summary>
    private bool Hovered(UseToolController controller, UseToolOperation operation) => controller.StateOf(operation)!.IsHovered;

    /// <summary>
    /// Matches by prefix, so it covers the socket as well as its parent, wrench-socket-Parent. The
    /// names begin with the tool's name, so this works only for a tool called wrench.
    /// </summary>
    private static bool NothingUnder(SceneObject target) => target.GetComponentsInChildren<Transform>().All(t => !t.SceneObject.Name.StartsWith("wrench-socket", StringComparison.Ordinal));

    [Fact]
    public void Half_a_second_in_the_socket_is_ready_and_leaving_at_0_4_s_starts_the_ring_again()
    {
        var operation = Operation();
        var handler = Play(operation)!;
        var controller = handler.Controller!;
        var ring = controller.StateOf(operation)!.Highlighter!;
        Assert.True(ring.DrawingBlocked);

        MoveInto(operation, _pump);
        Grab();
        // The wrench is already in place when it is taken, so the hover must count as soon as the
        // manipulation starts, with no frame run in between.
        Assert.True(controller.Holding && Hovered(controller, operation));
        Assert.False(ring.DrawingBlocked);
        Assert.True(ring.ProgressShown && ring.OutlineEnabled && !ring.SocketEnabled);
        double start = Time.TimeAsDouble;
        _step.Room.Host.RunUntil(() => Time.TimeAsDouble - start >= 0.4, 120, "0.4 s in the socket");
        // The hold takes 0.5 s, so after 0.4 s the ring should be at 0.4 / 0.5 = 0.8; the margin
        // of 0.1 on either side allows for the length of a frame.
        Assert.InRange(ring.ProgressFill, 0.7f, 0.9f);
        Away();
        _step.Room.Host.RunUntil(() => !Hovered(controller, operation), 30, "the socket noticing the wrench leave");
        Assert.False(ring.ProgressShown);
        // The fill must drop to zero and not just be hidden, since coming back has to cost the
        // whole hold again.
        Assert.Equal(0f, ring.ProgressFill);
        Assert.True(ring.SocketEnabled);
        Assert.False(handler.ReadyOrComplete);

        // Taken before the wrench moves back, so the measured time includes the whole second hold.
        // Had the first 0.4 s been kept, the step could go on after about 0.1 s and the check for
        // 0.5 s would fail.
        double again = Time.TimeAsDouble;
        MoveInto(operation, _pump);
        _step.Room.Host.RunUntil(() => Hovered(controller, operation), 30, "the wrench back in the socket");
        _step.Room.Host.RunUntil(() => _step.At != "0:1: {}", 120, "the hold completing");
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 60, "the next step");
        Assert.True(Time.TimeAsDouble - again >= 0.5);
        Assert.Equal("0:2: {}", _step.At);
        Assert.True(NothingUnder(_pump));
        // This was the tool's only operation and the tool was not grabbable before, so the
        // controller, the interaction helper and the highlighters must all be gone.
        Assert.Null(_wrench.GetComponent<UseToolController>());
        Assert.Null(_wrench.GetComponent<ObjectInteractionHelper>());
        Assert.Empty(_wrench.GetComponents<Highlighter>());
    }

    [Fact]
    public void Letting_go_in_the_socket_withdraws_readiness_and_stops_the_ring()
    {
        var operation = Operation();
        var controller = Play(operation)!.Controller!;
        MoveInto(operation, _pump);
        Grab();
        Release();
        Assert.False(controller.Holding || Hovered(controller, operation));
        Assert.True(controller.StateOf(operation)!.Highlighter!.DrawingBlocked);
        double start = Time.TimeAsDouble;
        // 0.7 s is longer than the 0.5 s hold, so a hold still counting after the release would
        // have moved the step on by now.
        _step.Room.Host.RunUntil(() => Time.TimeAsDouble - start >= 0.7, 120, "longer than the hold time");
        Assert.Equal("0:1: {}", _step.At);
    }

    [Fact]
    public void Two_operations_share_one_controller_the_line_guides_to_the_nearer_socket_and_the_last_finish_removes_it()
    {
        var first = Operation();
        SceneObject crate = null!;
        var controller = Play(first, () => crate = _step.Cube("crate", new Vector3(0f, 0f, 6f), 0.5f))!.Controller!;
        var second = Operation("crate");
        bool secondReady = false;
        // The second operation is set up on the controller directly, without a handler, so its
        // callbacks only set a flag and cannot move the step. The lookup must find the controller
        // that the first operation added.
        _wrench.GetOrAddComponent<UseToolController>().SetupOperation(second, _step.Player, ok => secondReady = ok, () => secondReady = false);
        Assert.Single(_wrench.GetComponents<UseToolController>());
        Assert.Equal(2, controller.OperationCount);

        // At z = 5 the wrench is 1 from the crate's socket and 3 from the pump's along Z; at z =
        // 2.5 it is 3.5 and 0.5, so the guide line has to change over.
        _wrench.Transform.Position = new Vector3(0f, 0f, 5f);
        _step.Room.Host.RunUntil(() => controller.ClosestSocket == controller.StateOf(second)!.Socket, 10, "the crate's socket nearest");
        Assert.Same(crate.Transform, controller.MainHighlighter!.Line!.Value.To.Parent);
        _wrench.Transform.Position = new Vector3(0f, 0f, 2.5f);
        _step.Room.Host.RunUntil(() => controller.ClosestSocket == controller.StateOf(first)!.Socket, 10, "the pump's socket nearest");
        Assert.Same(_pump.Transform, controller.MainHighlighter!.Line!.Value.To.Parent);
        Assert.False(controller.GuideLineBlocked);

        // The crate's operation ends first, by hand: the pump's keeps working.
        Assert.True(controller.FinishOperation(second, false, ProcedureTransitionType.UserComplete, default).IsCompletedSuccessfully);
        Assert.True(NothingUnder(crate));
        // The controller has to stay while the pump's operation uses it; only the last finish may
        // remove it.
        Assert.Equal(1, controller.OperationCount);
        MoveInto(first, _pump);
        Grab();
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 120, "the pump's hold completing");
        // Holding the wrench at the pump must not report readiness to the crate's operation, which
        // has already ended.
        Assert.False(secondReady);
        Assert.Null(_wrench.GetComponent<UseToolController>());
        Assert.True(NothingUnder(_pump));
    }

    [Fact]
    public void A_grabbable_tool_loses_its_highlighter_meanwhile_and_is_grabbable_again_after()
    {
        // Made grabbable before the operation starts, so the controller finds the grabbable's
        // highlighter, takes it away and notes that it has to be restored.
        var controller = Play(more: () => GrabbableController.Setup(_wrench, new GrabbableConfigurationAction { Target = "wrench" }, _step.Player))!.Controller!;
        var grabbable = _wrench.GetComponent<GrabbableController>()!;
        Assert.True(controller.ToolHasGrabbableController && controller.RestoresGrabbableHighlighter);
        // A destroyed component can still be referenced, so both null and destroyed count as gone.
        Assert.True(grabbable.Highlighter is null or { IsDestroyed: true });

        _step.Player.UserNextStep();
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 60, "the next step");
        Assert.NotNull(grabbable.Highlighter);
        // The helper stays here because the grabbable still needs it, unlike after the first test,
        // where the tool was not grabbable.
        Assert.NotNull(_wrench.GetComponent<ObjectInteractionHelper>());
        Assert.Null(_wrench.GetComponent<UseToolController>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Next_or_a_jump_snaps_the_tool_to_its_end_pose_at_the_target(bool jump)
    {
        var operation = Operation();
        Play(operation);
        // Turned after the operation has started, so an end pose worked out at the start would
        // miss; it must come from the target's pose at the finish.
        _pump.Transform.Rotation = Mathx.FromEuler(new Vector3(0f, 0f, 30f));
        if (jump) _step.Player.UserSetAbsoluteStep(_step.Player.CurrentProcedure!.StepGroups[0].Steps[2]);
        else _step.Player.UserNextStep();
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 60, "the next step");
        // The operation's rotation is local to the target, so the target's rotation comes first
        // and the 90 degrees about Y are applied within it.
        var expected = _pump.Transform.Rotation * Mathx.FromEuler(new Vector3(0f, 90f, 0f));
        Assert.True(Vector3.Distance(_pump.Transform.TransformPoint(EndPosition), _wrench.Transform.Position) < 1e-4f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between them, so 0.9999 allows about 1.6
        // degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, _wrench.Transform.Rotation)) > 0.9999f);
        Assert.True(NothingUnder(_pump));
    }

    [Fact]
    public void Completing_by_the_hold_leaves_the_tool_where_the_hand_had_it()
    {
        var operation = Operation();
        Play(operation);
        MoveInto(operation, _pump);
        // The shift is small enough to stay in the socket but far above the 1e-4 tolerance, so
        // snapping to the exact end position would be noticed.
        _wrench.Transform.Position += new Vector3(0.05f, 0f, 0f);
        var held = _wrench.Transform.Position;
        Grab();
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 120, "the hold completing");
        Assert.True(Vector3.Distance(held, _wrench.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// No object is registered as ghost, so the lookup fails for the tool in one case and for the
    /// target in the other. The operation must log the name and finish, or the step would wait for
    /// ever.
    /// </summary>
    [Theory]
    [InlineData("ghost", "pump")]
    [InlineData("wrench", "ghost")]
    public void A_missing_tool_or_target_finishes_the_operation(string tool, string target)
    {
        using var log = new LogCapture(reset: false);
        Play(Operation(target, tool));
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 30, "the step going on");
        Assert.Contains(log.Errors, e => e.Contains("ghost", StringComparison.Ordinal));
        Assert.Null(_wrench.GetComponent<UseToolController>());
        Assert.True(NothingUnder(_pump));
    }

    [Fact]
    public void A_silent_run_puts_the_tool_in_its_end_pose_and_records_how_to_put_it_back()
    {
        var operation = Operation();
        var handler = Play(operation)!;
        var before = _wrench.Transform.Position;
        handler.SilentExecuteMainBody(_step.Player);
        Assert.True(Vector3.Distance(_pump.Transform.TransformPoint(EndPosition), _wrench.Transform.Position) < 1e-4f);
        var record = _step.Player.History.GetOperationRecord(operation, false)!;
        Assert.Contains(record.RollbackActions, a => a is RevertTransform);
        // Running the recorded actions must bring the wrench back, so the record has to hold the
        // position from before the silent run.
        foreach (var action in record.RollbackActions) action.Revert(_step.Player);
        Assert.True(Vector3.Distance(before, _wrench.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void On_vr_with_a_must_hold_target_the_socket_counts_only_while_the_target_is_held()
    {
        var operation = Operation();
        operation.MustHoldGrabbable = true;
        // Calls the step's Play directly because the helper above has no platform argument. The
        // pump is made grabbable here, before the operation looks for a grabbable controller on
        // its target.
        var handler = _step.Play<UseToolOperationHandler>(operation, () =>
        {
            _pump = _step.Cube("pump", PumpAt, 0.5f);
            _wrench = _step.Cube("wrench", new Vector3(3f, 0f, 0f), 0.1f);
            GrabbableController.Setup(_pump, new GrabbableConfigurationAction { Target = "pump" }, _step.Player);
        }, PlatformState.Type.VR)!;
        var controller = handler.Controller!;
        var state = controller.StateOf(operation)!;
        Assert.True(state.MustHoldGrabbable && state.TargetHasGrabbableController);
        var pumpManipulator = _pump.GetComponent<ProcedureObjectManipulator>()!;

        MoveInto(operation, _pump);
        Grab();
        // Gives the controller a few frames in which it could wrongly start to count the wrench in
        // the socket.
        _step.Room.Host.Step(3);
        Assert.False(state.IsHovered);
        Assert.True(state.Highlighter!.DrawingBlocked);
        // No socket can be guided to while its target is not held.
        Assert.True(controller.GuideLineBlocked);

        pumpManipulator.OnManipulationStarted.Invoke(new ManipulationEventData { ManipulationSource = _pump });
        _pump.GetComponent<RigidBody>()!.IsKinematic = true;
        // Taking the pump unblocks the drawing at once, but the hover is checked only after the
        // wrench has been taken again.
        Assert.False(state.Highlighter.DrawingBlocked);
        // Taking the wrench again in the socket counts now that the pump is held.
        Release();
        Grab();
        Assert.True(state.IsHovered && state.HoldRoutine);
        pumpManipulator.OnManipulationEnded.Invoke(new ManipulationEventData { ManipulationSource = _pump });
        // Letting go of the pump ends both the hover and the hold at once, even though the wrench
        // is still held in the socket.
        Assert.False(state.IsHovered || state.HoldRoutine);
        Assert.True(state.Highlighter.DrawingBlocked);
        double start = Time.TimeAsDouble;
        _step.Room.Host.RunUntil(() => Time.TimeAsDouble - start >= 0.7, 120, "longer than the hold time");
        Assert.Equal("0:1: {}", _step.At);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_desktop_the_held_rotation_is_the_viewer_s_plus_the_operation_s_else_the_socket_s(bool custom)
    {
        var operation = Operation();
        if (custom) operation.NonVrRotation = new Vector3(0f, 45f, 0f);
        Play(operation);
        var constraint = _wrench.GetComponent<OffsetTransformConstraint>()!;
        // The controller hands the rotation to the constraint only when it first runs, so it
        // cannot be read right after Play.
        _step.Room.Host.RunUntil(() => constraint.HasOperationNonVrRotation, 10, "the controller's first frame");
        var place = _pump.Transform.GetComponentsInChildren<Transform>().First(t => t.SceneObject.Name == "wrench-socket-Parent");
        // With a custom rotation the Euler angles are added axis by axis: a viewer turned 10
        // degrees about Y would give 10 + 45 = 55. Without one the rotation of the socket's parent
        // is used.
        var expected = custom ? Mathx.FromEuler(_step.Player.GetViewerRootTransform().EulerAngles + operation.NonVrRotation!.Value) : Mathx.FromEuler(place.EulerAngles);
        Assert.Equal(custom, constraint.NonVrRotationIsCustom);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, Mathx.FromEuler(constraint.OperationNonVrRotation))) > 0.9999f);
    }

    [Fact]
    public void A_tool_destroyed_mid_operation_leaves_no_socket_under_the_target()
    {
        Play();
        // The socket hangs under the pump and not under the wrench, so it does not go with the
        // tool by itself; the cleanup has to remove it.
        EngineObject.Destroy(_wrench);
        _step.Room.Host.RunUntil(() => NothingUnder(_pump), 10, "the socket going with the tool");
        // Finishing must still work with the tool gone, or the player would be stuck on this step.
        _step.Player.UserNextStep();
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 60, "the next step");
    }
}
