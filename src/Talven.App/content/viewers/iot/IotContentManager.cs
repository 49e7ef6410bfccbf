using Talven.Engine;

namespace Talven.ContentSystem;

/// <summary>
/// The per-space poller of IoT data points. Every content space gets one through
/// <see cref="Talven.Content.Spaces.ContentSpace.ManagersToAdd"/>; the polling comes with the IoT dashboards.
/// </summary>
public sealed class IotContentManager : Component
{
}
