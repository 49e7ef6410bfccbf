/*
 * Checks that an operation inserted through the undo stack gets its place from the camera on the
 * first insert only. Insert performs an insert record on the fixture's first step, and the record
 * keeps the position and rotation it worked out. The tests then undo, move or turn the camera, and
 * redo, so a placement computed again would show up as a different value.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.EditorViews.Sync;

namespace Talven.Tests.Procedures.EditorViews.Handlers;

/// <summary>Move-to and quiz operations inserted through the undo stack are placed in front of the camera once.</summary>
public class InsertPlacementTests : IDisposable
{
    private readonly EditViewSyncFixture _fx = new();
    private readonly SceneObject _camera;

    public InsertPlacementTests()
    {
        _camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _camera.AddComponent<Camera>();
    }

    public void Dispose()
    {
        SceneObject.DestroyImmediate(_camera);
        _fx.Dispose();
    }

    /// <summary>
    /// Read from the procedure at each access, so after an undo or redo the tests see the operation
    /// now in the list and not one held from before.
    /// </summary>
    private List<Operation?> Operations => _fx.Procedure.StepGroups[0].Steps[0].Operations;

    /// <summary>
    /// The address names the list and no index, and the new operation lands at the end, which is
    /// why callers read it with ^1.
    /// </summary>
    private InsertActionRecord Insert(Operation operation)
    {
        var record = new InsertActionRecord(_fx.Row("StepGroups", "0", "Steps", "0", "Operations"), typeof(Operation), operation, false);
        Assert.True(_fx.Window.Stack.RecordAndPerformAction(record, false));
        return record;
    }

    [Fact]
    public void A_redone_move_to_comes_back_where_it_was_first_placed_though_the_camera_moved()
    {
        var record = Insert(new MoveToOperation());
        var first = ((MoveToOperation)Operations[^1]!).Position;
        Assert.Equal(first, record.RecordedPosition);

        _fx.Window.Stack.Undo(false, false);
        _camera.Transform.Position = new Vector3(5f, 0f, 0f);
        _fx.Window.Stack.Redo(false);

        var redone = (MoveToOperation)Operations[^1]!;
        Assert.Equal(first, redone.Position);
        // A new insert follows the camera.
        Insert(new MoveToOperation());
        // The camera moved 5 along X without turning, so a fresh placement lies exactly 5 further
        // along X than the first.
        Assert.Equal(first.X + 5f, ((MoveToOperation)Operations[^1]!).Position.X, 3);
    }

    [Fact]
    public void A_redone_quiz_keeps_its_first_position_and_rotation()
    {
        _camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var record = Insert(new QuizOperation());
        var quiz = (QuizOperation)Operations[^1]!;
        var (position, rotation) = (quiz.Position, quiz.Rotation);
        // A turn of pi/2 about Y is stored as 90, so the operation holds its rotation in degrees.
        Assert.Equal(90f, rotation.Y, 2);
        Assert.Equal(rotation, record.RecordedRotation);

        _fx.Window.Stack.Undo(false, false);
        _camera.Transform.Rotation = Quaternion.Identity;
        _fx.Window.Stack.Redo(false);

        var redone = (QuizOperation)Operations[^1]!;
        Assert.Equal(position, redone.Position);
        Assert.Equal(rotation, redone.Rotation);
    }

    [Fact]
    public void An_undone_delete_puts_a_move_to_back_at_its_own_position()
    {
        // Assigned directly and not through the stack, so the delete record has to capture this
        // value itself for undo to restore it. The index is 2 because the fixture's step already
        // holds two operations.
        var placed = new Vector3(7f, 1f, -3f);
        Insert(new MoveToOperation());
        ((MoveToOperation)Operations[2]!).Position = placed;

        Assert.True(_fx.Window.Stack.RecordAndPerformAction(new DeleteActionRecord(_fx.Row("StepGroups", "0", "Steps", "0", "Operations", "2")), false));
        _fx.Window.Stack.Undo(false, false);

        Assert.Equal(placed, ((MoveToOperation)Operations[2]!).Position);
    }
}
