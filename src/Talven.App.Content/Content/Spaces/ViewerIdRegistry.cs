using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>
/// One participant's map from viewer id to the viewer's scene object, with callbacks for ids whose object is not
/// there yet. It does not own the objects: a destroyed object's entry is stale until the next prune. The program
/// has one participant and uses <see cref="ContentViewerUniqueIdManager.Shared"/>; several participants in one
/// process are each handed their own through their services.
/// </summary>
public sealed class ViewerIdRegistry
{
    public readonly Dictionary<string, SceneObject> UniqueLookup = new();
    public readonly Dictionary<string, List<Action<SceneObject>>> GetCache = new();

    public static string GetAvailable() => Guid.NewGuid().ToString("D");

    public void Clear()
    {
        UniqueLookup.Clear();
        GetCache.Clear();
    }

    public string GetUniqueId(SceneObject obj)
    {
        Prune();
        foreach (var (id, registered) in UniqueLookup)
            if (ReferenceEquals(registered, obj)) return id;
        var fresh = GetAvailable();
        Register(fresh, obj);
        return fresh;
    }

    public void Register(string id, SceneObject obj)
    {
        if (id == ContentViewerUniqueIdManager.NoId) id = GetUniqueId(obj);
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
            Log.Error("[ViewerIdRegistry] Duplicate ID found for " + obj.Name + "=" + id + ". Existing duplicate is " + existing.Name, existing);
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

    public void Unregister(string id)
    {
        UniqueLookup.Remove(id);
        GetCache.Remove(id);
    }

    public void GetGameObject(string id, Action<SceneObject> callback)
    {
        if (UniqueLookup.TryGetValue(id, out var obj))
        {
            callback(obj);
            return;
        }
        if (!GetCache.TryGetValue(id, out var list)) GetCache[id] = list = new List<Action<SceneObject>>();
        list.Add(callback);
    }

    public SceneObject? GetGameObjectImmediately(string id)
    {
        Log.Info("[ViewerIdRegistry] GetGameObjectImmediately " + id);
        if (UniqueLookup.TryGetValue(id, out var obj)) return obj;
        Log.Warning("[ViewerIdRegistry] Can't find registered ContentViewer for ID " + id);
        return null;
    }

    public bool ObjectExists(string id)
    {
        Log.Info("[ViewerIdRegistry] ObjectExists " + id);
        return UniqueLookup.ContainsKey(id);
    }

    public void Prune()
    {
        List<string>? stale = null;
        foreach (var (id, obj) in UniqueLookup)
            if (EngineObject.IsNone(obj)) (stale ??= new List<string>()).Add(id);
        if (stale is null) return;
        foreach (var id in stale) UniqueLookup.Remove(id);
    }
}
