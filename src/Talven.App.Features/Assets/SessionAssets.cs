using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Assets;

/// <summary>The session scene's content-state hub: one object with a view of a fixed id on every participant.</summary>
public static class SessionAssets
{
    public const string HubName = "Multiplayer State";
    public const int HubViewId = 3;

    public static NetworkStateManager BuildHub(RoomClient client, MultiplayerManager multiplayerManager)
    {
        var so = new SceneObject(HubName);
        so.SetActive(false);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = HubViewId;
        var hub = so.AddComponent<NetworkStateManager>();
        hub._multiplayerManager = multiplayerManager;
        // The shared browser's arbitration and its stream live on the hub's object.
        so.AddComponent<Talven.Streaming.Browser.VideoStreamingEngine>();
        so.AddComponent<Talven.Streaming.Browser.InternetBrowserManager>()._multiplayerStateManager = hub;
#if DEBUG
        // The message stress tool is for debug builds only: any participant running it floods the room.
        so.AddComponent<NetworkDebuggingHelper>();
#endif
        so.SetActive(true);
        return hub;
    }
}
