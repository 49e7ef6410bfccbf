using Talven.Engine;

namespace Talven.Common.Multiplayer;

/// <summary>Keeps an IoT dashboard's layout in step; only what the hub calls so far.</summary>
public class NetworkedIotDashboardViewerController : Component
{
    public virtual void OnIotDashboardUpdated(string payload) { }
}
