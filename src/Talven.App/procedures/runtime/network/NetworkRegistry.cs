using Talven.Engine;

namespace Talven.Procedures.Runtime;

/// <summary>The mappers by their key prefix: "ProcedurePlayer7" names the procedure whose objects a key refers to.</summary>
public static class NetworkRegistry
{
    private static readonly Dictionary<string, INetworkObjectMapper> Mappers = new(StringComparer.Ordinal);

    static NetworkRegistry() => StaticResets.Register("Procedures.NetworkRegistry", () => Mappers.Clear());

    public static void Register(string id, INetworkObjectMapper mapper) => Mappers[id] = mapper;

    public static void Unregister(string id, INetworkObjectMapper mapper)
    {
        if (Mappers.TryGetValue(id, out var current) && ReferenceEquals(current, mapper)) Mappers.Remove(id);
    }

    public static INetworkObjectMapper? Get(string id) => Mappers.GetValueOrDefault(id);

    /// <summary>The object of a key under a registered id, through its mapper; none when the id is unknown.</summary>
    public static void MapToObject(string id, string key, Action<string, SceneObject?> callback)
    {
        if (Mappers.TryGetValue(id, out var mapper)) mapper.MapToObject(key, callback);
        else
        {
            Log.Warning("[NetworkRegistry] no mapper registered as " + id);
            callback(key, null);
        }
    }
}
