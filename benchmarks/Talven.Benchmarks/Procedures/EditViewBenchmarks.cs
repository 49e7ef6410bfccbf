/*
 * Times two hot paths of the procedure edit view without any real pointer input. Setup joins an
 * inspector frame over a Pose, an edit view sync with highlighting, and a cube held by a universal
 * gizmo in mid-drag. HoverUnchanged repeats a focus that is already in place; DragUpdate moves the
 * cube and lets the sync carry the change into the Pose's rows. Both use the state Setup leaves
 * behind, so the drag stays open until Cleanup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.Gizmos;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Xr.Interaction;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// The edit view's per-frame paths: a hover update over a row whose objects are the highlighted ones (goal: under
/// 2 us, 0 B), and one drag update that writes a position and a rotation row with aggregation and no refresh (goal:
/// under 0.2 ms of an 11.1 ms frame). The drag is ended every 200 updates so the stack stays small.
/// </summary>
[MemoryDiagnoser]
public class EditViewBenchmarks
{
    /// <summary>
    /// The rows are looked up by these field names, so renaming a field means changing the strings
    /// in Setup too.
    /// </summary>
    public class Pose
    {
        public Vector3? Position;
        public Vector3? Rotation;
    }

    /// <summary>
    /// Returns the same list whatever the trackers are, so building a focus list adds no time or
    /// allocation to the hover figure.
    /// </summary>
    private sealed class FixedFocusHandler(ProcedureEditViewSync sync, List<Component> focus) : TypeSyncHandler<Pose>(sync)
    {
        public override List<Component>? ListFocusObjects(TypeInstanceTracker handlerTracker, List<TypeInstanceTracker>? childTrackers) => focus;
    }

    private EngineTestHost _host = null!;
    private JsonWindowFrame _frame = null!;
    private UndoStack _stack = null!;
    private ProcedureEditViewSync _sync = null!;
    private TypeInstanceTracker _field = null!;
    private TrackerInfo _info = null!;
    private ObjectTransformGizmo _gizmo = null!;
    private SceneObject _moved = null!;
    private TransformValueSet _start = null!;
    private int _updates;

    [GlobalSetup]
    public void Setup()
    {
        var manager = new JsonEditorManager();
        _frame = InspectorBenchmarkHost.CreateFrame(manager, out _host, out _);
        var pose = new Pose { Position = Vector3.Zero, Rotation = Vector3.Zero };
        _stack = new UndoStack(pose, Procedure.GetProcedureDeserializeSettings(), null);
        _frame.Window.UndoStack = _stack;
        var root = _frame.SetRootObject(pose)!;
        _frame.UpdateLayout(0f, 600f);
        _field = root.FindChildNamed("Position")!;

        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        _moved = Primitives.Create(PrimitiveType.Cube);
        var highlighting = new SceneObject("Highlights").AddComponent<EditHighlighting>();
        highlighting.Init(highlighting.SceneObject.AddComponent<HighlightSettings>());
        _sync = new SceneObject("Sync").AddComponent<ProcedureEditViewSync>();
        _sync.Highlighting = highlighting;
        _sync.FocusCameraSource = () => null;
        // Highlighting and the camera source are set before Init, and the handler is registered
        // after it.
        _sync.Init();
        _sync.RegisterTypeHandler(new FixedFocusHandler(_sync, new List<Component> { _moved.Transform }));
        // Moves the focus from nothing to the Position row once, so the cube is already
        // highlighted when HoverUnchanged runs.
        _sync.OnUpdateFocus(null, _field);
        _host.Step();

        // Names the rows of the root that receive the moved object's position and rotation.
        _info = new TrackerInfo(root, false);
        _info.SetPosition("Position", null);
        _info.SetRotation("Rotation", null, false, null, null, null);
        _gizmo = GizmoRegistry.CreateUniversalGizmo();
        _gizmo.SetTarget(_moved);
        // World size of the gizmo at the origin, where the cube sits. At 0.01 units per pixel and
        // a ScreenSize of 100, k would be 1.
        float k = GizmoMath.WorldPerPixel(camera.GetComponent<Camera>()!, Vector3.Zero) * _gizmo.ScreenSize;
        // Runs from the camera to a point 0.6 k along positive X, so it crosses the X slider
        // partway along its length.
        var ray = new Ray(camera.Transform.Position, new Vector3(0.6f * k, 0f, 0f) - camera.Transform.Position);
        // A drag that did not start would leave DragUpdate measuring a different case, so setup
        // fails instead.
        if (!_gizmo.BeginDrag(ray, GizmoHandleId.PositiveXSlider)) throw new InvalidOperationException("the drag did not start");
        // Taken before any movement, as the pose that later updates are compared with.
        _start = new TransformValueSet(_moved.Transform, false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The drag ends and the gizmo leaves the registry while the host is still alive; the host
        // is disposed last.
        _gizmo.EndDrag();
        GizmoRegistry.Remove(_gizmo);
        _stack.Dispose();
        _frame.DisposePools();
        _host.Dispose();
    }

    /// <summary>
    /// Passing the same row as old and new focus is what makes this the unchanged case.
    /// </summary>
    [Benchmark]
    public void HoverUnchanged() => _sync.OnUpdateFocus(_field, _field);

    [Benchmark]
    public void DragUpdate()
    {
        // Grows with each update, so the rows receive new values: 0.001 on the first call, about
        // 0.2 on the 200th.
        float t = ++_updates * 0.001f;
        // Stands in for the gizmo's own movement; the sync then reads the new pose from the
        // object.
        _moved.Transform.LocalPosition = new Vector3(t, 0f, 0f);
        _moved.Transform.LocalEulerAngles = new Vector3(0f, t, 0f);
        _sync.UpdateFieldsWithObjectChange(_moved, _info, _gizmo, _start, true, false, true);
        if (_updates % 200 == 0) _sync.Aggregator.RollBackAndPerformAggregatedSetActions();
    }
}
