using System.Numerics;
using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>The user's rig as the space moves it to, or lines the space up with, the start pose.</summary>
public interface IPlayerRig
{
    Transform? CameraRigHead { get; }
    Transform? GetBaseTransform();
    void SetAbsoluteBaseRotation(Quaternion absoluteWorldRotation);
    void SetFootPosition(Vector3 position);
    void OverridePositionAndRotation(Vector3 position, Quaternion orientation);
}
