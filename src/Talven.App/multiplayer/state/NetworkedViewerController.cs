using Talven.Content.Viewers.Frame;
using Talven.Engine;

namespace Talven.Common.Multiplayer;

/// <summary>Keeps a viewer frame's lock state in step; only what the hub calls so far.</summary>
public class NetworkedViewerController : Component
{
    public virtual void ReceiveState(ViewerState state) { }

    public virtual void ForceSendState() { }
}
