using System.Text;
using Talven.Backend.Connection;
using Talven.Common.Procedures;
using Talven.Content.Loading;
using Talven.Engine;

namespace Talven.Procedures.Files;

/// <summary>
/// The one cache of a running procedure's media: each content configuration is loaded once and kept hidden as
/// the template its instances are cloned from; clones are tracked by instance UID.
/// </summary>
public partial class ContentCache
{
    public delegate void ContentSetupLoadDelegate();

    private BackendConnection? _storageManager;
    private LoadingSystem? _loadingSystem;
    private Transform? _cacheParent;
    private readonly Dictionary<string, ContentCacheEntry> _cache = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _lock = new(1, 1);
    public List<ContentSetupLoadDelegate> loadDelegates = new();

    public Transform? CacheParent => _cacheParent;

    /// <summary>Takes the services and makes the hidden parent below the given transform.</summary>
    public void Init(BackendConnection? storageManager, LoadingSystem? loadingSystem, Transform parent)
    {
        _storageManager = storageManager;
        _loadingSystem = loadingSystem;
        var hidden = new SceneObject("ContentCache");
        hidden.Transform.SetParent(parent, false);
        hidden.SetActive(false);
        _cacheParent = hidden.Transform;
    }

    /// <summary>Takes the services it was made without; the ones it has stay.</summary>
    public void Supply(BackendConnection? storageManager, LoadingSystem? loadingSystem)
    {
        _storageManager ??= storageManager;
        _loadingSystem ??= loadingSystem;
    }

    /// <summary>The backend the cache loads from; none offline.</summary>
    public BackendConnection? Backend => _storageManager;

    /// <summary>The loading system the cache's models and images load through.</summary>
    public LoadingSystem? LoadingSystem => _loadingSystem;

    /// <summary>Gives back what the loading system reserved for the viewer's loads.</summary>
    public void ReleaseReservedMemory(Talven.Content.Viewers.IViewer? viewer)
    {
        if (viewer is not null) _loadingSystem?.ReleaseReservedMemory(viewer);
    }

    public Dictionary<string, ContentBehaviour>? GetInstanceDict(string? configurationUid)
    {
        if (configurationUid is null)
        {
            Log.Error("[ContentCache] Trying to get instance dict for NULL UID ");
            return null;
        }
        if (_cache.TryGetValue(configurationUid, out var entry)) return entry.InstToBehaviour;
        Log.Error("[ContentCache] Could not find instancedict for config UID " + configurationUid + " Assume some loading will happen asynchronously");
        return null;
    }

    public ContentBehaviour? GetBehaviour(string? configurationUid, string? instanceUid)
    {
        if (instanceUid is null) return null;
        var map = GetInstanceDict(configurationUid);
        return map is not null && map.TryGetValue(instanceUid, out var behaviour) ? behaviour : null;
    }

    public ContentCacheEntry? GetCacheEntry(string? configurationUid) =>
        configurationUid is not null && _cache.TryGetValue(configurationUid, out var entry) ? entry : null;

    /// <summary>The loaded object of the spawned object's configuration.</summary>
    public SceneObject? GetPrefabObject(SceneObject? spawned)
    {
        var behaviour = spawned ? spawned!.GetComponent<ContentBehaviour>() : null;
        return behaviour is null ? null : GetPrefabObject(behaviour.Configuration?.UID);
    }

    public SceneObject? GetPrefabObject(string? configurationUid)
    {
        var prefab = GetCacheEntry(configurationUid)?.LoadedPrefab;
        return prefab ? prefab!.SceneObject : null;
    }

    public SceneObject? GetInstantiatedGameObject(string? configurationUid)
    {
        var prefab = GetCacheEntry(configurationUid)?.LoadedPrefab;
        if (prefab) return prefab!.SceneObject;
        Log.Info(Described("Could not find " + configurationUid + " in \n "));
        return null;
    }

    /// <summary>Every content component: per entry with a live loaded object, its clones, then the loaded object.</summary>
    public List<ContentBehaviour> GetCache()
    {
        var all = new List<ContentBehaviour>();
        foreach (var entry in _cache.Values)
        {
            if (!entry.LoadedPrefab) continue;
            foreach (var clone in entry.InstToBehaviour.Values)
                if (clone) all.Add(clone);
            all.Add(entry.LoadedPrefab!);
        }
        return all;
    }

    // The debug text walks every entry and clone: it is built only when the line is written.
    private object Described(string prefix) => new DescribedState(prefix, this);

    private sealed class DescribedState(string prefix, ContentCache cache)
    {
        public override string ToString() => prefix + cache;
    }

    public override string ToString()
    {
        var text = new StringBuilder("ContentCache ").Append(_cache.Count).Append('\n');
        foreach (var (uid, entry) in _cache) text.Append("  ").Append(uid).Append(": ").Append(entry).Append('\n');
        return text.ToString();
    }
}
