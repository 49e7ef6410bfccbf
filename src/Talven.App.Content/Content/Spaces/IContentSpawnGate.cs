using System.Numerics;
using Talven.Backend.Records;
using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>The gate every placement of a file or a record in the space passes: it checks, places and names the new viewer.</summary>
public interface IContentSpawnGate
{
    bool ValidateContentSpawn(BackendFileInfo file, out string? errorText);

    bool StartContentSpawn(BackendFileInfo file, Transform? spawnAnchor, out string? errorText);

    void SpawnContent(ContentViewerSetup setup, Vector3 position, Quaternion rotation, Action<string>? onSpawned, string parentId);
}
