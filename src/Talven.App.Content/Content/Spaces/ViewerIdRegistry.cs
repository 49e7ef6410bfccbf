using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>
/// One participant's map from viewer id to the viewer's scene object, with callbacks for ids whose object is not
/// there yet. It does not own the objects: a destroyed object's entry is stale until the next prune. The program
/// has one participant and uses <see cref="ContentViewerUniqueIdManager.Shared"/>; several participants in one
/// process are each handed their own through their services.
/// </summary>
/// <remarks>
/// Peers' messages wait here for ids of viewers that may never come: the waiting is bounded, so a peer that sends
/// for ever new ids, or ever more for one, cannot grow it without end. The oldest waiters go first.
/// </remarks>
public sealed class ViewerIdRegistry
{
    public readonly Dictionary<string, SceneObject> UniqueLookup = new();
    public readonly Dictionary<string, List<Action<SceneObject>>> GetCache = new();

    /// <summary>Most ids waited for at once; far above the viewers of any space.</summary>
    public int MaxWaitingIds { get; set; } = 4096;

    /// <summary>Most callbacks waiting for one id.</summary>
    public int MaxWaitersPerId { get; set; } = 256;

    // The ids in the order their waiting began; some may since have been registered or dropped.
    private readonly Queue<string> _waitOrder = new();
    private long _dropped;

    public static string GetAvailable() => Guid.NewGuid().ToString("D");

    public void Clear()
    {
        UniqueLookup.Clear();
        GetCache.Clear();
        _waitOrder.Clear();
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
        if (!GetCache.TryGetValue(id, out var list))
        {
            GetCache[id] = list = new List<Action<SceneObject>>();
            _waitOrder.Enqueue(id);
            DropOldestIds();
        }
        else if (list.Count >= Math.Max(1, MaxWaitersPerId))
        {
            list.RemoveAt(0);
            Dropped("for " + id);
        }
        list.Add(callback);
    }

    private void DropOldestIds()
    {
        while (GetCache.Count > Math.Max(1, MaxWaitingIds) && _waitOrder.TryDequeue(out var oldest))
            if (GetCache.Remove(oldest)) Dropped("for the oldest id " + oldest);
        // Ids registered since they were waited for leave stale entries behind: kept from piling up.
        if (_waitOrder.Count > 2 * Math.Max(GetCache.Count, 64))
        {
            var live = _waitOrder.Where(GetCache.ContainsKey).Distinct().ToArray();
            _waitOrder.Clear();
            foreach (var id in live) _waitOrder.Enqueue(id);
        }
    }

    // One line for the first drop and then one in a thousand: a flood must not flood the log as well.
    private void Dropped(string what)
    {
        if (_dropped++ % 1000 == 0)
            Log.Warning("[ViewerIdRegistry] Too many waiting for viewers that are not there; dropped the oldest waiter " + what + " (" + _dropped + " so far)");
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
