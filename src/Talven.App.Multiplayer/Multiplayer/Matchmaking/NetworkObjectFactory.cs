using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>Creates a network object on this client only, under a view id every client uses for its own copy.</summary>
public class NetworkObjectFactory
{
    private readonly RoomClient? _client;

    public NetworkObjectFactory(RoomClient? client = null) => _client = client;

    private RoomClient Client => _client ?? RoomClient.Default;

    /// <summary>A copy of the template whose first network view (added when it has none) gets the id; null, logged, on any failure.</summary>
    public SceneObject? SpawnObject(int viewId, SceneObject template)
    {
        try
        {
            var copy = EngineObject.Instantiate(template);
            var view = copy.GetComponentInChildren<NetworkView>() ?? copy.AddComponent<NetworkView>();
            view.Client = Client;
            view.ViewId = viewId;
            return copy;
        }
        catch (Exception e)
        {
            Log.Error("[Rooms] Exception: " + e.Message + "\n" + e.StackTrace);
            return null;
        }
    }

    /// <summary>The same under a room view id the service allocates.</summary>
    public virtual SceneObject? SpawnObject(SceneObject template)
    {
        int viewId;
        try { viewId = Client.AllocateRoomViewId(); }
        catch (InvalidOperationException e)
        {
            Log.Error("[Rooms] Exception: " + e.Message + "\n" + e.StackTrace);
            return null;
        }
        return SpawnObject(viewId, template);
    }
}
