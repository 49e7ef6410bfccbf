using System.Numerics;
using Talven.Engine;
using Talven.Platform.Gizmos;

namespace Talven.Demos;

/// <summary>
/// The gizmo demo (--demo gizmo): a cube turned 30° with a local universal gizmo, a second cube whose
/// box collider has face handles, the world axes in the top-right corner, and the focus camera. From
/// frame 20 the mouse is scripted to drag the cube's X arrow; it stays held so the arrow shows its tint.
/// </summary>
public static class GizmoDemoScene
{
    public const string Name = "Gizmo Demo";

    public static void Build(Scene scene)
    {
        DemoRoom.Build();

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camObj.Transform.SetPositionAndRotation(new Vector3(0.6f, 2.6f, -4.2f), Mathx.FromEuler(22f, 0f, 0f));

        var root = new SceneObject("Gizmo App");
        root.AddComponent<GizmoApp>();
        var focus = root.AddComponent<FocusCamera>();
        focus.TargetCamera = camera;
        focus.FocusPoint = new Vector3(0.6f, 0.8f, 0f);

        var cube = Cube("Turned Cube", new Vector3(-0.6f, 0.6f, 0f), 30f, new Color(0.95f, 0.6f, 0.25f));
        var gizmo = GizmoRegistry.CreateUniversalGizmo();
        gizmo.SetTarget(cube);
        gizmo.SetSpacePermanent(GizmoSpace.Local);

        var boxed = Cube("Boxed Cube", new Vector3(1.9f, 0.5f, 0.4f), -15f, new Color(0.4f, 0.6f, 0.9f));
        boxed.Transform.LocalScale = Vector3.One * 0.8f;
        var collider = boxed.AddComponent<BoxCollider>();
        collider.Size = new Vector3(1.3f, 1.2f, 1.3f);
        var box = GizmoRegistry.CreatePlainGizmo().AddBehaviour<BoxColliderGizmoBehaviour>();
        box.Target = collider;

        GizmoRegistry.CreateOrientationGizmo(camera);
        new SceneObject("Gizmo Demo Script").AddComponent<GizmoDemoDriver>().Gizmo = gizmo;
    }

    private static SceneObject Cube(string name, Vector3 position, float turn, Color color)
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Name = name;
        cube.Transform.SetPositionAndRotation(position, Mathx.FromEuler(0f, turn, 0f));
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = color };
        return cube;
    }
}

/// <summary>Drags the X arrow of the demo's gizmo with the injected mouse and keeps it held.</summary>
public sealed class GizmoDemoDriver : Component
{
    private const int StartFrame = 20;
    private const int Steps = 30;
    private const float Pixels = 150f;
    private int _frame;
    private Vector2 _start, _direction;

    public ObjectTransformGizmo? Gizmo { get; set; }

    protected override void Update()
    {
        if (Gizmo?.Target is not { } target || Camera.Main is not { } cam) return;
        _frame++;
        if (_frame == StartFrame)
        {
            // The arrow's middle on the screen, and the way it points there.
            var axis = target.Right;
            float size = GizmoMath.WorldPerPixel(cam, target.Position) * Gizmo.ScreenSize;
            var a = cam.WorldToScreenPoint(target.Position + axis * (0.6f * size));
            var b = cam.WorldToScreenPoint(target.Position + axis * (0.9f * size));
            _start = new Vector2(a.X, a.Y);
            _direction = Vector2.Normalize(new Vector2(b.X - a.X, b.Y - a.Y));
            Input.MoveMouse(_start);
        }
        else if (_frame == StartFrame + 2) Input.PressMouseButton(0);
        else if (_frame > StartFrame + 3 && _frame <= StartFrame + 3 + Steps)
            Input.MoveMouse(_start + _direction * (Pixels * (_frame - StartFrame - 3) / Steps));
        else if (_frame == StartFrame + 4 + Steps && !Gizmo.IsDragged) Log.Warning("[Desktop] the scripted gizmo drag did not take hold");
    }
}
