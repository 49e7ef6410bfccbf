using Talven.Engine;

namespace Talven.Common.Multiplayer;

/// <summary>Keeps an item's information panel open or closed for all; only what the hub calls so far.</summary>
public class NetworkedInfoPanelUiController : Component
{
    public virtual void OnRequestInfoPanelState() { }

    public virtual void SetInfoPanelActiveState(bool state) { }
}
