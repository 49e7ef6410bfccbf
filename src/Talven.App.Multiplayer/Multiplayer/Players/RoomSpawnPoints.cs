using System.Numerics;
using Talven.Engine;

namespace Talven.Multiplayer.Players;

/// <summary>The container of a room's spawn points and the point they face.</summary>
public sealed class RoomSpawnPoints : Component
{
    public const string lookAtPointNaming = "Look At Point";
    public const string spawnPointNaming = "Spawn Point";
    public static readonly string SpawnpointParentNaming = "Spawn Points";

    [SerializeField] internal Transform? _spawnLookAtPoint;
    [SerializeField] internal List<Transform> _spawnPointTransforms = new();
    [SerializeField] internal bool _visualizePoints;

    public void AttemptMigration()
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name == lookAtPointNaming) _spawnLookAtPoint = child;
            else if (child.SceneObject.Name == spawnPointNaming) _spawnPointTransforms.Add(child);
        }
    }

    public bool Validate() => _spawnLookAtPoint is not null && _spawnLookAtPoint && _spawnPointTransforms.Count > 0;

    public Vector3 SpawnLookAtPoint => _spawnLookAtPoint is { } t && t ? t.Position : Vector3.Zero;

    public Transform[] SpawnPoints => _spawnPointTransforms.ToArray();
}
