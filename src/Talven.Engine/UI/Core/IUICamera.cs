using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>What the UI needs of a camera: rays through screen points and the way back (screen pixels, origin bottom-left).</summary>
public interface IUICamera
{
    Transform Transform { get; }

    /// <summary>Vertical field of view in degrees.</summary>
    float FieldOfView { get; }

    Ray ScreenPointToRay(Vector2 screenPoint);

    /// <summary>The screen point (pixels) and the distance in front of the camera (negative behind).</summary>
    Vector3 WorldToScreenPoint(Vector3 worldPoint);
}
