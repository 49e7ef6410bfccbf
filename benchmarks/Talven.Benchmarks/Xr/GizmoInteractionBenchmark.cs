/*
 * Times a manipulation gizmo at rest and through one whole corner rotation. Setup builds a ground,
 * obstacles, a bar-shaped frame and a post, attaches the gizmo to the frame, and works out where
 * the drag starts and how far the pointer travels. It then runs CornerDrag once and throws if the
 * turn is too small, so a drag that stops early is not timed as a full one. CornerDrag sends
 * press, drag and release straight to the gizmo, while IdleFrame calls only its frame update.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Editor;
using Talven.Xr.Interaction.Gizmo;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Benchmarks.Xr;

/// <summary>
/// The touch and mouse gizmo among 200 colliders: an idle frame update (goal: under 20 µs, 0 B), and a corner drag
/// that sweeps 180 steps of 2° up to a post (goal: under 2 ms), press and release included.
/// </summary>
[MemoryDiagnoser]
public class GizmoInteractionBenchmark
{
    private EngineTestHost? _host;
    private ObjectManipulatorGizmoController? _gizmo;
    private ViewerRoot? _frame;
    private LinePointer? _pointer;
    private Vector3 _start, _end;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        new ProcedureManagerState().Publish(true);
        new ObjectInteractionState().Publish(true);
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 10f, 0f);
        cam.Transform.Rotation = Mathx.FromEuler(90f, 0f, 0f);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var random = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var so = new SceneObject("Obstacle");
            // x runs from 5 to 25 while the frame's corners reach about 1.02 from its centre, so
            // the obstacles add colliders without standing in the sweep.
            so.Transform.Position = new Vector3(random.NextSingle() * 20f + 5f, random.NextSingle() * 3f, random.NextSingle() * 20f - 10f);
            so.AddComponent<BoxCollider>().Size = new Vector3(0.1f + random.NextSingle() * 0.3f);
        }
        var frameObject = new SceneObject("Frame");
        // The frame stays inactive until its media type, kinematic body and bounds box are set, so
        // it becomes active fully configured.
        frameObject.SetActive(false);
        frameObject.Transform.Position = new Vector3(0f, 0.25f, 0f);
        var box = frameObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 0.5f, 0.4f);
        _frame = frameObject.AddComponent<ViewerRoot>();
        _frame.MediaType = ContentType.Model;
        frameObject.AddComponent<RigidBody>().IsKinematic = true;
        frameObject.AddComponent<ObjectManipulatorOverride>();
        frameObject.AddComponent<BoundsControlOverride>().BoundsOverride = box;
        frameObject.SetActive(true);
        // A post the bar touches just short of a half turn.
        var post = new SceneObject("Post");
        // The sum puts the post at -164.5° about Y, 0.9 from the centre and so within the bar's
        // half length of 1.
        post.Transform.Position = Vector3.Transform(new Vector3(0.9f, 0.25f, 0f), Mathx.AngleAxis(-178f + 13.5f, Vector3.UnitY));
        post.AddComponent<BoxCollider>().Size = new Vector3(0.02f, 2f, 0.02f);
        _gizmo = EngineObject.Instantiate(GizmoAssets.Gizmo()).GetComponent<ObjectManipulatorGizmoController>()!;
        _gizmo.Initialize(_frame);
        _pointer = new SceneObject("Finger").AddComponent<LinePointer>();
        _host.Step(3);
        _start = _gizmo._topRightRotationColliderObject!.Transform.Position with { Y = _gizmo.Transform.Position.Y };
        var pivot = _gizmo.Transform.Position;
        // A displacement, not a point: the pointer moves from the origin to _end, which carries
        // the grabbed point from _start to its place turned -179° about the pivot.
        _end = pivot + Vector3.Transform(_start - pivot, Mathx.AngleAxis(-179f, Vector3.UnitY)) - _start;
        CornerDrag();
        if (_gizmo.CurrentRotation > -100f) throw new InvalidOperationException("The drag did not sweep: " + _gizmo.CurrentRotation);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void IdleFrame() => _gizmo!.FrameUpdate();

    [Benchmark]
    public float CornerDrag()
    {
        var g = _gizmo!;
        // A drag leaves the frame turned, so each run puts it back to begin the same sweep.
        _frame!.Transform.SetPositionAndRotation(new Vector3(0f, 0.25f, 0f), Quaternion.Identity);
        _pointer!.Transform.Position = Vector3.Zero;
        _pointer.Result.Details.Object = g._topRightRotationColliderObject;
        _pointer.Result.Details.Point = _start;
        g.OnPointerDown(new ToolkitPointerEventData(_pointer, ToolkitActions.Select));
        _pointer.Transform.Position = _end;
        g.OnPointerDragged(new ToolkitPointerEventData(_pointer, ToolkitActions.Select));
        // Read before the release, so the result is the angle the drag itself reached.
        float reached = g.CurrentRotation;
        g.OnPointerUp(new ToolkitPointerEventData(_pointer, ToolkitActions.Select));
        return reached;
    }
}
