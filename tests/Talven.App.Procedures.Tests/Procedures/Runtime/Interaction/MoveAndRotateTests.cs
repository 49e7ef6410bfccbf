/*
 * Plays move and rotate steps and reads from the step text whether they still wait ("0:1: {}") or
 * are done ("0:2: {}"). In the headset tests the pump is grabbed and its local pose set by hand,
 * and frames must then pass before the handler's verdict is read. In the desk tests a single grab
 * is enough and a glide does the moving. The second class tests the rotation constraint without
 * player or room: it is set up once, then reports progress and the reached flag through a callback
 * as the part turns.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Tests.Procedures.Runtime.Interaction;

/// <summary>Move and rotate steps on one offline participant, on a headset or the desk.</summary>
public sealed class MoveAndRotateTests : IDisposable
{
    private readonly OperationStep _step = new();

    public void Dispose() => _step.Dispose();

    /// <summary>
    /// The pump's local start position; destinations are this plus the signed distance along X.
    /// </summary>
    private static readonly Vector3 Rest = new(0.1f, 0f, 0f);

    /// <summary>
    /// Setting a pose does nothing until frames run, and the step text is only worth reading once
    /// the messages they caused have arrived.
    /// </summary>
    private void Frames(int n = 3)
    {
        _step.Room.Host.Step(n);
        _step.Room.Settle("frames");
    }

    /// <summary>
    /// Without a dead zone, a move of 0.3 counts with 0.05 left but not with 0.1 left. A dead zone
    /// of 0.5 is larger than the whole move and would make it ready from the start, so it is not
    /// taken as given: 0.29 still waits and 0.3 is ready.
    /// </summary>
    [Theory]
    [InlineData(0.3f, null, 0.25f, true)]
    [InlineData(0.3f, null, 0.2f, false)]
    [InlineData(0.3f, 0.5f, 0.29f, false)]
    [InlineData(0.3f, 0.5f, 0.3f, true)]
    [InlineData(-0.3f, null, -0.25f, true)]
    public void A_held_move_is_ready_within_the_dead_zone_and_glides_to_the_destination(float distance, float? deadZone, float movedTo, bool ready)
    {
        _step.Play<MoveOperationHandler>(new MoveObjectOperation { Target = "pump", Distance = distance, DeadZone = deadZone }, platform: PlatformState.Type.VR);
        // The grab comes before the pose is set, because a move counts only while the part is
        // held.
        _step.Grab();
        _step.Pump.Transform.LocalPosition = Rest + new Vector3(movedTo, 0f, 0f);
        Frames();
        if (!ready)
        {
            Assert.Equal("0:1: {}", _step.At);
            return;
        }
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 200, "the glide");
        // The end is the exact destination, not where the hand got to: a part moved by 0.25 of 0.3
        // still finishes at 0.4 on X.
        Assert.Equal(Rest + new Vector3(distance, 0f, 0f), _step.Pump.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(PlatformState.Type.VR)]
    [InlineData(PlatformState.Type.PC)]
    public void The_targets_own_highlighter_is_kept_from_drawing_during_a_move_and_draws_again_after_it(PlatformState.Type platform)
    {
        Highlighter own = null!;
        _step.Play<MoveOperationHandler>(new MoveObjectOperation { Target = "pump", Distance = 0.3f }, platform: platform,
            prepare: pump => own = pump.AddComponent<Highlighter>());
        Assert.True(own.DrawingBlocked);
        _step.Grab();
        // On the headset the part has to be carried to its end; on the desk the grab alone starts
        // the move.
        if (platform == PlatformState.Type.VR) _step.Pump.Transform.LocalPosition = Rest + new Vector3(0.3f, 0f, 0f);
        Frames();
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 200, "the move");
        Assert.False(own.DrawingBlocked);
    }

    [Fact]
    public void A_move_reached_without_holding_is_not_ready()
    {
        _step.Play<MoveOperationHandler>(new MoveObjectOperation { Target = "pump", Distance = 0.3f }, platform: PlatformState.Type.VR);
        // The part is exactly at its destination, so the missing hold is the only thing that keeps
        // the step waiting.
        _step.Pump.Transform.LocalPosition = Rest + new Vector3(0.3f, 0f, 0f);
        Frames();
        Assert.Equal("0:1: {}", _step.At);
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(-0.3f, true)]
    public void A_move_points_its_arrows_along_the_signed_distance(float distance, bool flipped)
    {
        var handler = _step.Play<MoveOperationHandler>(new MoveObjectOperation { Target = "pump", Distance = distance }, platform: PlatformState.Type.VR)!;
        // The sign of the distance only flips the arrows; a move does not switch the indicator to
        // its rotating form, whichever way it goes.
        Assert.Equal(flipped, handler.PlacementIndicator!.Flipped);
        Assert.False(handler.PlacementIndicator.RotateMode);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("transform")]
    public void On_the_desk_one_press_completes_and_a_second_of_glide_follows(string kind)
    {
        // Both handlers are used through their common base, which carries the fallback press
        // handler that the desk relies on.
        AxisOperationHandler handler = kind == "move"
            ? _step.Play<MoveOperationHandler>(new MoveObjectOperation { Target = "pump", Distance = 0.4f })!
            : _step.Play<TransformOperationHandler>(new TransformOperation { Target = "pump", Distance = 0.4f })!;
        Assert.NotNull(handler.FallbackPressOperationHandler);
        // Taken before the grab, so the measured time covers the whole way from the press to the
        // completed step.
        double pressed = Time.TimeAsDouble;
        _step.Grab();
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 1000, "the glide");
        // One second of glide, plus the frames the request and the completion take.
        Assert.InRange(Time.TimeAsDouble - pressed, 0.95, 1.5);
        Assert.Equal(Rest + new Vector3(0.4f, 0f, 0f), _step.Pump.Transform.LocalPosition);
        Assert.Null(_step.Pump.GetComponent<TransformOperationListener>());
        Assert.Null(_step.Pump.GetComponent<ObjectInteractionHelper>());
    }

    [Fact]
    public void A_held_turn_of_eighty_of_ninety_degrees_with_a_dead_zone_of_ten_is_ready()
    {
        // Ninety degrees with a dead zone of ten is ready from 80 degrees on.
        var handler = _step.Play<RotateOperationHandler>(new RotateObjectOperation { Target = "pump", Degrees = 90f, DeadZone = 10f },
            platform: PlatformState.Type.VR)!;
        Assert.True(handler.PlacementIndicator!.RotateMode);
        // Seventy degrees is short of the 80 needed, and the part is not held either.
        _step.Pump.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 70f * MathF.PI / 180f);
        Frames();
        // Turned far enough but never held: a rotate operation does not finish by itself.
        _step.Pump.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 85f * MathF.PI / 180f);
        Frames();
        Assert.Equal("0:1: {}", _step.At);
        _step.Grab();
        // Held at 86 degrees, the turn is past 80 but short of 90; the glide covers the last four
        // degrees that the final check expects.
        _step.Pump.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 86f * MathF.PI / 180f);
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 200, "the turn");
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, _step.Pump.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void On_the_desk_one_press_turns_the_part_to_its_end()
    {
        _step.Play<RotateOperationHandler>(new RotateObjectOperation { Target = "pump", Degrees = -90f, Axis = TransformOperation.TransformAxis.Y });
        _step.Grab();
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 1000, "the turn");
        // The sign stays with the angle, so a turn of -90 degrees must end on the opposite side
        // from one of +90.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, _step.Pump.Transform.LocalRotation)) > 0.9999f);
    }
}

/// <summary>The pointer-rotation constraint on its own: the clamped angle and the dead zone.</summary>
public sealed class PointerRotationConstraintTests : IDisposable
{
    private readonly Talven.Engine.Testing.EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The turn is reached from degrees minus dead zone, the limit included: 90 - 10 = 80 passes
    /// and 79 does not. A dead zone of 100 exceeds the turn and is not used as it stands, so 85
    /// fails and 86 passes. Angles are held between zero and the full turn: 120 becomes 90 and -30
    /// becomes 0. A negative turn mirrors this, with -86 beyond -85.
    /// </summary>
    [Theory]
    [InlineData(90f, 10f, 80f, 80f, true)]
    [InlineData(90f, 10f, 79f, 79f, false)]
    [InlineData(90f, 100f, 85f, 85f, false)]
    [InlineData(90f, 100f, 86f, 86f, true)]
    [InlineData(90f, 5f, 120f, 90f, true)]
    [InlineData(90f, 5f, -30f, 0f, false)]
    [InlineData(-90f, 5f, -86f, -86f, true)]
    public void The_turn_is_clamped_and_reached_near_the_angle(float degrees, float deadZone, float turnTo, float angle, bool reached)
    {
        var part = new SceneObject("valve");
        var constraint = part.AddComponent<XrKit_PointerRotationAxisConstraint>();
        (float Progress, bool Reached)? seen = null;
        // The callback overwrites seen each time, so the checks below read the latest report; if
        // none had come, reading it would fail the test.
        constraint.SetupConstraints(Quaternion.Identity, degrees, deadZone, Vector3.UnitX, false,
            (p, r) => seen = (p, r));
        // Turned in steps below half a turn each, as a hand would.
        float steps = MathF.Ceiling(MathF.Abs(turnTo) / 60f);
        // A turn to 120 degrees takes two steps of 60, and one to 79 two of 39.5. A frame runs
        // after each step so that the constraint follows the turn bit by bit. A turnTo of zero
        // would run no frame at all.
        for (int i = 1; i <= steps; i++)
        {
            part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, turnTo * i / steps * MathF.PI / 180f);
            _host.Step();
        }
        Assert.Equal(angle, constraint.CurrentAngle, 2);
        Assert.Equal(reached, seen!.Value.Reached);
        // Progress is the clamped angle's share of the whole turn, without sign: 80 of 90 degrees
        // gives 0.889. It can therefore be below 1 when the turn already counts as reached.
        Assert.Equal(MathF.Min(1f, MathF.Abs(angle) / MathF.Abs(degrees)), seen.Value.Progress, 3);
    }
}
