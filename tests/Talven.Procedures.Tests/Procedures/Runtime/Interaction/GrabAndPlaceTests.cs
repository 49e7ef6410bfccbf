/*
 * Plays a procedure whose second step asks for an object to be grabbed and placed, and checks when
 * that step counts as done. Play builds the procedure and the scene, moves on to the grab step and
 * returns its handler; Grab and Release then raise the manipulator's events for the pump. The
 * outcome is read from the player's index as text: "0:1: {}" while the step still waits, "0:2: {}"
 * once it has finished. The pump and player fields are filled by Play, so it has to run before the
 * helpers that use them.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Foundation;
using Talven.Tests.Procedures.Player;

namespace Talven.Tests.Procedures.Runtime.Interaction;

/// <summary>A grab-and-place step (then an empty one) on one offline participant; grabs and releases come through the manipulator's events.</summary>
public sealed class GrabAndPlaceTests : IDisposable
{
    private readonly PlayerRoom _room = new(1, inRoom: false);
    private SceneObject _pump = null!;
    private ProcedurePlayer _player = null!;

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// Returns the running handler, or null when the operation completed before it could be read;
    /// callers that expect instant completion ignore the result. With underParent the pump sits at
    /// 0.1 on a table at (0.5, 1, 1), which gives it the world position (0.6, 1, 1). Without it the
    /// pump has no parent.
    /// </summary>
    private GrabAndPlaceOperationHandler Play(GrabAndPlaceOperation operation, bool grabbable = false, bool underParent = true,
        PlatformState.Type platform = PlatformState.Type.PC)
    {
        new PlatformState(platform, PlatformState.SubState.Virtual, false).Publish(true);
        // A waiting step first: playing resets the references, so the pump is added once play has begun.
        var procedure = ProcedureFactory.Make(new[] { 1, 0, 1 });
        operation.UID = "O#010";
        procedure.StepGroups[0].Steps[1].Operations.Add(operation);
        _player = _room.Join(procedure, null);
        _player.UserPlayProcedure();
        _room.Settle("play");
        _pump = Primitives.Create(PrimitiveType.Cube);
        _pump.Name = "pump";
        _pump.AddComponent<BoxCollider>();
        if (underParent)
        {
            var table = new SceneObject("table");
            table.Transform.Position = new Vector3(0.5f, 1f, 1f);
            _pump.Transform.SetParent(table.Transform, false);
            _pump.Transform.LocalPosition = new Vector3(0.1f, 0f, 0f);
        }
        // The target is registered under the UID "pump", which the operations name, before the
        // waiting step is released; the grab step then finds it on starting.
        _player.ReferenceManager.AddInstance(_pump.AddComponent<ContentBehaviour>(), new ContentInstance { UID = "pump" }, new ContentConfiguration());
        if (grabbable) GrabbableController.Setup(_pump, new GrabbableConfigurationAction { Target = "pump" }, _player);
        // Marks the waiting first step's only needed handler ready, which carries the player from
        // step 0 to step 1, where the grab operation was added.
        _room.Handlers(_player)[0].Ready();
        _room.Settle("to the grab step");
        // None when the operation finished at once.
        return _player.State.CurrentOperationHandlers.Value?.Select(p => p.OperationHandler).OfType<GrabAndPlaceOperationHandler>().FirstOrDefault()!;
    }


    private string At => _player.State.IndexTarget.ToString();

    private void Grab() => Manipulator.OnManipulationStarted.Invoke(new ManipulationEventData { ManipulationSource = _pump });

    /// <summary>
    /// Settling after the event gives the player time to move on, so the index can be read straight
    /// after this returns.
    /// </summary>
    private void Release(bool forced = false)
    {
        Manipulator.OnManipulationEnded.Invoke(new ManipulationEventData { ManipulationSource = _pump, WasForced = forced });
        _room.Settle("release");
    }

    private ProcedureObjectManipulator Manipulator => _pump.GetComponent<ProcedureObjectManipulator>()!;

    [Fact]
    public void The_start_pose_as_default_place_is_ready_at_once_for_a_grabbable_nobody_holds()
    {
        Play(new GrabAndPlaceOperation { Target = "pump" }, grabbable: true);
        Assert.Equal("0:2: {}", At);
        // Finishing cleared it all away and left the pump where it was.
        Assert.Null(_pump.GetComponent<ObjectInteractionHelper>());
        Assert.Null(_pump.GetComponent<RigidBody>());
        Assert.Null(_pump.GetComponent<GrabbableController>());
        Assert.Null(GameObjectNamed("pump-socket-Parent"));
        // The table's 0.5 plus the local 0.1 gives 0.6 on X.
        Assert.Equal(new Vector3(0.6f, 1f, 1f), _pump.Transform.Position);
    }

    private static SceneObject? GameObjectNamed(string name) => EngineObject.FindObjectsByType<Transform>().Select(t => t.SceneObject).FirstOrDefault(o => o.Name == name);

    [Fact]
    public void A_release_inside_the_socket_is_ready_and_the_desktop_socket_is_doubled()
    {
        var handler = Play(new GrabAndPlaceOperation { Target = "pump" });
        Assert.Equal("0:1: {}", At);
        var socket = handler.Socket!;
        // The collider's size is in local units, so it is taken through the socket's transform and
        // compared as a size in the world.
        Assert.Equal(new Vector3(0.3f), socket.Transform.TransformVector(socket.Collider!.Size));
        Assert.True(handler.Highlighter!.RegularEnabled);
        Grab();
        // Either highlight satisfies the check, as the pump is grabbed while already at its place.
        Assert.True(handler.Highlighter.SocketEnabled || handler.Highlighter.OutlineEnabled);
        Release();
        Assert.Equal("0:2: {}", At);
    }

    [Fact]
    public void A_release_outside_the_socket_or_a_forced_one_is_never_ready()
    {
        // The place lies well away from where the pump starts, so a release without any movement
        // happens outside the socket.
        var handler = Play(new GrabAndPlaceOperation { Target = "pump", Destination = "", Position = new Vector3(3f, 0f, 0f) });
        Grab();
        Release();
        Assert.Equal("0:1: {}", At);
        Assert.True(handler.Highlighter!.RegularEnabled);
        // The pump now sits in the middle of the socket. The forced release still leaves the step
        // waiting, and an ordinary one from the same kind of grab completes it, so the forced flag
        // alone makes the difference.
        _pump.Transform.Position = handler.Socket!.Transform.Position;
        Grab();
        Release(forced: true);
        Assert.Equal("0:1: {}", At);
        Grab();
        Release();
        Assert.Equal("0:2: {}", At);
    }

    [Fact]
    public void A_destination_without_a_position_places_at_its_origin_with_no_turn()
    {
        var handler = Play(new GrabAndPlaceOperation { Target = "pump", Destination = "", SkipSmoothPlacement = true });
        var place = GameObjectNamed("pump-socket-Parent")!.Transform;
        Assert.Same(_player.ProcedureElementsParent, place.Parent);
        // The handler answers with a parent but null for position and rotation, which is distinct
        // from answering zero.
        var (ok, parent, position, rotation) = handler.GetPositionAndParent(_pump, _player);
        Assert.True(ok);
        Assert.Same(_player.ProcedureElementsParent, parent);
        Assert.Null(position);
        Assert.Null(rotation);
        // A destination that names an object, again with no position given, yields zero vectors
        // instead of null. This handler is created directly and only asked for its answer; it is
        // never played.
        var named = new GrabAndPlaceOperation { Target = "pump", Destination = "pump" };
        var other = new GrabAndPlaceOperationHandler(named).GetPositionAndParent(_pump, _player);
        Assert.Equal((Vector3?)Vector3.Zero, other.Position);
        Assert.Equal((Vector3?)Vector3.Zero, other.Rotation);
    }

    [Theory]
    [InlineData(false, "0:1: {}")]
    [InlineData(true, "0:2: {}")]
    public void Without_a_place_only_a_release_anywhere_can_be_ready(bool releaseAnywhere, string at)
    {
        using var log = new LogCapture(reset: false);
        // With neither a parent nor a destination there is nothing to derive a place from: no
        // socket is made and a warning is logged. The same grab and release then finishes the step
        // only when ReleaseAnywhere is set.
        var handler = Play(new GrabAndPlaceOperation { Target = "pump", ReleaseAnywhere = releaseAnywhere }, underParent: false);
        Assert.Null(handler.Socket);
        Assert.Contains(log.Warnings, w => w.Contains("has no place", StringComparison.Ordinal));
        Grab();
        Release();
        Assert.Equal(at, At);
    }

    [Fact]
    public void A_missing_target_finishes_with_failure_and_counts_done()
    {
        using var log = new LogCapture(reset: false);
        Play(new GrabAndPlaceOperation { Target = "ghost" });
        Assert.Contains("[GrabAndPlaceOperationHandler] Failed to find target ghost", log.Errors);
        // The failed step does not hold up the procedure: the index has moved past it.
        Assert.Equal("0:2: {}", At);
    }

    [Fact]
    public void A_release_anywhere_is_ready_and_keeps_the_target_where_it_was_let_go()
    {
        Play(new GrabAndPlaceOperation { Target = "pump", ReleaseAnywhere = true, SkipSmoothPlacement = true });
        Grab();
        _pump.Transform.Position = new Vector3(2f, 1f, 1f);
        Release();
        Assert.Equal("0:2: {}", At);
        // Only the simulated release skipped the toolkit's kinematic restore, so gravity had a few frames.
        Assert.Equal(2f, _pump.Transform.Position.X, 3);
        // Y is compared to one decimal, against three for X, to leave room for the short fall.
        Assert.Equal(1f, _pump.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_clone_has_grab_point_lists_of_its_own()
    {
        // One list has an element and the other is empty, so both must be copied as lists of their
        // own: adding to the copy leaves the original with one, and even the empty list is a
        // different instance.
        var operation = new GrabAndPlaceOperation { RightGrabPoints = new() { new GrabPointData() }, LeftGrabPoints = new() };
        var copy = operation.Clone();
        copy.RightGrabPoints!.Add(new GrabPointData());
        Assert.Single(operation.RightGrabPoints);
        Assert.NotSame(operation.LeftGrabPoints, copy.LeftGrabPoints);
    }
}
