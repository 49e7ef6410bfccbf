using Talven.Engine;

namespace Talven.Procedures.Runtime;

/// <summary>Resolves a network key to a local scene object; calls back with none when it has no such object.</summary>
public interface INetworkObjectMapper
{
    void MapToObject(string key, Action<string, SceneObject?> callback);
}
