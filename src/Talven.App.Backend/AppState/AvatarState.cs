using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>The local avatar as others see it, and the scene's avatar manager; the multiplayer manager carries the equipment to the room.</summary>
public class AvatarState : StateHolder<AvatarState>
{
    /// <summary>The scene's avatar manager, once it is initialised.</summary>
    public StateField<IAvatarManager?> Manager = new();

    /// <summary>The local avatar's worn equipment as a JSON list of file ids; "[]" when none.</summary>
    public StateField<string> LocalEquipmentString = new("");

    /// <summary>The equipment the browser shows on its preview avatar, and the headset rig dresses the local avatar in.</summary>
    public StateField<string> PreviewEquipmentString = new("");
}
