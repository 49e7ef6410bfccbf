/*
 * Plays a PressOperation as the middle step of a short procedure and checks when it completes, how
 * a hold is timed and how the target moves. OperationStep sets up the player and the "pump" and
 * raises grabs and releases straight through the manipulator's events, so no hand is simulated.
 * Progress is read from its At text: "0:1: {}" while the press is pending and "0:2: {}" once the
 * procedure has moved on.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Runtime;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Runtime.Interaction;

/// <summary>A press step on one offline participant.</summary>
public sealed class PressOperationTests : IDisposable
{
    private readonly OperationStep _step = new();

    public void Dispose() => _step.Dispose();

    /// <summary>
    /// Waits on the engine clock rather than a number of frames. It ends on the first check at or
    /// past the given time, so slightly more may elapse.
    /// </summary>
    private void RunFor(double seconds)
    {
        double from = Time.TimeAsDouble;
        _step.Room.Host.RunUntil(() => Time.TimeAsDouble - from >= seconds, 1000, seconds + " s");
        _step.Room.Settle("after " + seconds + " s");
    }

    /// <summary>
    /// With no Duration the start of the grab completes the step, with no release needed. The
    /// interaction helper is then gone from the pump, but the animation helper stays.
    /// </summary>
    [Fact]
    public void A_press_without_a_duration_is_ready_at_once()
    {
        _step.Play<PressOperationHandler>(new PressOperation { Target = "pump" });
        _step.Grab();
        _step.Room.Settle("the press");
        Assert.Equal("0:2: {}", _step.At);
        Assert.Null(_step.Pump.GetComponent<ObjectInteractionHelper>());
        Assert.NotNull(_step.Pump.GetComponent<PressAnimationHelper>());
    }

    [Fact]
    public void A_hold_of_two_seconds_released_at_one_and_a_half_withdraws_and_one_held_past_two_is_ready()
    {
        var handler = _step.Play<PressOperationHandler>(new PressOperation { Target = "pump", Duration = 2f })!;
        _step.Grab();
        Assert.True(handler.Highlighter!.ProgressShown);
        RunFor(1.5);
        // 1.5 of 2 seconds is 0.75, with a margin for the frame on which the wait ends.
        Assert.InRange(handler.Highlighter.ProgressFill, 0.7f, 0.8f);
        _step.Release();
        Assert.False(handler.Highlighter.ProgressShown);
        Assert.False(handler.Holding);
        Assert.Equal("0:1: {}", _step.At);
        _step.Grab();
        RunFor(2.1);
        Assert.Equal("0:2: {}", _step.At);
    }

    /// <summary>
    /// The 10 second duration is far longer than the 0.7 seconds played, so the operation cannot
    /// complete and disturb the movement.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.2f)]
    [InlineData(true, false, 0f)]
    [InlineData(false, true, 0f)]
    public void The_target_travels_only_with_both_axis_and_distance_and_springs_back_after_the_press(bool axis, bool distance, float travel)
    {
        var rest = new Vector3(0.1f, 0f, 0f);
        var handler = _step.Play<PressOperationHandler>(new PressOperation
        {
            Target = "pump", Duration = 10f, Axis = axis ? Vector3.UnitY : null, Distance = distance ? 0.2f : null,
        })!;
        _step.Grab();
        // A release during the press waits for it: first the pressed position, then back.
        RunFor(0.1);
        _step.Release();
        float highest = float.MinValue;
        double from = Time.TimeAsDouble;
        // The peak is sampled on each check, because by the end of the 0.6 seconds the target is
        // already back at rest.
        _step.Room.Host.RunUntil(() =>
        {
            highest = MathF.Max(highest, _step.Pump.Transform.LocalPosition.Y);
            return Time.TimeAsDouble - from >= 0.6;
        }, 1000, "press and release");
        Assert.Equal(rest.Y + travel, highest, 2);
        Assert.Equal(rest, _step.Pump.Transform.LocalPosition);
        Assert.NotNull(handler);
    }

    [Fact]
    public void An_unset_press_type_takes_a_select_or_a_touch()
    {
        _step.Play<PressOperationHandler>(new PressOperation { Target = "pump" });
        Assert.Equal(new uint[] { 7 }, _step.Manipulator.IgnoreInputActions.Select(a => a.Id));
    }

    /// <summary>
    /// A grabbable pump has a highlighter of its own besides the operation's. It is blocked as soon
    /// as the step is reached, before any grab, and freed on completion.
    /// </summary>
    [Fact]
    public void The_targets_own_highlighter_is_kept_from_drawing_during_the_press_and_draws_again_after_it()
    {
        _step.Play<PressOperationHandler>(new PressOperation { Target = "pump" }, grabbable: true);
        var own = _step.Pump.GetComponent<GrabbableController>()!.Highlighter!;
        Assert.True(own.DrawingBlocked);
        _step.Grab();
        _step.Room.Settle("the press");
        Assert.Equal("0:2: {}", _step.At);
        Assert.False(own.DrawingBlocked);
    }

    /// <summary>
    /// Only "pump" is registered with the player, so "ghost" cannot be found. The capture opens
    /// before Play because the error is logged while the step is being entered.
    /// </summary>
    [Fact]
    public void A_missing_target_logs_and_finishes_so_the_step_goes_on()
    {
        using var log = new LogCapture(reset: false);
        _step.Play<PressOperationHandler>(new PressOperation { Target = "ghost" });
        Assert.Contains("[PressOperationHandler] Failed to find target ghost", log.Errors);
        Assert.Equal("0:2: {}", _step.At);
    }

    /// <summary>
    /// Built with the two callbacks and never played, the handler needs neither a target in the
    /// scene nor a pointer: the start calls finish at once and the end calls cancel.
    /// </summary>
    [Fact]
    public void As_the_one_press_form_of_another_operation_a_press_only_calls_it_back()
    {
        var calls = new List<string>();
        var handler = new PressOperationHandler(new PressOperation { Target = "pump" }, () => calls.Add("finish"), () => calls.Add("cancel"));
        handler.OnManipulationStarted(null);
        handler.OnManipulationEnded(false);
        Assert.Equal(new[] { "finish", "cancel" }, calls);
    }
}
