/*
 * Checks how the handlers for single operation types turn handle drags, field edits and selections
 * into changes of the operation or of the handles shown. Show puts one operation into a fresh
 * procedure, displays it in the inspector and returns its row, which the tests pass to a handler.
 * Drag tests call the static update methods with a start and an end transform and read the result
 * back through OperationNow. Selection tests call Select and look at the tracker info that
 * CapturingSync stored.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.EditorViews.Handlers;

public class OperationHandlerTests : IDisposable
{
    /// <summary>
    /// Replaces the handle setup by keeping the info it is given. The returned task is already
    /// complete, so a test can read Captured straight after Select.
    /// </summary>
    private sealed class CapturingSync : ProcedureEditViewSync
    {
        public TrackerInfo? Captured;

        public override Task SetTransformManipulationContext(TrackerInfo? info, DetailedStateTarget? startOfContext, DetailedStateTarget? endOfContext)
        {
            Captured = info;
            TrackerInfo = info;
            return Task.CompletedTask;
        }
    }

    private readonly WindowFixture _fx = new();
    private readonly CapturingSync _sync;
    private readonly ProcedurePlayer _player;

    public OperationHandlerTests()
    {
        _player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        _sync = new SceneObject("Sync").AddComponent<CapturingSync>();
        _sync.LivePlayerSource = () => _player;
        _sync.FocusCameraSource = () => null;
    }

    public void Dispose()
    {
        SceneObject.DestroyImmediate(_sync.SceneObject);
        _fx.Dispose();
    }

    private static readonly string[] OperationAddress = { "StepGroups", "0", "Steps", "0", "Operations", "0" };

    /// <summary>
    /// The operation sits at index 0 on every level, which is what OperationAddress relies on. Init
    /// runs after the procedure is shown and ties the sync to the fixture's window manager.
    /// </summary>
    private TypeInstanceTracker Show(Operation operation)
    {
        var procedure = new Procedure();
        procedure.StepGroups.Add(new StepGroup { Steps = { new Step { Operations = { operation } } } });
        _fx.Show(procedure);
        _sync.Init(null, _fx.Manager);
        return _fx.At(OperationAddress);
    }

    /// <summary>
    /// Goes through the stack's root object on each access, so it does not depend on the instance
    /// passed to Show still being the one in the procedure.
    /// </summary>
    private Operation OperationNow => ((Procedure)_fx.Stack.RootObject).StepGroups[0].Steps[0].Operations[0]!;

    /// <summary>
    /// Registers the object with the player under its alias, the name that Target and Destination
    /// use to refer to it.
    /// </summary>
    private SceneObject AddContent(string alias, Vector3 position)
    {
        var root = new SceneObject(alias);
        root.Transform.Position = position;
        _player.ReferenceManager.AddInstance(root.AddComponent<ContentBehaviour>(), new ContentInstance { UID = "C#" + alias, Alias = alias }, new ContentConfiguration());
        return root;
    }

    [Fact]
    public void Two_moves_of_a_quarter_along_y_add_half_to_the_distance()
    {
        var row = Show(new MoveObjectOperation { Axis = TransformOperation.TransformAxis.Y, Distance = 1f });
        var start = new TransformValueSet();

        // Each call has to carry start along to end. The ends are 0.25 and 0.5, so a start that
        // follows gives 1 + 0.25 + 0.25 = 1.5, while one left at zero would give 1 + 0.25 + 0.5 =
        // 1.75.
        for (int i = 1; i <= 2; i++)
        {
            var end = new TransformValueSet { Pos = new Vector3(0f, 0.25f * i, 0f) };
            MoveObjectOperationSyncHandler.UpdateTrackerMove(row, start, end, end.GetRelativeSet(start), TransformOperation.TransformAxis.Y, null);
        }

        Assert.Equal(1.5f, ((MoveObjectOperation)OperationNow).Distance, 5);
    }

    [Theory]
    [InlineData(90f, 100f)]
    [InlineData(-30f, -20f)]
    public void A_twist_about_the_axis_adds_its_signed_degrees(float twist, float expected)
    {
        var row = Show(new RotateObjectOperation { Axis = TransformOperation.TransformAxis.Z, Degrees = 10f });
        var moved = new SceneObject("Knob");
        // Taken before the twist, since the degrees added are the difference between this snapshot
        // and the object's later rotation: 10 + 90 = 100, and 10 - 30 = -20.
        var start = new TransformValueSet(moved.Transform, false);
        moved.Transform.LocalRotation = Mathx.AngleAxis(twist, Vector3.UnitZ);

        RotateObjectOperationSyncHandler.UpdateTrackerRotate(row.FindChildNamed("Degrees"), start, moved, TransformOperation.TransformAxis.Z, null);

        Assert.Equal(expected, ((RotateObjectOperation)OperationNow).Degrees, 3);
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f, 1f, 0.1f)]
    [InlineData(0.000005f, 0f, 0f, 0f, 0.000005f)]
    public void A_press_drag_sets_axis_and_depth_in_one_undo(float dz, float ax, float ay, float az, float distance)
    {
        // Axis and distance start as null. A drag of 0.1 along Z gives the unit axis (0, 0, 1) and
        // the distance 0.1, while a drag of 0.000005 is too short to yield a direction, so the
        // axis is zero but the distance is kept.
        var row = Show(new PressOperation());
        var moved = new SceneObject("Button");
        var start = new TransformValueSet();
        var end = new TransformValueSet { Pos = new Vector3(0f, 0f, dz) };
        // Noted before the drag, so that a single undo returning to this level proves that axis
        // and distance were recorded as one step.
        int level = _fx.Stack.CurrentLevel;

        PressOperationSyncHandler.UpdateTrackerMove(new TrackerInfo(row, false), row, start, end, end.GetRelativeSet(start), moved, null);

        var press = (PressOperation)OperationNow;
        Assert.Equal(new Vector3(ax, ay, az), press.Axis);
        Assert.Equal(distance, press.Distance!.Value, 7);
        Assert.Equal(end.Pos, start.Pos);
        _fx.Stack.Undo(false, false);
        Assert.Equal(level, _fx.Stack.CurrentLevel);
        Assert.Equal(((Vector3?)null, (float?)null), (((PressOperation)OperationNow).Axis, ((PressOperation)OperationNow).Distance));
    }

    [Fact]
    public void Changing_a_transform_operation_from_move_to_rotate_switches_the_handles()
    {
        var operation = new TransformOperation { Axis = TransformOperation.TransformAxis.Y, Mode = TransformOperation.TransformMode.Move };
        var row = Show(operation);
        var info = new TrackerInfo(row, true);

        // In move mode the handles belong to a new child info and the parent's function stays
        // null. In rotate mode no child comes back and the function is set on the info passed in,
        // so the same info serves both halves of the test.
        var child = TransformOperationSyncHandler.AddChildInfoIfDrag(info)!;
        child.ShowHandleFunc!(child, row, out var pos, out var rot, out _);
        // The outputs act as masks for the position and rotation handles: the Y axis appears in
        // the first when moving and in the second when rotating.
        Assert.Equal((Vector3.UnitY, Vector3.Zero), (pos, rot));
        Assert.Null(info.ShowHandleFunc);

        operation.Mode = TransformOperation.TransformMode.Rotate;
        Assert.Null(TransformOperationSyncHandler.AddChildInfoIfDrag(info));
        info.ShowHandleFunc!(info, row, out pos, out rot, out _);
        Assert.Equal((Vector3.Zero, Vector3.UnitY), (pos, rot));
    }

    [Theory]
    [InlineData(null, "Target", "Box", true)]
    [InlineData(1f, "Target", "Box", false)]
    [InlineData(1f, "Destination", "Shelf", true)]
    public void A_new_destination_or_first_target_places_the_object_where_it_is(float? x, string field, string value, bool recomputed)
    {
        AddContent("Box", new Vector3(3f, 1f, 0f));
        AddContent("Shelf", new Vector3(1f, 0f, 0f));
        // The field under test starts unset and the other one is already filled, so the edit
        // completes the pair. The recomputed position is the Box relative to the Shelf: (3, 1, 0)
        // - (1, 0, 0) = (2, 1, 0). A new target keeps a position that is already there, whereas a
        // new destination replaces it.
        var row = Show(new GrabAndPlaceOperation
        {
            Target = field == "Target" ? "" : "Box", Destination = field == "Destination" ? null : "Shelf",
            Position = x is { } px ? new Vector3(px, 0f, 0f) : null,
        });

        List<string>? suggested = null;
        _fx.Stack.OnPerformSuggestedSelect += (_, address, _, _) => suggested = address;

        row.FindChildNamed(field)!.RecordAndPerformSetAction(value, false);

        var operation = (GrabAndPlaceOperation)OperationNow;
        Assert.Equal(value, field == "Target" ? operation.Target : operation.Destination);
        Assert.Equal(recomputed ? new Vector3(2f, 1f, 0f) : new Vector3(1f, 0f, 0f), operation.Position);
        // Undo returns to the edited field, and the inspector goes back to it after the whole record was set.
        var fieldAddress = OperationAddress.Append(field).ToList();
        Assert.Equal(fieldAddress, _fx.Stack.Peek()!.SelectionAddressBefore);
        if (recomputed) Assert.Equal(fieldAddress, suggested);
    }

    [Fact]
    public void Place_at_original_position_with_a_destination_warns_that_it_is_ignored()
    {
        AddContent("Box", Vector3.Zero);
        AddContent("Shelf", Vector3.Zero);
        _sync.Init();
        var row = Show(new GrabAndPlaceOperation { Target = "Box", Destination = "Shelf", PlaceAtOriginalPosition = true });
        _sync.GetHandlerForType(typeof(GrabAndPlaceOperation), out var handler);

        Assert.Equal("New parent is ignored when Place at original position is enabled", handler!.Validate(row));
        // Clearing the destination removes the conflict. The row is looked up again by address
        // instead of reusing the one from before the edit.
        row.FindChildNamed("Destination")!.RecordAndPerformSetAction(null, false);
        Assert.Null(handler.Validate(_fx.At(OperationAddress)));
    }

    [Theory]
    [InlineData("SocketSize", false, true)]
    [InlineData("SocketOffsetPosition", true, false)]
    public void The_socket_size_hides_the_handles_and_the_offsets_keep_the_size_read_only(string field, bool readOnly, bool filtered)
    {
        var row = Show(new GrabAndPlaceOperation());
        _sync.GetHandlerForType(typeof(GrabAndPlaceOperation), out var handler);

        handler!.Select(row, new List<TypeInstanceTracker> { row.FindChildNamed(field)! });

        var child = _sync.Captured!.ChildInfo!;
        // Choosing the size leaves it editable and sets a handle function; choosing an offset
        // makes the size read-only and sets none. Both cases still carry the size tracker.
        Assert.Equal((readOnly, filtered), (child.ReadOnlyColliderSize, child.ShowHandleFunc is not null));
        Assert.NotNull(child.ColliderSizeTracker);
    }

    [Fact]
    public void A_grab_point_list_adds_no_child_and_one_of_its_elements_a_right_hand()
    {
        var action = new GrabbableConfigurationAction { RightGrabPoints = new List<GrabPointData> { new() } };
        var operation = new WaitOperation();
        operation.OnEnterActions.Add(action);
        Show(operation);
        var actionRow = _fx.At(OperationAddress.Concat(new[] { "OnEnterActions", "0" }).ToArray());
        var list = actionRow.FindChildNamed("RightGrabPoints")!;
        _sync.GetHandlerForType(typeof(GrabbableConfigurationAction), out var handler);

        // The list passed to Select is the path from the row down to the selected field. Ending at
        // the list picks no grab point, so there is no hand to show; adding the element below it
        // does.
        handler!.Select(actionRow, new List<TypeInstanceTracker> { list });
        Assert.Null(_sync.Captured!.ChildInfo);

        handler.Select(actionRow, new List<TypeInstanceTracker> { list, list.NestedTrackers![0] });
        Assert.True(_sync.Captured!.ChildInfo is { HandPoseRight: true, HandPoseTracker: not null });
    }

    [Fact]
    public void Selecting_a_wait_operation_removes_the_handles()
    {
        var row = Show(new WaitOperation());
        // Set beforehand, so that a null afterwards shows that Select cleared it.
        _sync.TrackerInfo = new TrackerInfo(row, false);
        _sync.GetHandlerForType(typeof(WaitOperation), out var handler);

        handler!.Select(row, new List<TypeInstanceTracker>());

        Assert.Null(_sync.TrackerInfo);
        Assert.Null(_sync.Captured);
    }
}
