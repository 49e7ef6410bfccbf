using System.Numerics;
using Talven.Engine;

namespace Talven.XRCore;

/// <summary>What the rest of the system asks of an object that hands can grab.</summary>
public interface IXRInteractable
{
    event Action? OnGrabbed;
    event Action? OnReleased;
    bool IsGrabbable { get; }
    bool IsDirectInteractable { get; }
    bool IsRemoteInteractable { get; }
    bool IsGrabbed { get; }
    Vector3 GetCurrentInteractorPosition();
    Quaternion GetCurrentInteractorRotation();
    void GrabNextFrame(Transform controller);
    void ForceRelease();
}
