using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>Keeps an object (the controller's or hand's visual) at the controller's grip pose; hidden while untracked.</summary>
public class ControllerVisualizer : Component, IControllerVisualizer
{
    private Renderer? _renderer;

    public SceneObject? GameObjectProxy => IsDestroyed ? null : SceneObject;

    public IController? Controller { get; set; }

    /// <summary>Gives the visual a small box when it starts (templates carry the flag, not the mesh).</summary>
    public bool BuildDefaultVisual { get; set; }

    /// <summary>False while the application shows something else in the controller's place (the user's own hand).</summary>
    public bool ShowVisual { get; set; } = true;

    protected override void Start()
    {
        if (!BuildDefaultVisual || GetComponentInChildren<Renderer>() is not null) return;
        var box = new SceneObject("Controller Body");
        box.Transform.SetParent(Transform, false);
        box.Transform.LocalScale = new Vector3(0.04f, 0.03f, 0.12f);
        box.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        _renderer = box.AddComponent<MeshRenderer>();
        _renderer.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = new Color(0.2f, 0.22f, 0.25f) };
    }

    protected override void LateUpdate()
    {
        bool tracked = Controller is BaseController { TrackingState: TrackingState.Tracked };
        if (_renderer) _renderer!.Enabled = tracked && ShowVisual;
        if (tracked && Controller is BaseController c) Transform.SetPositionAndRotation(c.GripPose.Position, c.GripPose.Rotation);
    }
}
