using Talven.Engine;

namespace Talven.Platform.AR;

/// <summary>Occlusion by the real room. The simulated device has no depth sensor, so it hides nothing.</summary>
public sealed class ArOcclusionManager : Component
{
}
