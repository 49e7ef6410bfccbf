using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>One graphic under a pointer. <see cref="SceneObject"/> is null for "nothing hit".</summary>
public readonly record struct RaycastResult(
    SceneObject? SceneObject,
    Graphic? Graphic,
    Canvas? Canvas,
    float Distance,
    int Depth,
    int SortingOrder,
    Vector3 WorldPosition,
    Vector3 WorldNormal,
    Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject is not null;
}
