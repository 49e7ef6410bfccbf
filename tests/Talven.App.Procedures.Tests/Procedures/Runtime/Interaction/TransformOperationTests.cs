/*
 * Exercises the transform operation at two levels. The handler tests play a step through the
 * shared OperationStep fixture, then move the pump or name a target that cannot be used, and read
 * the result from the step position, the part's pose, the indicator or the error log. The listener
 * tests leave the player out: they put a TransformOperationListener on a bare part and advance an
 * engine host by one frame per case. The recording action and its handler act as a probe, since
 * the handler appends to a list on the action that the test reads once the glide is over.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Runtime.Interaction;

/// <summary>An action that records the progress it is driven with.</summary>
public sealed class RecordingProgressAction : ConfigurationAction
{
    /// <summary>
    /// Filled by the handler in call order, so the first entry is the progress at completion and
    /// the last one is the end of the glide.
    /// </summary>
    public readonly List<(float Progress, bool Instantly)> Seen = new();

    public override ConfigurationActionType Type => ConfigurationActionType.Transform;

    public override bool CanProgress => true;

    public override bool HasLoop() => false;

    /// <summary>
    /// The handler is named by type and takes this action in its constructor, which is how both
    /// sides come to share one Seen list.
    /// </summary>
    public override Type GetHandler() => typeof(RecordingProgressHandler);
}

public sealed class RecordingProgressHandler(RecordingProgressAction action) : BaseConfigurationActionHandler(action)
{
    /// <summary>
    /// Finishes at once and records nothing, so an entry in Seen can only come from UpdateProgress.
    /// </summary>
    protected override Task InvokeAction(ProcedurePlayer player) => Task.CompletedTask;

    public override void UpdateProgress(float progress, bool completeInstantly) => action.Seen.Add((progress, completeInstantly));
}

/// <summary>A transform step on one offline participant, on the desk or on a headset.</summary>
public sealed class TransformOperationTests : IDisposable
{
    private readonly OperationStep _step = new();

    public void Dispose() => _step.Dispose();

    /// <summary>
    /// Must equal the pump's starting local position in the fixture, because both the move and the
    /// expected end pose are offsets from it.
    /// </summary>
    private static readonly Vector3 Rest = new(0.1f, 0f, 0f);

    [Fact]
    public void Completed_at_eighty_percent_the_glide_carries_the_progress_actions_to_the_end()
    {
        var action = new RecordingProgressAction();
        var handler = _step.Play<TransformOperationHandler>(new TransformOperation
        {
            Target = "pump", Distance = 1f, DeadZone = 0.2f, OnProgressActions = new() { action },
        }, platform: PlatformState.Type.VR)!;
        // With a distance of 1 and a dead zone of 0.2, completion starts at 0.8. The part is put
        // on that edge, leaving the last 0.2 to the glide.
        _step.Pump.Transform.LocalPosition = Rest + new Vector3(0.8f, 0f, 0f);
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 1000, "the glide");
        Assert.Equal(0.8f, action.Seen[0].Progress, 3);
        Assert.False(action.Seen[0].Instantly);
        // The closing update has to be exactly 1 and flagged as instant, while the first one was
        // not instant.
        Assert.Equal((1f, true), action.Seen[^1]);
        // Pairs each update with its successor to show that progress does not run backwards; 1e-6
        // absorbs float rounding.
        Assert.True(action.Seen.Zip(action.Seen.Skip(1)).All(p => p.Second.Progress >= p.First.Progress - 1e-6f));
        Assert.Equal(Rest + new Vector3(1f, 0f, 0f), _step.Pump.Transform.LocalPosition);
        Assert.NotNull(handler);
    }

    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(-0.4f, false)]
    public void The_arrows_point_along_the_signed_distance(float distance, bool positive)
    {
        var handler = _step.Play<TransformOperationHandler>(new TransformOperation { Target = "pump", Distance = distance }, platform: PlatformState.Type.VR)!;
        var indicator = handler.PlacementIndicator!;
        // The sign shows only in Flipped: 0.4 gives false and -0.4 gives true, while the axis
        // stays +X for both.
        Assert.Equal(!positive, indicator.Flipped);
        Assert.Equal(Vector3.UnitX, indicator.Axis);
        Assert.False(indicator.RotateMode);
    }

    [Fact]
    public void The_rotate_end_pose_is_a_turn_about_the_local_axis()
    {
        // The ghost target is not found, so this play only supplies a running player in whose
        // ReferenceManager the valve can be registered.
        _step.Play<TransformOperationHandler>(new TransformOperation { Target = "ghost" });
        var part = new SceneObject("valve");
        part.Transform.LocalRotation = Mathx.FromEuler(new Vector3(0f, 30f, 45f));
        var start = part.Transform.LocalRotation;
        // Registered under the UID that the operation names as its Target; without this entry the
        // lookup would fail as it does for the ghost.
        _step.Player.ReferenceManager.AddInstance(part.AddComponent<ContentBehaviour>(), new ContentInstance { UID = "valve" }, new ContentConfiguration());
        new TransformOperationHandler(new TransformOperation { Target = "valve", Mode = TransformOperation.TransformMode.Rotate, Distance = 90f })
            .SilentExecuteMainBody(_step.Player);
        // With start on the left, the 90 degree turn acts in the part's own frame. The swapped
        // order would turn about the parent's X axis, and the tilted start pose makes the two
        // results differ.
        var expected = start * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // A quaternion and its negation are the same rotation, hence the absolute value. The limit
        // 0.9999 tolerates about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, part.Transform.LocalRotation)) > 0.9999f, part.Transform.LocalEulerAngles.ToString());
    }

    [Theory]
    [InlineData("a missing target", "ghost", false, "[TransformOperationHandler] Could not find object to grab ghost")]
    [InlineData("a grabbable target", "pump", true, "[TransformOperationHandler] Target is marked as grabbable. This does not work with the need for constraints of the TransformOperationHandler.")]
    public void A_target_that_cannot_be_moved_finishes_with_its_error(string what, string target, bool grabbable, string error)
    {
        // Opened before the play, since the error is logged while the step starts and finishes.
        using var log = new LogCapture(reset: false);
        _step.Play<TransformOperationHandler>(new TransformOperation { Target = target, Distance = 0.2f }, grabbable);
        Assert.Contains(error, log.Errors);
        Assert.Equal("0:2: {}", _step.At);
        Assert.Null(_step.Pump.GetComponent<GrabbableController>());
        // Labels the case in the test output; the assertion merely reads the parameter.
        Assert.NotNull(what);
    }
}

/// <summary>The sliding part's listener on its own: clamped travel and the dead zone.</summary>
public sealed class TransformOperationListenerTests : IDisposable
{
    private readonly Talven.Engine.Testing.EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reached means travelled to the distance less the dead zone, edge included: 0.3 - 0.05 = 0.25
    /// counts and 0.2 does not. A dead zone longer than the travel (0.5 against 0.3) asks for the
    /// full distance, so 0.29 is not enough. Negative distances mirror this, and a distance of zero
    /// is reached at once.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.05f, 0.25f, 0.25f, true)]
    [InlineData(0.3f, 0.05f, 0.2f, 0.2f, false)]
    [InlineData(0.3f, 0.05f, 0.5f, 0.3f, true)]
    [InlineData(0.3f, 0.05f, -0.2f, 0f, false)]
    [InlineData(0.3f, 0.5f, 0.29f, 0.29f, false)]
    [InlineData(0.3f, 0.5f, 0.3f, 0.3f, true)]
    [InlineData(-0.3f, 0.05f, -0.25f, -0.25f, true)]
    [InlineData(-0.3f, 0.05f, 0.1f, 0f, false)]
    [InlineData(0f, 0.05f, 0f, 0f, true)]
    public void Travel_is_clamped_and_reached_beyond_the_dead_zone(float distance, float deadZone, float movedTo, float clampedTo, bool reached)
    {
        var part = new SceneObject("drawer");
        var listener = part.AddComponent<TransformOperationListener>();
        (float Progress, bool Reached)? seen = null;
        // The callback keeps the latest report. It stays null if the listener does not report
        // during the step, and the assertions below then fail.
        listener.StartListen(Vector3.Zero, new Vector3(distance, 0f, 0f), distance, deadZone, TransformOperation.TransformAxis.X, (p, r) => seen = (p, r));
        // The 0.1 on Y lies off the listened axis and must survive the clamping of X.
        part.Transform.LocalPosition = new Vector3(movedTo, 0.1f, 0f);
        _host.Step();
        Assert.Equal(new Vector3(clampedTo, 0.1f, 0f), part.Transform.LocalPosition);
        Assert.Equal(reached, seen!.Value.Reached);
        // Zero distance would divide by zero and counts as complete. Otherwise both signs cancel,
        // as in -0.25 / -0.3 = 0.83.
        float expected = distance == 0f ? 1f : Math.Clamp(clampedTo / distance, 0f, 1f);
        Assert.Equal(expected, seen.Value.Progress, 4);
    }
}
