using Talven.Engine;
using Talven.Platform.XR.Simulation;

namespace Talven.Platform.AR;

/// <summary>Raycasts against the headset's model of the room (Quest kind only); nothing else in the scene is hit.</summary>
public sealed class EnvironmentRaycastManager : Component
{
    public static bool IsSupported => XrSimulation.Current?.Kind == SimulatedHeadsetKind.Quest;

    public bool Raycast(Ray ray, out EnvironmentRaycastHit hit, float maxDistance = 100f)
    {
        hit = default;
        if (!IsSupported || !IsActiveAndEnabled || SimulatedRoom.Current is null) return false;
        if (!SimulatedRoom.Raycast(ray, out var h, maxDistance)) return false;
        hit = new EnvironmentRaycastHit(h.Point, h.Normal);
        return true;
    }
}
