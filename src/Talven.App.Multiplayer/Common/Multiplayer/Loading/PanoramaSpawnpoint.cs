/*
 * Holds the transforms a panorama is taken from and an optional point to look at, which reads as
 * the zero vector while it is unset.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Common.Multiplayer;

/// <summary>Marks where an environment's panorama is taken from.</summary>
public sealed class PanoramaSpawnpoint : Component
{
    public const string SpawnpointNaming = "Panorama Spawn point";
    public static bool VisualizePoints;

    [SerializeField] internal Transform? _spawnLookAtPoint;
    [SerializeField] internal List<Transform> _spawnPointPanoramaTransforms = new();

    public Vector3 SpawnLookAtPoint => _spawnLookAtPoint is { } t && t ? t.Position : Vector3.Zero;
    public Transform[] SpawnPointPano => _spawnPointPanoramaTransforms.ToArray();

    /// <summary>
    /// Adds the component's own transform, which is enough to make Validate pass.
    /// </summary>
    public void AttemptMigration() => _spawnPointPanoramaTransforms.Add(Transform);

    public bool Validate() => _spawnPointPanoramaTransforms.Count > 0;
}
