/*
 * Keeps components in one list per execution order and calls them from the lowest order up. Each
 * component stores its own index in its slot for this list, so Add and Remove need no search; that
 * index and the bucket entry must change together. ForEach counts nested passes, and holes left by
 * Remove are compacted only once the outermost pass has ended.
 */
namespace Talven.Engine;

/// <summary>
/// Components that receive one per-frame hook, grouped by execution order. Removal during iteration
/// leaves a hole that is compacted afterwards; additions during iteration wait for the next pass.
/// </summary>
internal sealed class ComponentUpdateList
{
    private readonly int _slot;
    private readonly SortedDictionary<int, List<Component?>> _buckets = new();
    // The buckets in order, remade only when one is added, so a pass allocates nothing.
    private List<Component?>[] _ordered = Array.Empty<List<Component?>>();
    private int _holes;
    private int _iterating;

    public ComponentUpdateList(int slot) => _slot = slot;

    public int Count { get; private set; }

    public void Add(Component c)
    {
        if (c.SlotIn(_slot) >= 0) return;
        int order = c.ExecutionOrder;
        if (!_buckets.TryGetValue(order, out var bucket))
        {
            _buckets[order] = bucket = new List<Component?>();
            _ordered = _buckets.Values.ToArray();
        }
        c.SetSlot(_slot, bucket.Count);
        bucket.Add(c);
        Count++;
    }

    public void Remove(Component c)
    {
        int i = c.SlotIn(_slot);
        if (i < 0) return;
        // The execution order must be the same as when the component was added, or the stored
        // index would point into another bucket.
        var bucket = _buckets[c.ExecutionOrder];
        bucket[i] = null;
        c.SetSlot(_slot, -1);
        _holes++;
        Count--;
        if (_iterating == 0) CompactIfNeeded();
    }

    public void ForEach(Action<Component> call)
    {
        _iterating++;
        try
        {
            foreach (var bucket in _ordered)
            {
                // Fixed when the bucket is reached: a component added to this bucket meanwhile
                // waits, while one added to a later bucket already in the array still runs in this
                // pass.
                int n = bucket.Count;
                for (int i = 0; i < n; i++)
                {
                    var c = bucket[i];
                    if (c is null) continue;
                    try { call(c); }
                    catch (Exception e) { Log.Exception(e, c); }
                }
            }
        }
        finally
        {
            _iterating--;
        }
        if (_iterating == 0) CompactIfNeeded();
    }

    public void Clear()
    {
        foreach (var bucket in _buckets.Values)
            foreach (var c in bucket)
                if (c is not null) c.SetSlot(_slot, -1);
        _buckets.Clear();
        _ordered = Array.Empty<List<Component?>>();
        _holes = 0;
        Count = 0;
    }

    private void CompactIfNeeded()
    {
        // Lets holes gather until a sweep pays off: with 40 live components, 17 holes stay and 18
        // are compacted.
        if (_holes == 0 || _holes < Count / 4 + 8) return;
        foreach (var bucket in _buckets.Values)
        {
            int w = 0;
            for (int r = 0; r < bucket.Count; r++)
            {
                var c = bucket[r];
                if (c is null) continue;
                // Survivors move down in order, each with its stored index updated to match.
                c.SetSlot(_slot, w);
                bucket[w++] = c;
            }
            bucket.RemoveRange(w, bucket.Count - w);
        }
        _holes = 0;
    }
}
