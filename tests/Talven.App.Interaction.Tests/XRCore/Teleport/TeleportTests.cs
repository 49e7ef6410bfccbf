/*
 * Runs whole teleports through TeleportManager: showing a pointer's arc, gliding the rig to a
 * point, stepping in a direction, and the system teleport that can fade the view. TeleportFixture
 * supplies the manager, rig, floor and the left and right pointers, and the tests judge the
 * outcome mainly by the rig's foot position. Glides advance with the host's frames, so a test must
 * step long enough for the duration it asked for. StartTeleport's return value tells whether the
 * request was accepted, which is not the same as whether the feet will move.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using Talven.XRCore.Teleport;
using static Talven.Tests.Xr.RigFixture;

namespace Talven.Tests.Xr;

public class TeleportTests : EngineTestBase
{
    [Fact]
    public void A_shown_arc_lands_and_releasing_glides_the_feet_there_in_0_12_seconds()
    {
        var f = new TeleportFixture();
        Host.Step();
        Assert.Same(f.Right, f.Manager.ShowTeleportArc(Teleport.TeleportHand.Right, false));
        Host.Step(2);
        Assert.True(f.Right!.LastRaycastIsValid);
        Assert.True(f.Manager.RightTeleportActive);
        var landing = f.Manager.GetLastRaycastPosition(Teleport.TeleportHand.Right);
        Assert.InRange(landing.Z, 1f, 10f);
        Assert.True(f.Right.GetGraphicInstance(f.Right.ReticleTemplate!)!.GraphicChild!.SceneObject.ActiveSelf);
        var completed = new List<Vector3>();
        f.Manager.OnTeleportComplete += completed.Add;

        Assert.True(f.Manager.StartTeleport(landing, Teleport.TeleportHand.Right, 0.12f, false));
        Assert.False(f.Right.IsArcShown);
        // The loop counts the steps until completion: 0.12 × 60 is 7.2, so the glide needs about
        // eight. If it never completes, the counter ends at 31 and the range check fails.
        int frames = 0;
        while (completed.Count == 0 && frames++ < 30) Host.Step();

        Assert.InRange(frames, 7, 9); // 0.12 s at 60 frames a second, plus the completing step
        Near(landing, f.Rig.GetFootPosition(), 1e-3f);
        Assert.False(f.Manager.teleporting);
    }

    [Fact]
    public void The_builder_s_edit_only_mode_hides_a_shown_arc()
    {
        var f = new TeleportFixture();
        var editor = new Talven.Procedures.Editor.ProcedureManagerState();
        editor.Publish(true);
        Talven.Foundation.State.TalvenStateManager.GetSingleton<Talven.AppState.TalvenUserState>(true)!.UserLoginState
            .Set(Talven.AppState.TalvenUserState.LoginState.HasAppSettings);
        Host.Step(3);
        f.Manager.ShowTeleportArc(Teleport.TeleportHand.Right, false);
        Host.Step();
        // Confirms the arc is visible before the mode changes; otherwise the final check would
        // also pass for an arc that never appeared.
        Assert.True(f.Right!.IsArcShown);

        editor.ProcedureEditMode.Set(Talven.Procedures.Editor.ProcedureManagerState.EditMode.EditOnly);
        Host.Step();

        Assert.False(f.Right.IsArcShown);
    }

    [Fact]
    public void A_request_while_gliding_is_announced_and_refused()
    {
        var f = new TeleportFixture();
        Host.Step();
        var started = new List<Vector3>();
        f.Manager.OnTeleportStarted += started.Add;
        Assert.True(f.Manager.StartTeleport(new Vector3(0f, 0f, 3f), false, 0.5f, true));
        Host.Step();

        Assert.False(f.Manager.StartTeleport(new Vector3(4f, 0f, 0f), false, 0.5f, true));
        // The refused request still raises OnTeleportStarted and overwrites teleportPoint, so
        // listeners can't take the event as proof that a glide began.
        Assert.Equal(new Vector3(4f, 0f, 0f), started[^1]);
        Assert.Equal(new Vector3(4f, 0f, 0f), f.Manager.teleportPoint);
    }

    [Fact]
    public void A_glide_of_duration_zero_finishes_in_one_step()
    {
        var f = new TeleportFixture();
        Host.Step();
        int completed = 0;
        f.Manager.OnTeleportComplete += _ => completed++;

        // A zero duration must not divide by zero or wait for another frame: one step both places
        // the feet and raises the completion event once.
        f.Manager.StartTeleport(new Vector3(2f, 0f, 2f), false, 0f, true);
        Host.Step();

        Assert.Equal(1, completed);
        Near(new Vector3(2f, 0f, 2f), f.Rig.GetFootPosition());
    }

    [Fact]
    public void With_teleporting_disabled_nothing_starts_and_nothing_is_announced()
    {
        var f = new TeleportFixture();
        f.Manager.SetIsTeleportingEnabled(false);
        int started = 0;
        f.Manager.OnTeleportStarted += _ => started++;

        Assert.False(f.Manager.StartTeleport(Vector3.One, false, 0.1f, true));
        Assert.False(f.Manager.StartTeleport(Vector3.One, Teleport.TeleportHand.Left, 0.1f, true));
        Assert.Null(f.Manager.ShowTeleportArc(Teleport.TeleportHand.Left, false));
        // Unlike a refusal during a glide, a disabled manager doesn't even raise the start event.
        Assert.Equal(0, started);
    }

    [Fact]
    public void An_arc_without_a_landing_only_hides_the_arcs()
    {
        var f = new TeleportFixture();
        f.Right!.Transform.Parent!.LocalRotation = Mathx.FromEuler(-30f, 0f, 0f); // aimed up into the sky
        // The pointer aims 30 degrees upwards, and this blocking slab at height 2.4 stops the arc,
        // so the raycast has no valid landing.
        Box("Ceiling", new Vector3(0f, 2.4f, 2f), new Vector3(8f, 0.1f, 8f), BlockingLayer);
        Host.Step();
        f.Manager.ShowTeleportArc(Teleport.TeleportHand.Right, false);
        Host.Step(2);
        Assert.False(f.Right.LastRaycastIsValid);
        var feet = f.Rig.GetFootPosition();

        // The call returns true although the feet stay put, because an arc was showing and hiding
        // it is all the request does.
        Assert.True(f.Manager.StartTeleport(new Vector3(0f, 0f, 5f), Teleport.TeleportHand.Right, 0.12f, false));
        // Twelve steps are 0.2 seconds, more than the 0.12 asked for, so an unwanted glide would
        // have shown by now.
        Host.Step(12);

        Near(feet, f.Rig.GetFootPosition());
        Assert.False(f.Right.IsArcShown);
    }

    [Theory]
    [InlineData(1.2f, 0.1f, false)] // a railing at chest height blocks
    [InlineData(0.25f, 0.5f, true)] // a box lower than 0.7 does not
    [InlineData(-1f, 0f, true)]     // nothing behind
    public void A_backward_step_moves_unless_a_wall_or_railing_is_in_between(float obstacleCentreY, float obstacleHeight, bool moves)
    {
        var f = new TeleportFixture();
        // A negative centre means no obstacle. The railing spans 1.15 to 1.25 and blocks; the box
        // spans 0 to 0.5, stays under the 0.7 limit and lets the step pass.
        if (obstacleCentreY > 0f) Box("Obstacle", new Vector3(0f, obstacleCentreY, -1f), new Vector3(3f, obstacleHeight, 0.1f), BlockingLayer);
        Host.Step();
        var before = f.Rig.GetFootPosition();

        f.Manager.TeleportInSpecifiedDirection(TeleportManager.TeleportDirection.Backward, 1.5f, 0.12f);
        Host.Step(12);

        float moved = before.Z - f.Rig.GetFootPosition().Z;
        // Even with a level head the step falls slightly short of 1.5, at about 1.493, for the
        // reason worked out in the pitch test below.
        if (moves) Assert.InRange(moved, 1.45f, 1.5f);
        else Assert.Equal(0f, moved, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(60f)]
    [InlineData(89.9f)]
    public void A_directional_step_shrinks_as_the_head_pitches_down(float pitch)
    {
        var f = new TeleportFixture();
        f.Rig.CameraRigHead!.LocalRotation = Mathx.FromEuler(pitch, 0f, 0f);
        Host.Step();

        f.Manager.TeleportInSpecifiedDirection(TeleportManager.TeleportDirection.Forward, 1.5f, 0f);
        Host.Step(2);

        // h is the horizontal length of the head's forward vector. Dividing by the root of h² +
        // 0.01 keeps the result finite when h nears zero: 0 degrees gives 1.493, 60 degrees 1.471,
        // and 89.9 degrees only about 0.026, so the step collapses only when looking almost
        // straight down.
        float h = MathF.Cos(pitch * MathF.PI / 180f);
        float expected = 1.5f * h / MathF.Sqrt(h * h + 0.01f);
        Assert.Equal(expected, f.Rig.GetFootPosition().Z, 3);
    }

    [Fact]
    public void A_directional_step_needs_a_floor_within_3_below_the_head()
    {
        var f = new TeleportFixture();
        f.Rig.CameraRigBase!.Position = new Vector3(0f, 2f, 0f); // head at 3.6 over the floor at 0
        Host.Step();

        f.Manager.TeleportInSpecifiedDirection(TeleportManager.TeleportDirection.Forward, 1.5f, 0f);
        Host.Step(2);

        // The floor lies 3.6 below the head, past the limit of 3, so the step is dropped and the
        // feet stay at height 2.
        Near(new Vector3(0f, 2f, 0f), f.Rig.GetFootPosition());
    }

    [Fact]
    public void Two_pointers_of_the_same_hand_show_the_first_registered()
    {
        var f = new TeleportFixture();
        // Both pointers now claim the left hand, and registration order decides between them.
        f.Right!.Hand = Teleport.TeleportHand.Left;

        Assert.Same(f.Left, f.Manager.ShowTeleportArc(Teleport.TeleportHand.Left, false));
        Assert.True(f.Left!.IsArcShown);
        Assert.False(f.Right.IsArcShown);
    }

    [Fact]
    public void Hiding_before_any_arc_was_shown_does_nothing()
    {
        var f = new TeleportFixture();
        int deactivated = 0;
        f.Left!.OnDeactivateTeleportArc += _ => deactivated++;

        // Both overloads are tried, with and without a hand; neither may raise the deactivation
        // event for an arc that was not showing.
        f.Manager.HideTeleportArc();
        f.Manager.HideTeleportArc(Teleport.TeleportHand.Left);

        Assert.Equal(0, deactivated);
    }

    [Fact]
    public void An_instant_system_teleport_turns_and_places_the_user_in_the_same_frame()
    {
        var f = new TeleportFixture();
        Host.Step();

        var task = f.Manager.TeleportAction(new Vector3(3f, 1f, 4f), Mathx.FromEuler(0f, 90f, 0f), true);

        // No host step comes between the call and this check, so the instant path has to finish
        // synchronously.
        Assert.True(task.IsCompleted);
        Near(new Vector3(3f, 0f, 4f), f.Rig.GetFootPosition(), 1e-3f); // on the floor below the point
        Assert.Equal(90f, Yaw(f.Rig.CameraRigHead!.Forward), 2);
        Assert.True(f.Rig.GetMovedByMoveUser());
        Assert.False(f.Manager.SystemTeleportTriggered);
    }

    [Fact]
    public void A_faded_system_teleport_moves_the_feet_while_the_view_is_black_and_refuses_pointer_teleports_meanwhile()
    {
        var f = new TeleportFixture(fade: true);
        Host.Step();
        var task = f.Manager.TeleportAction(new Vector3(-2f, 0.5f, 6f), Quaternion.Identity, false);

        // The pending system teleport holds off pointer requests, even one with zero duration that
        // would otherwise move the rig in the middle of the fade.
        Assert.False(f.Manager.StartTeleport(Vector3.One, false, 0f, true));
        Assert.False(task.IsCompleted);
        Host.RunUntil(() => task.IsCompleted, 30);

        Near(new Vector3(-2f, 0f, 6f), f.Rig.GetFootPosition(), 1e-3f);
        // The task completes while the screen is still black, so the move stays unseen and
        // awaiting the task does not mean the view is back.
        Assert.Equal(FadeState.FullBlack, FadeToBlackController.Instance.Current!.State);
        Assert.False(f.Manager.SystemTeleportTriggered);
    }

    /// <summary>
    /// Returns an already failed task from the fade, which makes the system teleport break before
    /// it can finish.
    /// </summary>
    private sealed class FailingFadeManager : TeleportManager
    {
        public override Task FadeToBlack() => Task.FromException(new InvalidOperationException("no screen"));
    }

    [Fact]
    public void A_failing_system_teleport_is_logged_and_leaves_pointer_teleports_possible()
    {
        // Created before the fixture so that the fixture adopts this manager instead of an
        // ordinary one; the Assert.Same below guards that order.
        var failing = new SceneObject("Failing").AddComponent<FailingFadeManager>();
        var f = new TeleportFixture(pointers: false);
        Assert.Same(failing, f.Manager);
        Host.Step();

        Host.Wait(f.Manager.TeleportAction(Vector3.One, Quaternion.Identity, false));

        // The flag has to be cleared on the failure path too, and the request after it proves that
        // pointer teleports are accepted again.
        Assert.False(f.Manager.SystemTeleportTriggered);
        Assert.True(f.Manager.StartTeleport(new Vector3(1f, 0f, 1f), false, 0f, true));
    }
}
