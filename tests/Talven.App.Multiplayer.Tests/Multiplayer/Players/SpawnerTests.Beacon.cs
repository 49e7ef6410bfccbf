using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;

namespace Talven.Tests.Multiplayer.Players;

// The beacon signal between the application's networked players and the avatars the spawner made.
public sealed partial class SpawnerTests
{
    [Fact]
    public void A_participant_holding_P_lights_their_beacon_over_their_avatar_at_the_others_and_letting_go_puts_it_out()
    {
        var (mm, anna) = InRoomWithAnna("spawn-beacon");
        var remote = mm.GetNetworkedPlayer(anna.LocalPlayer.ActorNumber.ToString())!;
        // The beacon comes with each avatar the controller is given, as the avatar manager dresses Anna.
        var controller = Assert.IsType<Talven.Avatars.TalvenAvatarController>(remote.GetTrackedPlayer());
        var dressed = EngineObject.Instantiate(Talven.Assets.AvatarAssets.NeutralAvatarTemplate().SceneObject).GetComponent<Talven.Avatars.TalvenAvatar>()!;
        controller.SetAvatar(dressed);
        var annasBeacon = Assert.Single(controller.SceneObject.GetComponentsInChildren<PlayerBeacon>(true));
        Assert.Same(dressed.Transform, annasBeacon.Transform.Parent);
        var signaling = remote.SceneObject.GetComponent<PlayerSignal>()!._signalingBeaconMaterial;
        Assert.False(annasBeacon.BeaconShown);

        // Anna signals from her networked player, as the application's would.
        var annasPlayer = new SceneObject("Anna's player");
        var annasView = annasPlayer.AddComponent<NetworkView>();
        annasView.Client = anna;
        annasView.ViewId = remote.SceneObject.GetComponent<NetworkView>()!.ViewId;
        var annasSignal = annasPlayer.AddComponent<PlayerSignal>();
        annasSignal.Signal(true);
        Until(() => annasBeacon.BeaconShown && annasBeacon.BeaconMaterial == signaling, "Anna's beacon lit at Ben");
        annasSignal.Signal(false);
        Until(() => !annasBeacon.BeaconShown, "Anna's beacon out at Ben");

        // Ben holds P: his own networked player tells Anna, who lights the beacon of the avatar she shows for him.
        // Made inactive, as from a template: the beacon finds its light when it wakes.
        var bensBeacon = new SceneObject("Ben at Anna");
        bensBeacon.SetActive(false);
        var beaconLight = new SceneObject("Light");
        beaconLight.Transform.SetParent(bensBeacon.Transform, false);
        beaconLight.AddComponent<MeshRenderer>();
        beaconLight.SetActive(false);
        bensBeacon.AddComponent<PlayerBeacon>()._beaconObject = beaconLight;
        bensBeacon.SetActive(true);
        anna.CurrentRoom!.GetPlayer(mm.Client.LocalPlayer.ActorNumber)!.TagObject = bensBeacon;
        var annasCopyOfBen = new SceneObject("Ben's player at Anna");
        var view = annasCopyOfBen.AddComponent<NetworkView>();
        view.Client = anna;
        view.ViewId = mm.LocalPlayer!.SceneObject.GetComponent<NetworkView>()!.ViewId;
        var received = annasCopyOfBen.AddComponent<PlayerSignal>();
        received._signalingBeaconMaterial = new Material(Shader.Find("Unlit/Color")!) { Name = "Anna's signaling beacon" };

        Input.PressKey(KeyCode.P);
        // A local P shows every beacon at once; the signal from Ben's player is what brings the signaling look.
        Until(() => bensBeacon.GetComponent<PlayerBeacon>()!.BeaconMaterial == received._signalingBeaconMaterial, "Ben's signal at Anna");
        Input.ReleaseKey(KeyCode.P);
        Until(() => !bensBeacon.GetComponent<PlayerBeacon>()!.BeaconShown && !annasBeacon.BeaconShown, "both beacons out once P is up");
    }
}
