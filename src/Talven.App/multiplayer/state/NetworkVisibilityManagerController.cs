using Talven.Engine;

namespace Talven.Common.Multiplayer;

/// <summary>Keeps a model's layer visibility in step; only what the hub calls so far.</summary>
public class NetworkVisibilityManagerController : Component
{
    public virtual void UpdateVisibilityModelEntry(string entryId, bool toggled) { }

    public virtual void SetVisibilityModel(byte[] visibilityModel) { }

    public virtual void OnRequestVisibilityModelUpdate(int actorNumber) { }
}
