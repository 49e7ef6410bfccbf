using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>An engine camera as the UI's camera (screen pixels, origin bottom-left).</summary>
public sealed class CameraUIAdapter : IUICamera
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Camera, CameraUIAdapter> Adapters = new();

    private CameraUIAdapter(Camera camera) => Camera = camera;

    public Camera Camera { get; }

    public static CameraUIAdapter For(Camera camera) => Adapters.GetValue(camera, c => new CameraUIAdapter(c));

    public Transform Transform => Camera.Transform;

    public float FieldOfView => Camera.FieldOfView;

    public Ray ScreenPointToRay(Vector2 screenPoint) => Camera.ScreenPointToRay(screenPoint);

    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => Camera.WorldToScreenPoint(worldPoint);
}
