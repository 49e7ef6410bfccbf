using System.Numerics;
using Talven.Engine;

namespace Talven.Common.Multiplayer;

/// <summary>Marks where an environment's thumbnail is taken from and what it looks at.</summary>
public sealed class ThumbnailSpawnPoint : Component
{
    public const string SpawnpointNaming = "Thumbnail Spawn point";
    public const string SpawnpointLookAtNaming = "Look At Point";
    public static bool VisualizePoints;

    [SerializeField] internal Transform? _spawnLookAtPoint;
    [SerializeField] internal List<Transform> _spawnPointThumbnailTransforms = new();
    [SerializeField] internal List<Transform> _spawnPointThumbnailLookat = new();

    public Vector3 SpawnLookAtPoint => _spawnLookAtPoint is { } t && t ? t.Position : Vector3.Zero;
    public Transform[] SpawnPointsThumbnail => _spawnPointThumbnailTransforms.ToArray();
    public Transform[] SpawnPointsThumbnailLookat => _spawnPointThumbnailLookat.ToArray();
    public bool HasLookAtPoint => _spawnLookAtPoint is { } t && t;

    /// <summary>Rebuilds the component's references from its object: its own transform and its "Look At Point" child.</summary>
    public void AttemptMigration()
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name != SpawnpointLookAtNaming) continue;
            _spawnLookAtPoint = child;
            _spawnPointThumbnailLookat.Add(child);
            break;
        }
        _spawnPointThumbnailTransforms.Add(Transform);
    }

    public bool Validate() => HasLookAtPoint;
}
