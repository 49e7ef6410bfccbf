/*
 * Checks that what a hand operation does to the pump without being played can be undone. Start
 * brings up the player, the pump and a shelf; Make and Handler then build the operation and its
 * handler for a kind. SilentExecuteMainBody moves the pump and leaves a record in the player's
 * History, and rolling that record back is expected to restore the earlier pose. The last two
 * tests play real steps instead and follow the glide that ends them or that a grab cuts short.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Runtime;

namespace Talven.Tests.Procedures.Runtime.Interaction;

/// <summary>
/// Stepping over a hand operation without playing it moves its part; the operation's revert record brings the
/// part back, and a silent press is undone at once when its editing ends.
/// </summary>
public sealed class HandOperationRevertTests : IDisposable
{
    private readonly OperationStep _step = new();

    public void Dispose() => _step.Dispose();

    /// <summary>
    /// The pump's local position under its parent before anything has moved it.
    /// </summary>
    private static readonly Vector3 Rest = new(0.1f, 0f, 0f);

    /// <summary>
    /// Each name needs its own arm in Make; a name without one falls through to the rotate
    /// operation and would be tested as that.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "grab and place", "press", "transform", "move", "rotate" };

    /// <summary>
    /// The amounts only have to be large enough to show. The press has a negative distance along Y,
    /// so it goes down by 0.05.
    /// </summary>
    private static Operation Make(string kind, string target = "pump") => kind switch
    {
        "grab and place" => new GrabAndPlaceOperation { Target = target, Destination = "shelf", Position = new Vector3(0f, 0.2f, 0f) },
        "press" => new PressOperation { Target = target, Axis = Vector3.UnitY, Distance = -0.05f },
        "transform" => new TransformOperation { Target = target, Distance = 0.4f },
        "move" => new MoveObjectOperation { Target = target, Distance = 0.4f },
        _ => new RotateObjectOperation { Target = target, Degrees = 90f },
    };

    /// <summary>
    /// The last arm casts, so an operation type without an arm of its own throws here instead of
    /// getting the wrong handler.
    /// </summary>
    private static BaseOperationHandler Handler(Operation operation) => operation switch
    {
        GrabAndPlaceOperation g => new GrabAndPlaceOperationHandler(g),
        PressOperation p => new PressOperationHandler(p),
        TransformOperation t => new TransformOperationHandler(t),
        MoveObjectOperation m => new MoveOperationHandler(m),
        _ => new RotateOperationHandler((RotateObjectOperation)operation),
    };

    /// <summary>Plays to a step whose operation finishes at once, so the pump is nobody's target, and adds a shelf.</summary>
    private Transform Start()
    {
        _step.Play<PressOperationHandler>(new PressOperation { Target = "ghost" });
        var shelf = new SceneObject("shelf");
        shelf.Transform.Position = new Vector3(-1f, 0.5f, 0f);
        // The grab-and-place operation finds its destination by this UID.
        _step.Player.ReferenceManager.AddInstance(shelf.AddComponent<ContentBehaviour>(), new ContentInstance { UID = "shelf" }, new ContentConfiguration());
        return _step.Pump.Transform;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_silent_execution_is_rolled_back_to_the_pose_before_it(string kind)
    {
        var pump = Start();
        var parent = pump.Parent;
        var operation = Make(kind);
        Handler(operation).SilentExecuteMainBody(_step.Player);
        // Guards against an empty test: if nothing had moved, the checks after the rollback would
        // pass by themselves. One difference is enough, since a rotation, for example, may leave
        // position and parent alone.
        Assert.False(pump.LocalPosition == Rest && pump.LocalRotation == Quaternion.Identity && pump.Parent == parent, kind + " did not move the pump");
        // The record is looked up by the operation, so it must be the same instance that was
        // executed.
        _step.Player.History.GetOperationRecord(operation, false)!.Rollback();
        Assert.Same(parent, pump.Parent);
        Assert.True(Vector3.Distance(Rest, pump.LocalPosition) < 1e-5f, pump.LocalPosition.ToString());
        // A quaternion and its negative are the same rotation, hence the absolute value. Above
        // 0.9999 means within about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, pump.LocalRotation)) > 0.9999f);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Without_its_target_a_silent_execution_records_nothing_to_undo(string kind)
    {
        Start();
        var operation = Make(kind, "ghost");
        Handler(operation).SilentExecuteMainBody(_step.Player);
        var record = _step.Player.History.GetOperationRecord(operation, false);
        // Having no record and having a record without actions are both accepted as nothing to
        // undo.
        Assert.Empty(record?.RollbackActions ?? new List<Talven.Procedures.Player.RevertAction>());
    }

    [Fact]
    public void A_silent_press_is_undone_when_its_editing_ends_and_the_edit_rollback_presses_again()
    {
        var pump = Start();
        var operation = Make("press");
        var handler = Handler(operation);
        handler.SilentExecuteMainBody(_step.Player);
        var pressed = pump.LocalPosition;
        // From (0.1, 0, 0), a distance of -0.05 along Y gives (0.1, -0.05, 0).
        Assert.Equal(Rest - new Vector3(0f, 0.05f, 0f), pressed);
        handler.CleanupAfterEdit(_step.Player);
        Assert.Equal(Rest, pump.LocalPosition);
        // Ending the edit has already undone the press, so rolling back the edit undoes that
        // undoing and the pump is pressed again.
        _step.Player.History.GetOperationRecord(operation, false)!.RollbackEdit();
        Assert.Equal(pressed, pump.LocalPosition);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("rotate")]
    public void The_end_glide_runs_on_the_animation_controllers(string kind)
    {
        if (kind == "move") _step.Play<MoveOperationHandler>(new MoveObjectOperation { Target = "pump", Distance = 0.4f });
        else _step.Play<RotateOperationHandler>(new RotateObjectOperation { Target = "pump", Degrees = 90f });
        _step.Grab();
        // The controller exists only during the glide, so the test first waits for it to appear;
        // checking only at the end could not tell that it was ever used.
        _step.Room.Host.RunUntil(() => kind == "move" ? _step.Pump.GetComponent<TransformController>() : _step.Pump.GetComponent<RotationController>(),
            200, "the glide");
        _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 1000, "the end of the glide");
        Assert.Null(_step.Pump.GetComponent<TransformController>());
        Assert.Null(_step.Pump.GetComponent<RotationController>());
    }

    [Fact]
    public void A_grab_ends_a_running_glide_at_its_end_pose()
    {
        // The headset is chosen because on the desk a grab would itself start a glide to the end
        // of the operation.
        _step.Play<TransformOperationHandler>(new TransformOperation { Target = "pump", Distance = 0.4f }, platform: Talven.AppState.PlatformState.Type.VR);
        // With five seconds to run, the glide is still under way after a single step, so the grab
        // really interrupts it.
        var glide = TransformController.Setup(_step.Pump, null, new TransformConfigurationAction { Position = new Vector3(0f, 2f, 0f), Duration = 5f },
            _step.Player, default, false, null)!;
        _step.Room.Host.Step();
        Assert.True(glide.IsAnimating);
        _step.Grab();
        Assert.False(glide.IsAnimating);
        // The part jumps to the glide's target and does not stay where the grab caught it.
        Assert.Equal(new Vector3(0f, 2f, 0f), _step.Pump.Transform.LocalPosition);
    }
}
