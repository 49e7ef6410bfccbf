/*
 * Plays one grab-and-place operation per test on the shared OperationStep fixture and reads the
 * outcome from its step text, which stays at "0:1: {}" while the step waits and becomes "0:2: {}"
 * once it is done. A test calls Play first, then Grab, perhaps moves the pump, then Release,
 * because the handler judges the placement when the object is let go. The pump, the player and the
 * step text all come from the fixture, so it holds the state and its disposal ends each test.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Foundation;
using Talven.Xr.Interaction;

namespace Talven.Tests.Procedures.Runtime.Interaction;

/// <summary>A grab-and-place step on one offline participant.</summary>
public sealed class GrabAndPlaceTests : IDisposable
{
    private readonly OperationStep _step = new();

    public void Dispose() => _step.Dispose();

    /// <summary>
    /// The result is marked non-null for the tests that read the handler; the test with a missing
    /// target ignores it and looks at the step text only.
    /// </summary>
    private GrabAndPlaceOperationHandler Play(GrabAndPlaceOperation operation, bool grabbable = false, bool underParent = true, bool byJump = false) =>
        _step.Play<GrabAndPlaceOperationHandler>(operation, grabbable, underParent, byJump: byJump)!;

    private SceneObject Pump => _step.Pump;

    private ProcedurePlayer Player => _step.Player;

    private string At => _step.At;

    private void Grab() => _step.Grab();

    private void Release(bool forced = false) => _step.Release(forced);

    [Fact]
    public void The_start_pose_as_default_place_is_ready_at_once_for_a_grabbable_nobody_holds()
    {
        // With neither a destination nor a position, the place is the pump's own start pose, so
        // the step completes with no grab at all.
        Play(new GrabAndPlaceOperation { Target = "pump" }, grabbable: true);
        Assert.Equal("0:2: {}", At);
        // Finishing cleared it all away and left the pump where it was.
        Assert.Null(Pump.GetComponent<ObjectInteractionHelper>());
        Assert.Null(Pump.GetComponent<RigidBody>());
        Assert.Null(Pump.GetComponent<GrabbableController>());
        Assert.Null(OperationStep.Named("pump-socket-Parent"));
        Assert.Equal(new Vector3(0.6f, 1f, 1f), Pump.Transform.Position);
    }


    [Fact]
    public void A_step_jumped_to_waits_for_a_placement_though_its_grabbable_sits_at_its_place()
    {
        // Only byJump differs from the test above. The pump is already at its place, yet the step
        // waits until a grab and a release confirm it, even when the pump is not moved in between.
        var handler = Play(new GrabAndPlaceOperation { Target = "pump" }, grabbable: true, byJump: true);
        Assert.Equal("0:1: {}", At);
        Assert.False(handler.ReadyOrComplete);
        Grab();
        Release();
        Assert.Equal("0:2: {}", At);
    }

    [Fact]
    public void A_release_inside_the_socket_is_ready_and_the_desktop_socket_is_doubled()
    {
        var handler = Play(new GrabAndPlaceOperation { Target = "pump" });
        Assert.Equal("0:1: {}", At);
        var socket = handler.Socket!;
        // The collider size is local, so it is turned into a world vector first; that way the
        // expected 0.3 per side holds whatever scale the socket inherits.
        Assert.Equal(new Vector3(0.3f), socket.Transform.TransformVector(socket.Collider!.Size));
        Assert.True(handler.Highlighter!.RegularEnabled);
        Grab();
        // Either highlight is accepted while the pump is held, so the test does not tie itself to
        // which of the two is drawn.
        Assert.True(handler.Highlighter.SocketEnabled || handler.Highlighter.OutlineEnabled);
        Release();
        Assert.Equal("0:2: {}", At);
    }

    [Fact]
    public void The_targets_own_highlighter_is_kept_from_drawing_until_the_object_is_placed()
    {
        Highlighter own = null!;
        // The highlighter is added through prepare rather than after Play, since the block is
        // expected to be in place as soon as Play returns.
        _step.Play<GrabAndPlaceOperationHandler>(new GrabAndPlaceOperation { Target = "pump" }, prepare: pump => own = pump.AddComponent<Highlighter>());
        Assert.True(own.DrawingBlocked);
        Grab();
        Release();
        Assert.Equal("0:2: {}", At);
        Assert.False(own.DrawingBlocked);
    }

    [Fact]
    public void A_release_outside_the_socket_or_a_forced_one_is_never_ready()
    {
        // A position three units along X puts the socket well away from the pump, so letting go at
        // the start pose misses it.
        var handler = Play(new GrabAndPlaceOperation { Target = "pump", Destination = "", Position = new Vector3(3f, 0f, 0f) });
        Grab();
        Release();
        Assert.Equal("0:1: {}", At);
        Assert.True(handler.Highlighter!.RegularEnabled);
        // The pump now sits exactly on the socket, which leaves the forced flag as the sole reason
        // for the next release not to count.
        Pump.Transform.Position = handler.Socket!.Transform.Position;
        Grab();
        Release(forced: true);
        Assert.Equal("0:1: {}", At);
        // The same pose with an ordinary release completes the step, so a refused release does not
        // spoil later ones.
        Grab();
        Release();
        Assert.Equal("0:2: {}", At);
    }

    [Fact]
    public void A_destination_without_a_position_places_at_its_origin_with_no_turn()
    {
        var handler = Play(new GrabAndPlaceOperation { Target = "pump", Destination = "", SkipSmoothPlacement = true });
        var place = OperationStep.Named("pump-socket-Parent")!.Transform;
        Assert.Same(Player.ProcedureElementsParent, place.Parent);
        // Success is reported apart from the pose: ok is true and a parent comes back while
        // position and rotation are null, so a caller must not take a null pose for a failure.
        var (ok, parent, position, rotation) = handler.GetPositionAndParent(Pump, Player);
        Assert.True(ok);
        Assert.Same(Player.ProcedureElementsParent, parent);
        Assert.Null(position);
        Assert.Null(rotation);
        // This handler is never played; the lookup needs only the operation, the pump and the
        // player. A named destination without a position gives zero vectors here, not nulls.
        var named = new GrabAndPlaceOperation { Target = "pump", Destination = "pump" };
        var other = new GrabAndPlaceOperationHandler(named).GetPositionAndParent(Pump, Player);
        Assert.Equal((Vector3?)Vector3.Zero, other.Position);
        Assert.Equal((Vector3?)Vector3.Zero, other.Rotation);
    }

    [Theory]
    [InlineData(false, "0:1: {}")]
    [InlineData(true, "0:2: {}")]
    public void Without_a_place_only_a_release_anywhere_can_be_ready(bool releaseAnywhere, string at)
    {
        // The capture is opened before Play because the warning is logged while the step starts.
        using var log = new LogCapture(reset: false);
        var handler = Play(new GrabAndPlaceOperation { Target = "pump", ReleaseAnywhere = releaseAnywhere }, underParent: false);
        Assert.Null(handler.Socket);
        Assert.Contains(log.Warnings, w => w.Contains("has no place", StringComparison.Ordinal));
        // The pump is let go where it was picked up, so ReleaseAnywhere alone decides between the
        // two expected texts.
        Grab();
        Release();
        Assert.Equal(at, At);
    }

    [Fact]
    public void A_missing_target_finishes_with_failure_and_counts_done()
    {
        using var log = new LogCapture(reset: false);
        // No object is registered as "ghost". The step still moves on without a grab, so a missing
        // part is logged but does not hold up the procedure.
        Play(new GrabAndPlaceOperation { Target = "ghost" });
        Assert.Contains("[GrabAndPlaceOperationHandler] Failed to find target ghost", log.Errors);
        Assert.Equal("0:2: {}", At);
    }

    [Fact]
    public void A_release_anywhere_is_ready_and_keeps_the_target_where_it_was_let_go()
    {
        Play(new GrabAndPlaceOperation { Target = "pump", ReleaseAnywhere = true, SkipSmoothPlacement = true });
        Grab();
        Pump.Transform.Position = new Vector3(2f, 1f, 1f);
        Release();
        Assert.Equal("0:2: {}", At);
        // Only the simulated release skipped the toolkit's kinematic restore, so gravity had a few frames.
        Assert.Equal(2f, Pump.Transform.Position.X, 3);
        // Rounding to one decimal accepts a Y from about 0.95 to 1.05, which leaves room for a
        // short fall, whereas X has to match to three decimals.
        Assert.Equal(1f, Pump.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_clone_has_grab_point_lists_of_its_own()
    {
        // The left list is empty but not null, so the clone has to create a new list even when
        // there is nothing to copy into it.
        var operation = new GrabAndPlaceOperation { RightGrabPoints = new() { new GrabPointData() }, LeftGrabPoints = new() };
        var copy = operation.Clone();
        copy.RightGrabPoints!.Add(new GrabPointData());
        Assert.Single(operation.RightGrabPoints);
        Assert.NotSame(operation.LeftGrabPoints, copy.LeftGrabPoints);
    }
}
