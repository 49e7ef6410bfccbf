/*
 * Puts a NetworkView and an ObjectSpawner for one client on a new scene object and returns the
 * spawner, already active.
 */
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Tests.Multiplayer.Matchmaking;

/// <summary>A participant's object spawner on the room view every participant gives it.</summary>
public static class RoomSpawners
{
    public const int SpawnerView = 7;

    public static ObjectSpawner Spawner(RoomClient client, int viewId = SpawnerView)
    {
        var so = new SceneObject("Spawner of " + client.NickName);
        // Inactive until the view has its client and id, so that no component wakes with them
        // unset.
        so.SetActive(false);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = viewId;
        var spawner = so.AddComponent<ObjectSpawner>();
        so.SetActive(true);
        return spawner;
    }
}
