/*
 * Drags the gizmos of the edit view sync with computed rays and checks what lands in the record's
 * fields, on the undo stack and in the visibility of the handles. The constructor places a camera
 * ten units from the origin and registers a cube under the alias that a Placed record targets by
 * default. Each test shows a record through Select, which wraps its row in a TrackerInfo and hands
 * that to the sync. It then reads the gizmo's state, drags with DragXSlider, or moves the cube and
 * calls the drag update itself.
 */
using System.Numerics;
using Talven.Avatars;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.Gizmos;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.EditorViews.Sync;

public class GizmoDragTests : IDisposable
{
    public class Placed
    {
        /// <summary>
        /// Matches the alias registered in the constructor, so a record that sets no target of its
        /// own manipulates the cube.
        /// </summary>
        public string? Target = "Lamp";
        public Vector3? Position;
        public Vector3? Rotation;
        public Vector3? Scale;
        public bool? IsRelativePosition;
        public Vector3? Axis;
        public float? Distance;
        public HandPose? HandPoseType;
    }

    private readonly WindowFixture _fx = new();
    private readonly ProcedureEditViewSync _sync;
    private readonly ProcedurePlayer _player;
    private readonly Camera _camera;
    private readonly SceneObject _lamp;

    public GizmoDragTests()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        _player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        _sync = new SceneObject("Sync").AddComponent<ProcedureEditViewSync>();
        _sync.LivePlayerSource = () => _player;
        _sync.FocusCameraSource = () => null;
        _sync.Init();
        _lamp = Primitives.Create(PrimitiveType.Cube);
        _player.ReferenceManager.AddInstance(_lamp.AddComponent<ContentBehaviour>(), new ContentInstance { UID = "C#Lamp", Alias = "Lamp" },
            new ContentConfiguration());
        _fx.Tree.Host.Step();
    }

    public void Dispose()
    {
        _sync.CleanupGizmos();
        SceneObject.DestroyImmediate(_sync.SceneObject);
        _fx.Dispose();
    }

    private Ray RayTo(Vector3 point) => new(_camera.Transform.Position, point - _camera.Transform.Position);

    /// <summary>
    /// Length of a handle in world units at a point: world units per pixel times the gizmo's size
    /// on screen. With 0.01 units per pixel and a ScreenSize of 100 this gives 1.
    /// </summary>
    private float HandleSize(ObjectTransformGizmo gizmo, Vector3 at) => GizmoMath.WorldPerPixel(_camera, at) * gizmo.ScreenSize;

    /// <summary>
    /// The describe callback runs before the sync receives the info, so what it sets already counts
    /// when the gizmos are built. The assertion demands a task that has completed on return, which
    /// lets callers read the gizmos at once without awaiting.
    /// </summary>
    private TrackerInfo Select(Placed record, Action<TrackerInfo>? describe = null)
    {
        var row = _fx.Show(record);
        var info = new TrackerInfo(row, true);
        describe?.Invoke(info);
        Assert.True(_sync.SetTransformManipulationContext(info, null, null).IsCompleted);
        return info;
    }

    /// <summary>
    /// Steps are distances from the grab point, not increments: 0.5, 1, 1.5 ends 1.5 units along
    /// the axis, not 3. The axis is read once before the drag, so the rays keep to one line even if
    /// the target turns on the way.
    /// </summary>
    private void DragXSlider(ObjectTransformGizmo gizmo, Vector3 origin, params float[] steps)
    {
        var axis = gizmo.Target!.Right;
        float k = HandleSize(gizmo, origin);
        // Grabs the slider at 0.6 of its length. The updates add the same offset, so a step of 0
        // means no movement at all.
        Assert.True(gizmo.BeginDrag(RayTo(origin + axis * (0.6f * k)), GizmoHandleId.PositiveXSlider));
        foreach (float step in steps) gizmo.UpdateDrag(RayTo(origin + axis * (0.6f * k + step)));
        gizmo.EndDrag();
    }

    /// <summary>
    /// A null value fails too, because the pattern matches only when there is a value. The
    /// tolerance is the distance between both points, not a limit for each component.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3? actual, float tolerance = 1e-3f) =>
        Assert.True(actual is { } a && Vector3.Distance(expected, a) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_move_drag_writes_the_position_as_one_undo_step()
    {
        var record = new Placed { Position = Vector3.Zero };
        Select(record);
        int level = _fx.Stack.CurrentLevel;

        DragXSlider(_sync.TransformGizmo!, Vector3.Zero, 0.5f, 1f, 1.5f);

        AssertNear(new Vector3(1.5f, 0f, 0f), record.Position);
        // The drag made three updates, yet the level may rise by one only, so a single Undo has to
        // lead back to the start rather than to 1 or 0.5.
        Assert.Equal(level + 1, _fx.Stack.CurrentLevel);
        _fx.Stack.Undo(false, false);
        AssertNear(Vector3.Zero, record.Position);
    }

    [Fact]
    public void A_scale_that_stays_near_one_clears_the_field()
    {
        var record = new Placed { Scale = new Vector3(2f, 2f, 2f) };
        // Just above one, so only a comparison with a tolerance takes it for one. The record
        // starts at 2, so a null afterwards must come from the drag, although that drag has a step
        // of 0.
        _lamp.Transform.LocalScale = new Vector3(1.0000001f, 1f, 1f);
        Select(record, info => info.ScaleOnly = true);
        var gizmo = _sync.TransformGizmo!;
        Assert.Equal(ObjectGizmoKind.ScaleOnly, gizmo.Kind);

        DragXSlider(gizmo, Vector3.Zero, 0f);

        Assert.Null(record.Scale);
    }

    [Fact]
    public void With_a_child_the_main_handles_show_only_the_camera_turn_and_the_child_its_own()
    {
        Select(new Placed { Position = new Vector3(0.2f, 0f, 0f) }, info =>
        {
            // The child describes a position and no rotation, which is why its gizmo has to show
            // the move slider but not the rotation slider.
            var child = new TrackerInfo(info.MainTracker, false);
            child.SetPosition("Position", null);
            info.SetCustomChild(child);
        });

        var visible = VisibleHandles(_sync.TransformGizmo!);
        Assert.Equal(new[] { GizmoHandleId.CameraXYRotation }, visible);
        Assert.Contains(GizmoHandleId.PositiveXSlider, VisibleHandles(_sync.ChildGizmo!));
        Assert.DoesNotContain(GizmoHandleId.XRotationSlider, VisibleHandles(_sync.ChildGizmo!));
    }

    [Fact]
    public void Zero_filters_leave_the_plane_sliders_and_camera_rings()
    {
        // The filter returns zero for position, rotation and scale, which takes away the handles
        // of the single axes. The handles expected below remain because they do not depend on the
        // filter.
        Select(new Placed { Position = Vector3.Zero }, info =>
            info.SetHandleFilterFunc((TrackerInfo _, TypeInstanceTracker _, out Vector3 pos, out Vector3 rot, out Vector3 scale) =>
                (pos, rot, scale) = (Vector3.Zero, Vector3.Zero, Vector3.Zero)));

        Assert.Equal(new[] { GizmoHandleId.XYSlider, GizmoHandleId.ZXSlider, GizmoHandleId.YZSlider, GizmoHandleId.CameraZRotation, GizmoHandleId.CameraXYRotation },
            VisibleHandles(_sync.TransformGizmo!));
    }

    private static int[] VisibleHandles(ObjectTransformGizmo gizmo)
    {
        var ids = new[]
        {
            1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, GizmoHandleId.XYSlider, GizmoHandleId.ZXSlider, GizmoHandleId.YZSlider, GizmoHandleId.XRotationSlider,
            GizmoHandleId.YRotationSlider, GizmoHandleId.ZRotationSlider, GizmoHandleId.CameraZRotation, GizmoHandleId.CameraXYRotation, GizmoHandleId.MiddleScaleCap,
        };
        // HasHandle is asked first, so ids that this kind of gizmo lacks drop out. The result
        // keeps the order of the array above, and the exact comparisons in the tests rely on that
        // order.
        return ids.Where(id => gizmo.HasHandle(id) && gizmo.IsHandleVisible(id)).ToArray();
    }

    [Fact]
    public void Near_the_origin_the_axis_is_zero_and_the_distance_kept()
    {
        var record = new Placed { Position = null, Axis = Vector3.UnitX, Distance = 1f };
        Select(record, info =>
        {
            // Without a position tracker the drag has to write the offset as a direction and a
            // length: (0, 2, 0) becomes the axis (0, 1, 0) and the distance 2.
            info.PositionTracker = null;
            info.SetAxisAndDistance("Axis", "Distance");
        });
        var gizmo = _sync.TransformGizmo!;
        float k = HandleSize(gizmo, Vector3.Zero);
        Assert.True(gizmo.BeginDrag(RayTo(new Vector3(0.6f * k, 0f, 0f)), GizmoHandleId.PositiveXSlider));

        // Too short for a usable direction, so the axis becomes zero while the distance still
        // holds the 4e-6. The cube is moved by hand and the update called directly, which gives
        // exact positions instead of ones derived from a ray.
        _lamp.Transform.LocalPosition = new Vector3(4e-6f, 0f, 0f);
        _sync.OnGizmoDragUpdate(gizmo, GizmoHandleId.PositiveXSlider);

        Assert.Equal(Vector3.Zero, record.Axis);
        Assert.Equal(4e-6f, record.Distance!.Value, 7);
        _lamp.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        _sync.OnGizmoDragUpdate(gizmo, GizmoHandleId.PositiveXSlider);
        Assert.Equal((Vector3.UnitY, 2f), (record.Axis, record.Distance));
        gizmo.EndDrag();
    }

    [Fact]
    public void The_space_switch_returns_after_two_and_a_forced_space_stays()
    {
        Select(new Placed { Position = Vector3.Zero });
        var gizmo = _sync.TransformGizmo!;
        var first = gizmo.Space;

        _sync.UpdateTransformSpace();
        Assert.NotEqual(first, gizmo.Space);
        _sync.UpdateTransformSpace();
        Assert.Equal(first, gizmo.Space);

        // The forced World space becomes the gizmo's Global space and is marked permanent, so the
        // same call that switched the space above has no effect here.
        Select(new Placed { Position = Vector3.Zero }, info => info.ForceGizmoSpace = Space.World);
        _sync.UpdateTransformSpace();
        Assert.Equal((GizmoSpace.Global, true), (_sync.TransformGizmo!.Space, _sync.TransformGizmo.IsSpacePermanent));
        _sync.UpdateTransformSpace();
    }

    [Fact]
    public void A_relative_position_without_start_pose_is_left_alone_and_logged_once()
    {
        var record = new Placed { Position = new Vector3(0.1f, 0f, 0f), IsRelativePosition = true };
        Select(record);

        DragXSlider(_sync.TransformGizmo!, Vector3.Zero, 0.5f, 1f);

        Assert.Equal(new Vector3(0.1f, 0f, 0f), record.Position);
        // The drag makes two updates, so a single warning shows that it is not repeated for each
        // of them.
        Assert.Single(_fx.Tree.Log.Lines, line => line.Type == LogType.Warning && line.Text.Contains("no start pose", StringComparison.Ordinal));
    }

    [Fact]
    public void One_undo_after_a_grab_point_drag_restores_both_fields()
    {
        var record = new Placed { Position = new Vector3(0.1f, 0f, 0f), Rotation = new Vector3(0f, 30f, 0f), HandPoseType = HandPose.Pinch };
        Select(record, info =>
        {
            var child = new TrackerInfo(info.MainTracker, false);
            child.SetPosition("Position", null);
            child.SetRotation("Rotation", null, false, null, null, null);
            child.SetHandPose("HandPoseType", true);
            info.SetCustomChild(child);
        });
        var gizmo = _sync.ChildGizmo!;
        int level = _fx.Stack.CurrentLevel;

        // The child stands at a pose of its own, so the rays must start from its target's
        // position; rays aimed from the origin would miss the slider.
        DragXSlider(gizmo, gizmo.Target!.Position, 0.4f);

        Assert.NotEqual(new Vector3(0.1f, 0f, 0f), record.Position);
        // The drag leaves two levels on the stack, and the one Undo below has to go back over
        // both. Otherwise the record would keep a new position with an old rotation, or the
        // reverse.
        Assert.Equal(level + 2, _fx.Stack.CurrentLevel);
        _fx.Stack.Undo(false, false);
        Assert.Equal(level, _fx.Stack.CurrentLevel);
        AssertNear(new Vector3(0.1f, 0f, 0f), record.Position);
        AssertNear(new Vector3(0f, 30f, 0f), record.Rotation);
    }
}
