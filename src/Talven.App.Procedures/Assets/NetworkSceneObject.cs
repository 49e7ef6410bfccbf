using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Common.Multiplayer;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;

namespace Talven.Assets;

/// <summary>
/// The network object of the headset scene: the matchmaker and its view, the object spawner, the offline
/// handler and the host-migration controller. It draws nothing.
/// </summary>
public static class NetworkSceneObject
{
    public const string Name = "Network";
    public const int MatchMakerViewId = 1;
    public const int SpawnerViewId = 2;
    public const int ContentSpawnerViewId = 5;
    public const int NetworkRegistryViewId = 6;

    /// <summary>A duplicate lands this far beside its original.</summary>
    public const float DuplicateStep = 0.6f;

    /// <param name="client">The room client to drive; the application's when none is given.</param>
    /// <param name="localAvatarTemplate">The local participant's avatar; one the XR rig drives when none is given.</param>
    /// <param name="otherAvatarTemplate">Another participant's avatar; the dressed avatar of the avatar manager when none is given.</param>
    public static SceneObject Build(RoomClient? client = null, SceneObject? localAvatarTemplate = null, SceneObject? otherAvatarTemplate = null)
    {
        client ??= RoomClient.Default;
        var root = new SceneObject(Name);
        AddView(root, client, MatchMakerViewId);
        var mm = root.AddComponent<NetworkMatchMaker>();
        mm.Client = client;
        // The hub needs the login's token, so the session layer connects once it has one.
        mm.AutoConnect = false;
        mm.AutomaticReconnectLevel = ReconnectLevel.RecreateRoom;
        // A participant that drops takes its buffered announcement with it, so later joiners make no player for it.
        mm.CleanupCacheOnLeave = true;

        var spawner = new SceneObject("ObjectSpawner");
        spawner.Transform.SetParent(root.Transform, false);
        AddView(spawner, client, SpawnerViewId);
        spawner.AddComponent<ObjectSpawner>();
        AddContentSpawner(root, client);
        ProcedureNetworkAssets.BuildRegistry(root.Transform, client, NetworkRegistryViewId);

        mm._networkedPlayerTemplate = PlayerAssets.NetworkedPlayerTemplate();
        AddPlayerPlugins(root, localAvatarTemplate ?? DecoupledAvatarTemplate(), otherAvatarTemplate ?? AvatarAssets.OtherParticipantTemplate());
        AvatarAssets.BuildManager(root.Transform, client);
        root.AddComponent<NetworkManager>().Client = client;

        root.AddComponent<NetworkOfflineModeHandler>().Init(mm);
        root.AddComponent<HostMigrationController>().Client = client;
        // The avatar spawner posts on the message bus; what waits in an observer's box (sent from another thread or
        // from inside a callback) is delivered by this pump.
        root.AddComponent<MessageManagerProcessor>();
        return root;
    }

    /// <summary>New and duplicated content goes through the master on a view of its own.</summary>
    private static void AddContentSpawner(SceneObject root, RoomClient client)
    {
        var content = new SceneObject("ContentNetworkSpawner");
        content.Transform.SetParent(root.Transform, false);
        AddView(content, client, ContentSpawnerViewId);
        content.AddComponent<ContentNetworkSpawner>()._translationSnapper = new Talven.Content.Viewers.Model.MultipleOfValueSnapper { value = DuplicateStep };
    }

    /// <summary>
    /// The matchmaker's plug-ins: every participant's avatar and voice, other participants shown as dressed avatars,
    /// and their poses carried in space coordinates so that spaces placed apart still agree on where people stand.
    /// </summary>
    private static void AddPlayerPlugins(SceneObject root, SceneObject localAvatarTemplate, SceneObject otherAvatarTemplate)
    {
        var players = new SceneObject("Players");
        players.Transform.SetParent(root.Transform, false);
        players.AddComponent<ContentSpaceSpaceSetter>();
        var avatars = players.AddComponent<NetworkAvatarSpawner>();
        avatars._localPlayerTemplate = localAvatarTemplate;
        avatars._otherPlayerTemplate = otherAvatarTemplate;
        var voice = players.AddComponent<TalvenNetworkVoiceSpawner>();
        voice._pcVoiceChatSetupTemplate = PlayerAssets.VoiceTemplate("PC Voice");
        voice._vrVoiceChatSetupTemplate = PlayerAssets.VoiceTemplate("VR Voice");
        voice._iosVoiceChatSetupTemplate = PlayerAssets.VoiceTemplate("iOS Voice");
        voice._macVoiceChatSetupTemplate = PlayerAssets.VoiceTemplate("Mac Voice");
        voice._visionOSVoiceChatSetupTemplate = PlayerAssets.VoiceTemplate("visionOS Voice");
        voice._followCamera = true;
    }

    private static SceneObject DecoupledAvatarTemplate()
    {
        var template = SceneObject.CreateTemplate("Local Avatar");
        template.AddComponent<DecoupledAvatar>();
        return template;
    }

    private static void AddView(SceneObject obj, RoomClient client, int viewId)
    {
        var view = obj.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = viewId;
    }
}
