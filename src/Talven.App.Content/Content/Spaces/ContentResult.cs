using Talven.Content.Loading;
using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>The result of spawning a viewer: the object, or the memory error that kept it from being made.</summary>
public class ContentResult
{
    public ContentResult(MemoryError memoryError) => MemoryError = memoryError;

    public ContentResult(SceneObject? spawnedObject)
    {
        SpawnedObject = spawnedObject;
        WasSpawned = spawnedObject is not null;
    }

    public SceneObject? SpawnedObject { get; }

    public bool WasSpawned { get; }

    public MemoryError? MemoryError { get; }
}
