using System.Numerics;
using Talven.Engine;

namespace Talven.App.Startup;

/// <summary>Places and turns the object it sits on; scene bindings call it.</summary>
public class GenericCameraController : Component
{
    private Transform? _cacheTransform;

    private Transform Cached => _cacheTransform ??= Transform;

    public void SetPosition(Vector3 position) => Cached.Position = position;

    public void SetLookDirection(Vector3 direction) => Cached.Rotation = Mathx.LookRotation(direction, Vector3.UnitY);
}
