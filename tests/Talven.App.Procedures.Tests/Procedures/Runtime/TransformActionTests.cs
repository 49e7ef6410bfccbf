/*
 * Checks that configuration actions move, turn, scale, reparent, show and hide scene objects, both
 * when animated and when executed silently. Most tests register a target with ActionFixture,
 * invoke an action on it and step the fixture's host frame by frame, comparing the pose with the
 * one computed from After and TransformController.Ease. The handler's CompletedTask tells when an
 * action is over and Outcome reads its result. SilentExecute applies the action without a handler
 * and returns null on success or an error text.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;

namespace Talven.Tests.Procedures.Runtime;

public sealed class TransformActionTests : IDisposable
{
    private readonly ActionFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Length of one host frame in seconds; the expected positions hold only while the host steps
    /// at 60 frames a second.
    /// </summary>
    private const float Frame = 1f / 60f;

    // The animation takes its first frame's step as it starts, so N frames later it has run N + 1.
    private static float After(int frames) => (frames + 1) * Frame;

    /// <summary>
    /// Compares by distance, so the tolerance bounds the combined error of the three axes, not that
    /// of each axis.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, was {actual}");

    /// <summary>
    /// Turn about the Y axis in degrees, relative to the parent.
    /// </summary>
    private static float Yaw(Transform t) => t.LocalEulerAngles.Y;

    // Frames until done for a 0.75 s pass at 60 frames a second.
    [Theory]
    [InlineData(null, null, 45, true)]      // unset: 0.75 s eased
    [InlineData(2f, null, 120, true)]
    [InlineData(null, false, 45, false)]    // not smooth: linear
    public void A_once_animation_takes_its_duration_and_eases_unless_told_not_to(float? duration, bool? smooth, int frames, bool eased)
    {
        var cube = _f.Target("Cube");
        var task = _f.Invoke(new TransformConfigurationAction { Target = "Cube", Position = new Vector3(1, 0, 0), Duration = duration, Smooth = smooth }).CompletedTask!;

        // Integer division makes this 11 frames for 45, so After gives 12/60 = 0.2 s, a fraction
        // of 0.267 of 0.75 s. For 120 frames it is 30, giving 31/60 s of 2 s, about 0.258.
        _f.Host.Step(frames / 4);
        float quarter = After(frames / 4) / (duration ?? 0.75f);
        float expected = eased ? TransformController.Ease(quarter) : quarter;
        Assert.Equal(expected, cube.Transform.LocalPosition.X, 2);
        Assert.False(task.IsCompleted);
        // The three spare frames absorb rounding at the end of the pass while still failing an
        // animation that runs clearly too long.
        _f.Host.RunUntil(() => task.IsCompleted, frames + 3);
        Assert.True(ActionFixture.Outcome(task));
        Near(new Vector3(1, 0, 0), cube.Transform.LocalPosition);
        // The controller is a component added for the run and must take itself off the object once
        // the pass is over.
        Assert.Null(cube.GetComponent<TransformController>());
    }

    [Fact]
    public void Loop_plays_linearly_even_when_smooth_and_ending_it_leaves_the_target()
    {
        var cube = _f.Target("Cube");
        var handler = _f.Invoke(new TransformConfigurationAction { Target = "Cube", Position = new Vector3(1, 0, 0), Mode = ConfigurationAction.WrapMode.Loop, Smooth = true, Duration = 1f });
        _f.Host.Step(15);
        // 16/60 s of a 1 s pass puts the cube at 0.267 with no easing, although Smooth is set.
        Assert.Equal(After(15), cube.Transform.LocalPosition.X, 3);
        // Sixty frames are exactly one pass, so the cube must be back at the same point of the
        // next pass; the check is one digit looser for the time summed up.
        _f.Host.Step(60);
        Assert.Equal(After(15), cube.Transform.LocalPosition.X, 2); // started again from the start
        Assert.False(handler.CompletedTask!.IsCompleted);

        // The true flag ends the loop. The progress of 0.2 does not set the pose: the cube lands
        // on the full target.
        handler.UpdateProgress(0.2f, true);
        Near(new Vector3(1, 0, 0), cube.Transform.LocalPosition);
        Assert.True(ActionFixture.Outcome(handler));
    }

    [Fact]
    public void PingPong_reverses_after_each_pass_and_ends_at_the_target_even_going_back()
    {
        var cube = _f.Target("Cube");
        _f.Invoke(new TransformConfigurationAction { Target = "Cube", Position = new Vector3(1, 0, 0), Mode = ConfigurationAction.WrapMode.PingPong, Duration = 1f });
        // After 75 frames the animation has run 76/60 s: one pass of 1 s out and 0.267 s of the
        // way back. The eased part of the way back is therefore subtracted from 1.
        _f.Host.Step(60 + 15);
        float back = 1f - TransformController.Ease(After(15));
        Assert.Equal(back, cube.Transform.LocalPosition.X, 2);

        // The cube is on its way to the start here, yet ending must place it at the target, not at
        // the end of the current pass.
        cube.GetComponent<TransformController>()!.End(true);
        Near(new Vector3(1, 0, 0), cube.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(false, 2f, 1f, 1f)]  // absolute
    [InlineData(true, 2f, 1f, 3f)]   // relative adds: 2 + 1
    public void Scale_is_set_or_added(bool relative, float start, float scale, float expected)
    {
        var cube = _f.Target("Cube");
        cube.Transform.LocalScale = new Vector3(start);
        // Silent execution at progress 1 sets the final scale within the call, so no frame is
        // stepped before the check.
        var error = new TransformConfigurationAction { Target = "Cube", Scale = new Vector3(scale), IsRelativeScale = relative }.SilentExecute(_f.Player, 1f);
        Assert.Null(error);
        Near(new Vector3(expected), cube.Transform.LocalScale);
    }

    /// <summary>
    /// Componentwise the yaw goes from 350 to 10 by -340 degrees, so halfway is 350 - 170 = 180.
    /// The shortest way is +20 degrees, and halfway is 360, which is 0.
    /// </summary>
    [Theory]
    [InlineData(false, 180f)]  // componentwise: 350 back to 10 passes 180
    [InlineData(true, 0f)]     // shortest: 350 forward to 10 passes 0
    public void From_350_to_10_turns_the_long_way_back_unless_shortest(bool shortest, float halfway)
    {
        var cube = _f.Target("Cube");
        cube.Transform.LocalEulerAngles = new Vector3(0, 350, 0);
        // The pose data is built directly, without an animation, so that LerpTo can be asked for
        // exact fractions.
        var info = new TransformController.TransformInfo(_f.Player,
            new TransformConfigurationAction { Rotation = new Vector3(0, 10, 0), IsShortestDistanceRotation = shortest }, null, cube.Transform);

        info.LerpTo(0.5f, false);
        // The added 0.01 carries a yaw just below 360 over the wrap, so that it reads as about 0
        // and not as about 360.
        Assert.Equal(halfway, Mathx.WrapDegrees(Yaw(cube.Transform) + 0.01f), 0);
        info.LerpTo(1f, false);
        Assert.Equal(10f, Yaw(cube.Transform), 1);
    }

    [Fact]
    public void Quick_autoplay_jumps_to_the_target_and_completes_at_once()
    {
        var cube = _f.Target("Cube");
        _f.Player.IsAutoPlaying = ProcedurePlayer.AutoPlayMode.Quick;
        var handler = _f.Invoke(new TransformConfigurationAction { Target = "Cube", Position = new Vector3(0, 2, 0), Duration = 5f });
        // Nothing has stepped the host since Invoke, so the 5 s duration must have been skipped
        // within the call itself.
        Assert.True(handler.CompletedTask!.IsCompletedSuccessfully);
        Near(new Vector3(0, 2, 0), cube.Transform.LocalPosition);
    }

    [Fact]
    public void A_missing_target_completes_with_true()
    {
        // No object of this name was registered. The action still ends with true, so whoever
        // awaits it is not held up or told of a failure.
        var handler = _f.Invoke(new TransformConfigurationAction { Target = "Nothing", Position = Vector3.One });
        Assert.True(ActionFixture.Outcome(handler));
    }

    [Fact]
    public void A_new_action_on_the_object_first_finishes_the_running_one()
    {
        var cube = _f.Target("Cube");
        var first = _f.Invoke(new TransformConfigurationAction { Target = "Cube", Position = new Vector3(1, 0, 0) });
        // The default pass takes 45 frames, so after five the first action is still on its way
        // when the second one arrives.
        _f.Host.Step(5);
        var second = _f.Invoke(new TransformConfigurationAction { Target = "Cube", Scale = new Vector3(2) });
        // Checked before another frame runs: the second Invoke itself must complete the first
        // action and put the cube at its target, otherwise the move would stay cut off partway.
        Assert.True(ActionFixture.Outcome(first));
        Near(new Vector3(1, 0, 0), cube.Transform.LocalPosition);
        _f.Host.RunUntil(() => second.CompletedTask!.IsCompleted, 60);
        Near(new Vector3(2), cube.Transform.LocalScale);
    }

    [Fact]
    public void Progress_drives_the_pose_and_a_fire_value_starts_the_animation_once()
    {
        var cube = _f.Target("Cube");
        var driven = _f.Invoke(new TransformConfigurationAction { Target = "Cube", Position = new Vector3(4, 0, 0) }, useProgress: true);
        // A quarter of the way to 4 is exactly 1, so the progress value is used as the fraction
        // without easing.
        driven.UpdateProgress(0.25f, false);
        Assert.Equal(1f, cube.Transform.LocalPosition.X, 3);
        // A second of frames changes nothing, which shows that the pose follows progress here and
        // not time.
        _f.Host.Step(60);
        Assert.Equal(1f, cube.Transform.LocalPosition.X, 3);
        // The true flag completes the action although progress has only reached 0.5.
        driven.UpdateProgress(0.5f, true);
        Assert.True(ActionFixture.Outcome(driven));

        var other = _f.Target("Other");
        var fired = _f.Invoke(new TransformConfigurationAction { Target = "Other", Position = new Vector3(0, 1, 0), OnProgressFireValue = 0.5f }, useProgress: true);
        // 0.4 lies below the fire value of 0.5, so the object must not move even after 60 frames.
        // The step to 0.6 passes it and starts an animation that then runs on time, with no
        // further progress calls.
        fired.UpdateProgress(0.4f, false);
        _f.Host.Step(60);
        Assert.Equal(0f, other.Transform.LocalPosition.Y);
        fired.UpdateProgress(0.6f, false);
        _f.Host.RunUntil(() => fired.CompletedTask!.IsCompleted, 60);
        Near(new Vector3(0, 1, 0), other.Transform.LocalPosition);
    }

    [Fact]
    public void To_original_position_goes_back_to_the_start_pose_plus_offsets_and_without_one_stays()
    {
        var cube = _f.Target("Cube");
        // Moved after registration, so its current position differs from its start pose. The
        // target is that start pose at the origin plus the offset (0, 1, 0), not (5, 6, 5).
        cube.Transform.LocalPosition = new Vector3(5, 5, 5);
        Assert.Null(new TransformConfigurationAction { Target = "Cube", ToOriginalPosition = true, Position = new Vector3(0, 1, 0) }.SilentExecute(_f.Player, 1f));
        Near(new Vector3(0, 1, 0), cube.Transform.LocalPosition);

        // Created without the fixture, so there is no start pose to return to. The action must
        // then keep position and parent as they are.
        var loose = new SceneObject("Loose");
        loose.Transform.LocalPosition = new Vector3(3, 0, 0);
        var info = new TransformController.TransformInfo(_f.Player, new TransformConfigurationAction { ToOriginalPosition = true }, null, loose.Transform);
        info.LerpTo(1f, false);
        Near(new Vector3(3, 0, 0), loose.Transform.LocalPosition);
        Assert.Null(loose.Transform.Parent);
    }

    [Fact]
    public void Silent_execution_reparents_and_reports_a_missing_parent()
    {
        var cube = _f.Target("Cube");
        var holder = _f.Target("Holder");
        holder.Transform.LocalPosition = new Vector3(0, 0, 10);
        Assert.Null(new TransformConfigurationAction { Target = "Cube", Parent = "Holder" }.SilentExecute(_f.Player, 1f));
        Assert.Same(holder.Transform, cube.Transform.Parent);
        // Reparenting keeps the world position: the cube stays at the origin, which is -10 along Z
        // as seen from a holder at +10.
        Near(new Vector3(0, 0, -10), cube.Transform.LocalPosition);

        // The trailing space belongs to the expected message.
        Assert.Equal("TransformConfigurationAction Parent Gone not valid ",
            new TransformConfigurationAction { Target = "Cube", Parent = "Gone" }.SilentExecute(_f.Player, 1f));
        Assert.Equal("Target not valid", new TransformConfigurationAction { Target = "Gone" }.SilentExecute(_f.Player, 1f));
    }

    /// <summary>
    /// The columns are the active flag before and after, and the renderer state for Show and Hide.
    /// Enable and Disable change the flag and leave renderers alone; Show and Hide do the reverse.
    /// </summary>
    [Theory]
    [InlineData(VisibilityConfigurationAction.VisibilityStyle.Enable, false, true, true)]
    [InlineData(VisibilityConfigurationAction.VisibilityStyle.Disable, true, false, true)]
    [InlineData(VisibilityConfigurationAction.VisibilityStyle.Show, false, false, true)]  // renderers on, object stays inactive
    [InlineData(VisibilityConfigurationAction.VisibilityStyle.Hide, true, true, false)]
    public void Visibility_styles(VisibilityConfigurationAction.VisibilityStyle style, bool activeBefore, bool activeAfter, bool renderersAfter)
    {
        var cube = _f.Target("Cube");
        var child = Primitives.Create(PrimitiveType.Sphere);
        child.Transform.SetParent(cube.Transform, false);
        // An inactive child makes sure that renderers on inactive objects are reached too, which
        // is why the searches below pass true.
        child.SetActive(false);
        // Renderers start at the opposite of the column's value, so a change is visible. For
        // Enable and Disable the same opposite value must still be there afterwards.
        foreach (var r in cube.GetComponentsInChildren<Renderer>(true)) r.Enabled = !renderersAfter;
        cube.SetActive(activeBefore);

        var handler = _f.Invoke(new VisibilityConfigurationAction { Target = "Cube", Style = style });

        Assert.True(ActionFixture.Outcome(handler));
        Assert.Equal(activeAfter, cube.ActiveSelf);
        bool renderersTouched = style is VisibilityConfigurationAction.VisibilityStyle.Show or VisibilityConfigurationAction.VisibilityStyle.Hide;
        Assert.All(cube.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(renderersTouched ? renderersAfter : !renderersAfter, r.Enabled));
    }

    [Fact]
    public void Visibility_with_a_missing_target_completes_and_silently_reports_it()
    {
        // The two ways differ on a missing target: the invoked action completes with true, while
        // silent execution returns the reason as text.
        Assert.True(ActionFixture.Outcome(_f.Invoke(new VisibilityConfigurationAction { Target = "Gone" })));
        Assert.Equal("Could not find gameobject Gone", new VisibilityConfigurationAction { Target = "Gone" }.SilentExecute(_f.Player, 1f));
    }

    [Fact]
    public void The_panel_transform_places_only_the_values_given_and_silently_records_the_pose()
    {
        // The panel is found through the player's viewer, so this test wires its own viewer,
        // player and panel instead of using the fixture's player.
        var viewer = new SceneObject("Viewer").AddComponent<ProcedureViewer>();
        var player = viewer.SceneObject.AddComponent<ProcedurePlayer>();
        player.viewer = viewer;
        var panel = new SceneObject("Panel").AddComponent<ProcedureUI>();
        panel._canvasObject = panel.SceneObject;
        panel.Transform.SetParent(viewer.Transform, false);
        panel.Transform.LocalPosition = new Vector3(0, 1, 0);

        // Position is left unset, so the panel must keep (0, 1, 0) while it turns.
        var action = new ProcedurePanelTransformConfigurationAction { Rotation = new Vector3(0, 90, 0) };
        Assert.Null(action.GetActionHandler(out var handler));
        handler!.Invoke(player, default);
        Assert.True(ActionFixture.Outcome(handler));
        Near(new Vector3(0, 1, 0), panel.Transform.LocalPosition);
        Assert.Equal(90f, Yaw(panel.Transform), 1);

        var move = new ProcedurePanelTransformConfigurationAction { Position = new Vector3(2, 0, 0) };
        Assert.Null(move.SilentExecute(player, 1f));
        Near(new Vector3(2, 0, 0), panel.Transform.LocalPosition);
        // The silent move stored the pose it found in the player's history. Rolling back restores
        // (0, 1, 0), which had been in place before the move to (2, 0, 0).
        player.History.GetActionRecord(move, false)!.Rollback();
        Near(new Vector3(0, 1, 0), panel.Transform.LocalPosition);

        // The same action on the fixture's player, which was not wired to this panel, reports the
        // missing target as text.
        Assert.Equal("Target not valid", move.SilentExecute(_f.Player, 1f));
    }

    [Fact]
    public void The_rotation_controller_keeps_its_direction_beyond_half_a_turn()
    {
        var cube = _f.Target("Cube");
        var target = Mathx.AngleAxis(270f, Vector3.UnitY);
        bool done = false;
        // As an orientation, 270 degrees about Y equals -90, so the angle is passed beside the
        // rotation to carry the direction. Interpolating the rotation alone could take the short
        // way back.
        RotationController.Setup(cube, null, target, Vector3.UnitY, 270f, new TransformConfigurationAction { Duration = 1f }, _f.Player, default, () => done = true);

        _f.Host.Step(40); // eased two thirds: 200 degrees
        Assert.Equal(TransformController.Ease(After(40)) * 270f, Yaw(cube.Transform), 0); // past 180 the same way round, not back through 0
        // The pass lasts 60 frames and 40 have gone, so 70 more leave ample room for the callback.
        _f.Host.RunUntil(() => done, 70);
        Assert.Equal(270f, Yaw(cube.Transform), 1);
        Assert.Null(cube.GetComponent<RotationController>());
    }
}
