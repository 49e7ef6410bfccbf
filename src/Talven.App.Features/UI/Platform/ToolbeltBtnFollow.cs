using System.Numerics;
using Talven.Engine;

namespace Talven.UI;

/// <summary>Keeps an object at a fixed horizontal distance before the camera and a fixed height below it, facing away from it.</summary>
public class ToolbeltBtnFollow : Component
{
    [SerializeField] internal float _heightOffset = -2f;
    [SerializeField] internal float _distanceFromCamera = 2f;
    private Transform? _cameraTransform;

    protected override void Start() => _cameraTransform = Camera.Main?.Transform;

    protected override void Update()
    {
        if (_cameraTransform is not { } camera || !camera) return;
        var forward = camera.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.Length() > 1e-5f ? Vector3.Normalize(flat) : Vector3.Zero;
        var cameraPosition = camera.Position;
        var position = cameraPosition + flat * _distanceFromCamera;
        Transform.Position = position with { Y = cameraPosition.Y + _heightOffset };
        var look = Transform.Position - cameraPosition;
        if (look.LengthSquared() > 1e-10f) Transform.Rotation = Mathx.LookRotation(look, Vector3.UnitY);
    }
}
