using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>
/// The process-wide registry from viewer id to the viewer's scene object, with callbacks for ids whose object
/// is not there yet. It does not own the objects: a destroyed object's entry is stale until the next prune.
/// </summary>
public static class ContentViewerUniqueIdManager
{
    public const string NoId = "-1";

    public static readonly Dictionary<string, SceneObject> UniqueLookup = new();
    public static readonly Dictionary<string, List<Action<SceneObject>>> GetCache = new();

    static ContentViewerUniqueIdManager() => StaticResets.Register("Content.ContentViewerUniqueIdManager", () =>
    {
        UniqueLookup.Clear();
        GetCache.Clear();
    });

    public static string GetAvailable() => Guid.NewGuid().ToString("D");

    public static string GetUniqueId(SceneObject obj)
    {
        Prune();
        foreach (var (id, registered) in UniqueLookup)
            if (ReferenceEquals(registered, obj)) return id;
        var fresh = GetAvailable();
        Register(fresh, obj);
        return fresh;
    }

    public static void Register(string id, SceneObject obj)
    {
        if (id == NoId) id = GetUniqueId(obj);
        else Prune();
        if (!UniqueLookup.TryGetValue(id, out var existing))
        {
            foreach (var (otherId, registered) in UniqueLookup)
            {
                if (!ReferenceEquals(registered, obj)) continue;
                UniqueLookup.Remove(otherId);
                break;
            }
            UniqueLookup[id] = obj;
        }
        else if (!ReferenceEquals(existing, obj))
        {
            Log.Error("Duplicate ID found for " + obj.Name + "=" + id + ". Existing duplicate is " + existing.Name, existing);
            // The newcomer goes under a fresh id; the caller keeps the old one and the old id's waiters stay waiting.
            Register(GetAvailable(), obj);
            return;
        }
        if (!GetCache.Remove(id, out var waiting)) return;
        foreach (var callback in waiting)
        {
            try
            {
                callback(obj);
            }
            catch (Exception)
            {
                // A failing waiter does not stop the others.
            }
        }
    }

    public static void Unregister(string id)
    {
        UniqueLookup.Remove(id);
        GetCache.Remove(id);
    }

    public static void GetGameObject(string id, Action<SceneObject> callback)
    {
        if (UniqueLookup.TryGetValue(id, out var obj))
        {
            callback(obj);
            return;
        }
        if (!GetCache.TryGetValue(id, out var list)) GetCache[id] = list = new List<Action<SceneObject>>();
        list.Add(callback);
    }

    public static SceneObject? GetGameObjectImmediately(string id)
    {
        Log.Info("GetGameObjectImmediately " + id);
        if (UniqueLookup.TryGetValue(id, out var obj)) return obj;
        Log.Warning("Can't find registered ContentViewer for ID " + id);
        return null;
    }

    public static bool ObjectExists(string id)
    {
        Log.Info("ObjectExists " + id);
        return UniqueLookup.ContainsKey(id);
    }

    public static void Prune()
    {
        List<string>? stale = null;
        foreach (var (id, obj) in UniqueLookup)
            if (EngineObject.IsNone(obj)) (stale ??= new List<string>()).Add(id);
        if (stale is null) return;
        foreach (var id in stale) UniqueLookup.Remove(id);
    }
}
