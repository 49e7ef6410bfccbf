using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;
using Talven.Tests.Platform.Rooms;
using Talven.UI.Tools;

namespace Talven.Tests.Multiplayer.Players;

/// <summary>Colours, beacons and the laser pointer between participants on the real relay.</summary>
public sealed class PlayerSignalsTests : RoomTestBase
{
    private const int OwnedView = RoomClient.MaxViewIds + 7;

    public PlayerSignalsTests(RoomServerFixture fixture) : base(fixture)
    {
    }

    private static string Room() => "signals-" + Guid.NewGuid().ToString("N")[..8];

    [Theory]
    [InlineData(1, 0)]
    [InlineData(8, 0)]
    [InlineData(2, 1)]
    [InlineData(7, 6)]
    [InlineData(15, 0)]
    public void AvatarColoursGoByActorNumberModuloSevenOverEight(int actor, int entry) =>
        Assert.Equal(PlayerAvatarColorController.UniqueColors[entry], PlayerAvatarColorController.GetUniqueColor(actor - 1));

    [Fact]
    public void TheLastAvatarColourIsNeverChosen() =>
        Assert.DoesNotContain(Enumerable.Range(0, 200).Select(PlayerAvatarColorController.GetUniqueColor), c => c == PlayerAvatarColorController.UniqueColors[7]);

    [Fact]
    public void UserColoursAreExactBytesOver255()
    {
        Assert.Equal(54, MultiplayerColorManager.UniqueColors.Length);
        Assert.Equal(new Color(34 / 255f, 139 / 255f, 34 / 255f, 1f), MultiplayerColorManager.ColorOf(60));
        Assert.Equal(new Color(255 / 255f, 192 / 255f, 203 / 255f, 1f), MultiplayerColorManager.UniqueColors[53]);
    }

    [Fact]
    public void OutsideASessionTheIndexIsRandomAndStaysAfterJoining()
    {
        var manager = new SceneObject("Colours").AddComponent<MultiplayerColorManager>();
        var managerObject = new SceneObject("Manager");
        managerObject.SetActive(false);
        var (client, _) = Connected("A");
        var network = managerObject.AddComponent<Talven.Common.Multiplayer.NetworkManager>();
        network.Client = client;
        manager._multiplayerManager = network;
        int index = manager.GetUniqueColorIndex();
        Assert.InRange(index, 0, 53);
        Assert.True(client.CreateRoom(Room()));
        Until(() => client.InRoom, "in the room");
        Assert.Equal(index, manager.GetUniqueColorIndex());

        var inSession = new SceneObject("Colours 2").AddComponent<MultiplayerColorManager>();
        inSession._multiplayerManager = network;
        Assert.Equal(client.LocalPlayer.ActorNumber, inSession.GetUniqueColorIndex());
    }

    private static PlayerBeacon Avatar(string name)
    {
        var avatar = new SceneObject(name);
        var holder = new SceneObject("Beacon Holder");
        holder.Transform.SetParent(avatar.Transform, false);
        holder.SetActive(false);
        var beacon = holder.AddComponent<PlayerBeacon>();
        beacon._beaconObject = Talven.Engine.Primitives.Create(PrimitiveType.Sphere);
        beacon._beaconObject.Transform.SetParent(holder.Transform, false);
        beacon._beaconObject.SetActive(false);
        holder.SetActive(true);
        return beacon;
    }

    private static PlayerSignal Signal(RoomClient client)
    {
        var so = new SceneObject("Player " + client.NickName);
        so.SetActive(false);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = OwnedView;
        var signal = so.AddComponent<PlayerSignal>();
        signal._defaultBeaconMaterial = new Material(Shader.Find("Unlit/Color")!) { Name = "Default beacon" };
        signal._signalingBeaconMaterial = new Material(Shader.Find("Unlit/Color")!) { Name = "Signalling beacon" };
        so.SetActive(true);
        return signal;
    }

    /// <summary>Gives the participant's avatar as its tag object as soon as the joiner knows the room, before buffered calls run.</summary>
    private sealed class TagOnJoin(RoomClient client, int actor, SceneObject avatar) : IRoomCallbacks
    {
        public void OnJoinedRoom() => client.CurrentRoom!.GetPlayer(actor)!.TagObject = avatar;
    }

    [Fact]
    public void ALateJoinerSeesAHeldBeaconAndTheReleaseTurnsItOff()
    {
        var (a, _) = Connected("A");
        Assert.True(a.CreateRoom(Room()));
        Until(() => a.InRoom, "A in its room");
        var sender = Signal(a);
        sender.Signal(true);

        var (b, _) = Connected("B");
        var beaconOfA = Avatar("Avatar of A");
        b.AddCallbackTarget(new TagOnJoin(b, a.LocalPlayer.ActorNumber, beaconOfA.SceneObject.Transform.Parent!.SceneObject));
        var receiver = Signal(b);
        Assert.True(b.JoinRoom(a.CurrentRoom!.Name));
        Until(() => beaconOfA.BeaconShown, "A's beacon lit for B");
        Assert.Equal("Signalling beacon", beaconOfA.BeaconMaterial!.Name);
        Assert.False(receiver.Enabled && receiver.SceneObject.GetComponent<NetworkView>()!.IsMine);

        beaconOfA.SetBeaconActiveLocal(true);
        sender.Signal(false);
        Until(() => beaconOfA.BeaconMaterial!.Name == "Default beacon", "the release");
        Assert.True(beaconOfA.BeaconShown);
        beaconOfA.SetBeaconActiveLocal(false);
        Assert.False(beaconOfA.BeaconShown);
    }

    [Fact]
    public void ASignalClaimingAnotherSenderLightsTheStampedSendersBeacon()
    {
        var people = InRoom(Room(), 3);
        var (a, b, c) = (people[0].Client, people[1].Client, people[2].Client);
        var beaconOfA = Avatar("A on C");
        var beaconOfB = Avatar("B on C");
        c.CurrentRoom!.GetPlayer(a.LocalPlayer.ActorNumber)!.TagObject = beaconOfA.Transform.Parent!.SceneObject;
        c.CurrentRoom!.GetPlayer(b.LocalPlayer.ActorNumber)!.TagObject = beaconOfB.Transform.Parent!.SceneObject;
        Signal(c);
        var viewOfB = Signal(b).SceneObject.GetComponent<NetworkView>()!;

        // B's call names A as its record: only B, whom the server stamps as the sender, may light.
        Assert.True(viewOfB.Rpc("PlayerSignaling", RemoteCallTarget.Others, true, a.LocalPlayer.ActorNumber));
        Until(() => beaconOfB.BeaconShown, "B's beacon on C");
        Assert.False(beaconOfA.BeaconShown);
    }

    private static (LaserPointerSync Sync, LaserPointerVisuals Visuals) Laser(RoomClient client, int viewId)
    {
        var so = new SceneObject("Laser " + client.NickName);
        so.SetActive(false);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = viewId;
        var visuals = so.AddComponent<LaserPointerVisuals>();
        visuals._graphicChild = new SceneObject("Beam").Transform;
        visuals._beamMaterial = new Material(Shader.Find("Unlit/Color")!);
        visuals._ownerColor = new Color(1f, 1f, 1f, 0.5f);
        var sync = so.AddComponent<LaserPointerSync>();
        so.SetActive(true);
        return (sync, visuals);
    }

    [Fact]
    public void ALateJoinersPointerCopyAsksTheOwnerOnceForBeamAndColour()
    {
        var (a, _) = Connected("A");
        Assert.True(a.CreateRoom(Room()));
        Until(() => a.InRoom, "A in its room");
        var (owner, ownerVisuals) = Laser(a, OwnedView + 1);
        owner.SetBeamColor(new Color(0f, 1f, 0f, 0.9f));
        owner.SetBeamState(true);
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), ownerVisuals.GetBeamStateDouple().OwnerColor);

        var (b, _) = Connected("B");
        Assert.True(b.JoinRoom(a.CurrentRoom!.Name));
        Until(() => b.InRoom, "B in");
        var (copy, copyVisuals) = Laser(b, OwnedView + 1);
        Assert.False(copy.IsOwner);
        Until(() => copyVisuals.beamActive, "the owner's answer");
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), copyVisuals.GetBeamStateDouple().OwnerColor);
        Assert.True(copyVisuals._graphicChild!.SceneObject.ActiveSelf);

        owner.SetBeamState(false);
        Until(() => !copyVisuals.beamActive, "the beam off");
    }

    [Fact]
    public void FadeJumpsToTheTargetAfterTheDelayWhenItHasNothingToFade()
    {
        var canvas = Talven.Engine.UI.UIFactory.CreateCanvas();
        var so = new SceneObject("Fade");
        so.SetActive(false);
        so.Transform.SetParent(canvas.Transform, false);
        var image = Talven.Engine.UI.UIFactory.CreateImage(so.Transform);
        var fade = so.AddComponent<FadeUIElement>();
        fade._fromAlpha = 0.2f;
        fade._toAlpha = 0.6f;
        fade.FadingStartDelay = 1f;
        so.SetActive(true);
        Assert.Equal(0.2f, image.Color.A);
        Host.Step(3);
        Assert.Equal(0.2f, image.Color.A);
        Until(() => image.Color.A == 0.6f, "the jump after the delay");
    }
}
