/*
 * Builds an offline room and a spawner joined to it through a NetworkView, then logs what reaches
 * Spawn. Tests send requests through Spawner and read them back through Count and Last; disposing
 * closes the room.
 */
using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Tests.Lobby.Menus;

/// <summary>
/// The content spawner in an offline room of the test's own: the user is the master, so every spawn request comes
/// back at once and is written down instead of made.
/// </summary>
public sealed class SpawnRequests : IDisposable
{
    public sealed class Recorder : ContentNetworkSpawner
    {
        public readonly List<(ContentViewerSetup Setup, Vector3 Position, Quaternion Rotation, string Parent)> Requests = new();

        protected override bool HasActiveSpace => true;

        protected override ContentResult? Spawn(ContentViewerSetup setup, Vector3 position, Quaternion rotation, string parentId, string id)
        {
            Requests.Add((setup, position, rotation, parentId));
            // Returns a bare object whose ViewerRoot carries the requested id, so callers get a
            // usable result without real content being loaded.
            var frame = new SceneObject("Spawned " + id).AddComponent<ViewerRoot>();
            frame.UniqueID = id;
            return new ContentResult(frame.SceneObject);
        }
    }

    public SpawnRequests()
    {
        Room = new RoomClient(new RoomClientSettings { OfflineMode = true });
        Room.Connect();
        Room.CreateRoom("spawn-" + Guid.NewGuid().ToString("N")[..8]);
        var so = new SceneObject("Content Spawner");
        // Kept inactive while the components are added, so the view has its client and id before
        // the spawner becomes active.
        so.SetActive(false);
        var view = so.AddComponent<NetworkView>();
        view.Client = Room;
        view.ViewId = 5;
        Spawner = so.AddComponent<Recorder>();
        so.SetActive(true);
    }

    public RoomClient Room { get; }
    public Recorder Spawner { get; }
    public int Count => Spawner.Requests.Count;
    /// <summary>
    /// Throws when nothing was requested yet, so check Count first.
    /// </summary>
    public (ContentViewerSetup Setup, Vector3 Position, Quaternion Rotation, string Parent) Last => Spawner.Requests[^1];

    public void Dispose() => Room.Dispose();
}
