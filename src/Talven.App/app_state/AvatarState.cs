using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>The local avatar as others see it; the multiplayer manager carries the equipment to the room.</summary>
public class AvatarState : StateHolder<AvatarState>
{
    /// <summary>The local avatar's worn equipment as a JSON list of file ids.</summary>
    public StateField<string> LocalEquipmentString = new("");
}
