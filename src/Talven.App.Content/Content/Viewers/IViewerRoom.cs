using System.Numerics;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Content.Viewers;

/// <summary>What the spawner needs of the multiplayer room: membership, the master role and room objects by template name.</summary>
public interface IViewerRoom
{
    bool InRoom { get; }
    bool IsMasterClient { get; }
    SceneObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation);
}

/// <summary>The room facts of the process's room client.</summary>
public sealed class RoomClientViewerRoom : IViewerRoom
{
    private readonly Func<RoomClient> _client;

    public RoomClientViewerRoom(Func<RoomClient>? client = null) => _client = client ?? (() => RoomClient.Default);

    public bool InRoom => _client().InRoom;

    public bool IsMasterClient => _client().IsMasterClient;

    public SceneObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation) =>
        _client().InstantiateRoomObject(templateName, position, rotation);
}
