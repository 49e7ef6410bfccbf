using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Players;

/// <summary>
/// Holding P lights the local participant's beacon for everybody else. The call is buffered, so a late joiner
/// ends with the latest state; the beacon lit is always the one of the participant the server says sent it.
/// </summary>
public sealed class PlayerSignal : Component
{
    [SerializeField] internal Material? _defaultBeaconMaterial;
    [SerializeField] internal Material? _signalingBeaconMaterial;
    private NetworkView? _networkView;

    private NetworkView? View => _networkView ??= GetComponent<NetworkView>();

    protected override void Update()
    {
        var view = View;
        if (view is null || !view.IsMine)
        {
            Enabled = false;
            return;
        }
        if (Input.GetKeyDown(KeyCode.P)) Signal(true);
        else if (Input.GetKeyUp(KeyCode.P)) Signal(false);
    }

    public void Signal(bool pressed)
    {
        var view = View;
        if (view is null || !view.Client.InRoom) return;
        // The actor number travels as the call's record; receivers trust the server's stamp, not this.
        NetworkMessageManager.SendMessage<bool, int>(view, PlayerSignaling, RemoteCallTarget.OthersBuffered, pressed, view.Client.LocalPlayer.ActorNumber);
    }

    // The call's name and shape on the wire; receivers run the overload that carries the server's stamp.
    private void PlayerSignaling(bool pressed, int player)
    {
    }

    [RemoteCallable]
    private void PlayerSignaling(bool pressed, int player, RemoteCallInfo info)
    {
        var sender = info.Sender;
        if (sender is null || sender.IsLocal) return;
        if (sender.TagObject is not SceneObject avatar || !avatar) return;
        var beacon = avatar.GetComponentInChildren<PlayerBeacon>(true);
        if (beacon is null) return;
        beacon.SetBeaconMaterial(pressed ? _signalingBeaconMaterial : _defaultBeaconMaterial);
        beacon.SetBeaconActive(pressed);
    }
}
