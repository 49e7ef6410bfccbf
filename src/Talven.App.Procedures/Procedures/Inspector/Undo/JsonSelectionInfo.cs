using Talven.Engine;

namespace Talven.Procedures.Inspector;

/// <summary>
/// One selection held as an address: the frame and the local ids from its root, and the tracker the address
/// resolved to last. Trees are rebuilt all the time, so the tracker is found again from the address.
/// </summary>
public class JsonSelectionInfo
{
    public JsonWindowFrame? Frame;
    public List<string> LocalAddress = new();
    private TypeInstanceTracker? _cachedTracker;
    public List<string> FullAddress = new();
    public string? JoinAddress = "";

    public JsonSelectionInfo()
    {
    }

    public JsonSelectionInfo(JsonSelectionInfo other)
    {
        Frame = other.Frame;
        _cachedTracker = other._cachedTracker;
        LocalAddress = new List<string>(other.LocalAddress);
        FullAddress = new List<string>(other.FullAddress);
        JoinAddress = other.JoinAddress;
    }

    /// <summary>
    /// The address of a tracker in its frame. A tracker that is no longer below the frame's root (the root was
    /// replaced) has no address: it resolves to nothing.
    /// </summary>
    public JsonSelectionInfo(TypeInstanceTracker? tracker)
    {
        Frame = tracker?.Frame;
        _cachedTracker = tracker;
        JoinAddress = null;
        if (tracker is null || Frame?.RootTracker is not { } root) return;
        var ids = new List<string>();
        var node = tracker;
        while (node is not null && !ReferenceEquals(node, root))
        {
            ids.Add(node.LocalId ?? "");
            node = node.Parent;
        }
        if (node is null)
        {
            // The chain ended above the root: the tracker belongs to a tree the frame no longer shows.
            Frame = null;
            return;
        }
        ids.Reverse();
        LocalAddress = ids;
        if (root.AddressPrefix is { Count: > 0 } prefix) FullAddress.AddRange(prefix);
        FullAddress.AddRange(LocalAddress);
        JoinAddress = string.Join(".", FullAddress);
    }

    public TypeInstanceTracker? CachedTracker => _cachedTracker;

    public static JsonSelectionInfo? Clone(JsonSelectionInfo? info) => info is null ? null : new JsonSelectionInfo(info);

    /// <summary>
    /// Finds the tracker of the address again: the deepest built tracker along it. An unchanged result only
    /// refreshes (unless forced); a changed one is cached and reported.
    /// </summary>
    public void RefreshFromAddress(bool force, Action<TypeInstanceTracker?, TypeInstanceTracker?>? changed, Action<TypeInstanceTracker?>? refreshed)
    {
        var old = _cachedTracker;
        if (Frame is null)
        {
            if (old is null && !force)
            {
                refreshed?.Invoke(null);
                return;
            }
            Log.Info("[Inspector] Refreshed tracker " + JoinAddress + " to NULL");
            _cachedTracker = null;
            changed?.Invoke(old, null);
            return;
        }
        var result = Frame.RootTracker;
        foreach (var id in LocalAddress)
        {
            if (result is null) break;
            if (result.NestedTrackers is not { } children) continue;
            TypeInstanceTracker? next = null;
            foreach (var child in children)
                if (child.LocalId == id) { next = child; break; }
            result = next;
        }
        if (ReferenceEquals(result, old) && !force)
        {
            refreshed?.Invoke(result);
            return;
        }
        Log.Info("[Inspector] Refreshed tracker " + JoinAddress + " to " + (result is null ? "NULL" : result.Counter.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        _cachedTracker = result;
        if (result is not null && old is not null) result.FreshSelection = old.FreshSelection;
        result?.ExpandParents();
        changed?.Invoke(old, result);
    }

    /// <summary>Opens every ancestor of the tracker for good.</summary>
    public void ExpandParents() => _cachedTracker?.ExpandParents(true);
}
