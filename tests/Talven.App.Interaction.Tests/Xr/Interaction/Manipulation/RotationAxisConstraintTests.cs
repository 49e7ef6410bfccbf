/*
 * Checks the constraint that turns an object about one axis by following a pointer's rotation, and
 * holds the fixture that the neighbouring manipulation tests use too. The pure helpers Progress
 * and SignedAngleAbout are tested directly. The rest goes through SetupConstraints, then
 * SetActivePointer, then ApplyConstraint for each small pointer turn, with Start and Turn wrapping
 * those calls. On a PC the constraint follows the proposed pose instead of a pointer.
 */
using System.Numerics;
using Talven.App.Startup;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Tests.Xr.Interaction.Manipulation;

/// <summary>
/// Owns the engine host for one test and sets the platform on it. The host is a field initialiser,
/// so it exists before the constructor body creates its first scene object.
/// </summary>
public sealed class ManipulationFixture : IDisposable
{
    public readonly EngineTestHost Host = new();

    public ManipulationFixture(PlatformState.Type platform)
    {
        var setup = new SceneObject("Setup");
        // The object stays inactive until Configure has run, so it is activated with the platform
        // already chosen.
        setup.SetActive(false);
        setup.AddComponent<PlatformSpecificSetup>().Configure(platform);
        setup.SetActive(true);
    }

    /// <summary>
    /// Without a hand the pointer's Controller is left unset, which tests use for a pointer of no
    /// known handedness.
    /// </summary>
    public static XrKit_SpherePointer_TalvenSubclass Pointer(Handedness? hand = null)
    {
        var pointer = new SceneObject("pointer").AddComponent<XrKit_SpherePointer_TalvenSubclass>();
        if (hand is { } h) pointer.Controller = new TestController(h);
        return pointer;
    }

    public void Dispose() => Host.Dispose();

    private sealed class TestController : BaseController
    {
        public TestController(Handedness handedness) : base(handedness, SupportedControllerType.GenericController) { }

        protected override void UpdateController() { }
    }
}

public class RotationAxisConstraintTests : IDisposable
{
    private readonly ManipulationFixture _f = new(PlatformState.Type.VR);
    private readonly SceneObject _target = new("target");
    private readonly XrKit_PointerRotationAxisConstraint _constraint;
    private readonly XrKit_SpherePointer_TalvenSubclass _pointer = ManipulationFixture.Pointer();
    private (float Progress, bool Complete) _last;

    public RotationAxisConstraintTests() => _constraint = _target.AddComponent<XrKit_PointerRotationAxisConstraint>();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A task of 90 with a dead zone of 5 is complete from 85. A zone of 100 is larger than the
    /// task and would complete it at once, so five percent of 90, or 4.5, is used and the limit
    /// becomes 85.5. Negative tasks mirror this.
    /// </summary>
    [Theory]
    [InlineData(90f, 5f, 85f, true)]
    [InlineData(90f, 5f, 84.9f, false)]
    [InlineData(90f, 100f, 85.5f, true)]
    [InlineData(90f, 100f, 85.4f, false)]
    [InlineData(-90f, 5f, -85f, true)]
    public void Completion_allows_the_dead_zone_or_five_percent_when_the_zone_is_larger(float task, float deadZone, float angle, bool complete)
    {
        Assert.Equal(complete, XrKit_PointerRotationAxisConstraint.Progress(angle, task, deadZone).Complete);
    }

    [Fact]
    public void A_task_of_no_degrees_is_complete_at_full_progress()
    {
        // Dividing the angle by the task would be zero by zero here, so this case needs an answer
        // of its own.
        Assert.Equal((1f, true), XrKit_PointerRotationAxisConstraint.Progress(0f, 0f, 5f));
    }

    [Fact]
    public void The_angle_about_an_axis_is_the_same_on_every_call()
    {
        // The 10 degree tilt about X makes this more than a plain turn about Y. The later calls
        // are compared exactly with the first, so any state kept between calls would show.
        var delta = Mathx.AngleAxis(30f, Vector3.UnitY) * Mathx.AngleAxis(10f, Vector3.UnitX);
        var first = XrKit_PointerRotationAxisConstraint.SignedAngleAbout(delta, Vector3.UnitY);

        for (int i = 0; i < 5; i++) Assert.Equal(first, XrKit_PointerRotationAxisConstraint.SignedAngleAbout(delta, Vector3.UnitY));
        Assert.Equal(-45f, XrKit_PointerRotationAxisConstraint.SignedAngleAbout(Mathx.AngleAxis(-45f, Vector3.UnitZ), Vector3.UnitZ), 3);
    }

    [Fact]
    public void Turning_past_the_end_and_back_moves_only_once_the_overshoot_is_undone()
    {
        Start(90f);
        // The pointer's total turn runs 120, 100, 85 while the angle is held to at most 90. The
        // turn of -20 therefore only eats overshoot, and the turn of -15 brings the angle down to
        // 85.
        Turn(120f);
        Assert.Equal(90f, _constraint.CurrentAngle, 3);
        Turn(-20f);
        Assert.Equal(90f, _constraint.CurrentAngle, 3);
        Turn(-15f);
        Assert.Equal(85f, _constraint.CurrentAngle, 3);
        AssertTurn(85f);

        // A second interaction continues from the clamped angle, not from the first one's overshoot.
        _constraint.InteractionStopped();
        _constraint.SetActivePointer(_pointer);
        Turn(-10f);
        Assert.Equal(75f, _constraint.CurrentAngle, 3);
    }

    [Fact]
    public void A_negative_task_accepts_turns_between_it_and_zero_only()
    {
        Start(-90f);
        // This turn leaves the allowed range of -90 to 0 by 40 degrees, so the object stays at 0.
        // The following -40 only undoes that, and the last -60 counts in full.
        Turn(40f);
        AssertTurn(0f);
        Turn(-40f);
        Turn(-60f);
        AssertTurn(-60f);
    }

    [Fact]
    public void Progress_is_reported_every_frame_and_follows_turns_made_by_others()
    {
        Start(90f);
        _constraint.InteractionStopped();
        // With the interaction stopped, the rotation is written straight to the transform. The
        // host step must report it from there: 45 of 90 degrees is 0.5, and 88 lies inside the
        // dead zone of 5.
        _target.Transform.LocalRotation = Mathx.AngleAxis(45f, Vector3.UnitY);
        _f.Host.Step();
        Assert.Equal((0.5f, false), (MathF.Round(_last.Progress, 3), _last.Complete));
        _target.Transform.LocalRotation = Mathx.AngleAxis(88f, Vector3.UnitY);
        _f.Host.Step();
        Assert.True(_last.Complete);
    }

    [Theory]
    [InlineData(TransformOperation.TransformAxis.Z)]
    [InlineData((TransformOperation.TransformAxis)7)]
    public void Z_and_unknown_axes_turn_about_the_local_forward_axis(TransformOperation.TransformAxis axis)
    {
        _constraint.SetupConstraints(Quaternion.Identity, 90f, 5f, TransformOperation.LocalAxis(axis), false, null);
        _constraint.SetActivePointer(_pointer);
        // The pointer turns after it became active, so the 30 degrees are a change since the grab
        // and not its starting rotation.
        _pointer.Transform.Rotation = Mathx.AngleAxis(30f, Vector3.UnitZ);
        var pose = TransformValue.Of(_target.Transform);
        _constraint.ApplyConstraint(ref pose);

        Assert.Equal(30f, XrKit_PointerRotationAxisConstraint.SignedAngleAbout(_target.Transform.LocalRotation, Vector3.UnitZ), 3);
    }

    /// <summary>
    /// Sets up a turn about Y with a dead zone of 5 and keeps the latest progress report in _last.
    /// The pointer is made active last, once the limits are in place.
    /// </summary>
    private void Start(float degrees)
    {
        _constraint.SetupConstraints(Quaternion.Identity, degrees, 5f, Vector3.UnitY, false, (p, c) => _last = (p, c));
        _constraint.SetActivePointer(_pointer);
    }

    // Turns the pointer about world up in steps small enough to read unambiguously.
    private void Turn(float degrees)
    {
        // A turn of 120 becomes 12 steps of 10, and -15 becomes 2 steps of -7.5, so no step
        // exceeds 10 degrees.
        int steps = (int)MathF.Ceiling(MathF.Abs(degrees) / 10f);
        for (int i = 0; i < steps; i++)
        {
            _pointer.Transform.Rotation = Mathx.AngleAxis(degrees / steps, Vector3.UnitY) * _pointer.Transform.Rotation;
            var pose = TransformValue.Of(_target.Transform);
            _constraint.ApplyConstraint(ref pose);
            // The constraint writes the target's rotation itself, and the pose handed back must
            // agree with it after each step.
            Assert.Equal(_target.Transform.Rotation, pose.Rotation);
        }
    }

    private void AssertTurn(float degrees) =>
        Assert.Equal(degrees, XrKit_PointerRotationAxisConstraint.SignedAngleAbout(_target.Transform.LocalRotation, Vector3.UnitY), 2);
}

public class RotationAxisConstraintDesktopTests : IDisposable
{
    private readonly ManipulationFixture _f = new(PlatformState.Type.PC);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Off_headsets_the_proposed_rotation_applies_relative_to_the_start()
    {
        var target = new SceneObject("target");
        var constraint = target.AddComponent<XrKit_PointerRotationAxisConstraint>();
        // A tilted start makes the order of multiplication matter; from an identity start the
        // expected rotation would simply equal the proposal.
        var start = Mathx.AngleAxis(10f, Vector3.UnitX);
        constraint.SetupConstraints(start, 90f, 5f, Vector3.UnitY, false, null);
        var proposal = new TransformValue(Vector3.One, Mathx.AngleAxis(40f, Vector3.UnitY), Vector3.One);

        constraint.ApplyConstraint(ref proposal);

        // The turn from the start to the proposal is the proposal times the inverse of the start,
        // and it is applied on the right of the start.
        var expected = start * (Mathx.AngleAxis(40f, Vector3.UnitY) * Quaternion.Inverse(start));
        Assert.True(Quaternion.Dot(expected, target.Transform.LocalRotation) > 0.9999f);
        Assert.Equal(Vector3.One, proposal.Position);
    }
}
