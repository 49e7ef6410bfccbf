using System.Numerics;

namespace Talven.Engine;

/// <summary>What a ray walk through the tree does with each item it reaches.</summary>
internal interface IBvhRayVisitor
{
    /// <summary>Tests one item; returns the new search distance (smaller to stop looking further away).</summary>
    float Visit(int item, float maxDistance);
}

/// <summary>
/// Bounding-volume hierarchy over item boxes, built top down by splitting at the median of the
/// longest axis. Nodes are flat arrays; a node's left child follows it, the right child is stored.
/// </summary>
internal sealed class Bvh
{
    private const int LeafSize = 4;

    private Vector3[] _min = Array.Empty<Vector3>();
    private Vector3[] _max = Array.Empty<Vector3>();
    private int[] _start = Array.Empty<int>();
    private int[] _count = Array.Empty<int>();
    private int[] _right = Array.Empty<int>();
    private int[] _items = Array.Empty<int>();
    private Vector3[] _centres = Array.Empty<Vector3>();
    private Bounds[] _boxes = Array.Empty<Bounds>();
    private int _nodeCount;

    public int ItemCount { get; private set; }

    public void Build(ReadOnlySpan<Bounds> boxes)
    {
        int n = boxes.Length;
        ItemCount = n;
        if (_items.Length < n)
        {
            _items = new int[n];
            _centres = new Vector3[n];
            _boxes = new Bounds[n];
        }
        int maxNodes = Math.Max(1, 2 * n);
        if (_min.Length < maxNodes)
        {
            _min = new Vector3[maxNodes];
            _max = new Vector3[maxNodes];
            _start = new int[maxNodes];
            _count = new int[maxNodes];
            _right = new int[maxNodes];
        }
        for (int i = 0; i < n; i++)
        {
            _items[i] = i;
            _boxes[i] = boxes[i];
            _centres[i] = boxes[i].Center;
        }
        _nodeCount = 0;
        if (n > 0) BuildNode(0, n);
    }

    private int BuildNode(int start, int count)
    {
        int node = _nodeCount++;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        Vector3 cmin = min, cmax = max;
        for (int i = start; i < start + count; i++)
        {
            var b = _boxes[_items[i]];
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
            var c = _centres[_items[i]];
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        _min[node] = min;
        _max[node] = max;
        if (count <= LeafSize)
        {
            _start[node] = start;
            _count[node] = count;
            return node;
        }
        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        var centres = _centres;
        Array.Sort(_items, start, count, Comparer<int>.Create((a, b) => centres[a][axis].CompareTo(centres[b][axis])));
        int half = count / 2;
        _count[node] = 0;
        BuildNode(start, half);
        _right[node] = BuildNode(start + half, count - half);
        return node;
    }

    /// <summary>
    /// Walks the nodes a ray (or a box of half size <paramref name="inflate"/> swept along it) can reach
    /// within the visitor's shrinking distance, nearer child first.
    /// </summary>
    public void Ray<T>(Vector3 origin, Vector3 dir, float maxDistance, Vector3 inflate, ref T visitor) where T : struct, IBvhRayVisitor
    {
        if (_nodeCount == 0) return;
        var safe = new Vector3(
            MathF.Abs(dir.X) < 1e-20f ? 1e-20f : dir.X,
            MathF.Abs(dir.Y) < 1e-20f ? 1e-20f : dir.Y,
            MathF.Abs(dir.Z) < 1e-20f ? 1e-20f : dir.Z);
        var inv = Vector3.One / safe;
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        if (!Slab(0, origin, inv, inflate, maxDistance, out _)) return;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int node = stack[--sp];
            int count = _count[node];
            if (count > 0)
            {
                int s = _start[node];
                for (int i = 0; i < count; i++) maxDistance = visitor.Visit(_items[s + i], maxDistance);
                continue;
            }
            int left = node + 1, right = _right[node];
            bool hl = Slab(left, origin, inv, inflate, maxDistance, out float tl);
            bool hr = Slab(right, origin, inv, inflate, maxDistance, out float tr);
            if (hl && hr)
            {
                if (sp + 2 > stack.Length) throw new InvalidOperationException("The collider tree is too deep.");
                if (tl <= tr)
                {
                    stack[sp++] = right;
                    stack[sp++] = left;
                }
                else
                {
                    stack[sp++] = left;
                    stack[sp++] = right;
                }
            }
            else if (hl) stack[sp++] = left;
            else if (hr) stack[sp++] = right;
        }
    }

    private bool Slab(int node, Vector3 origin, Vector3 inv, Vector3 inflate, float maxDistance, out float enter)
    {
        var t1 = (_min[node] - inflate - origin) * inv;
        var t2 = (_max[node] + inflate - origin) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxDistance));
        return enter <= exit;
    }

    /// <summary>Adds every item whose box meets <paramref name="box"/>.</summary>
    public void Overlap(Bounds box, List<int> results)
    {
        if (_nodeCount == 0) return;
        Vector3 qmin = box.Min, qmax = box.Max;
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int node = stack[--sp];
            var nmin = _min[node];
            var nmax = _max[node];
            if (nmin.X > qmax.X || nmin.Y > qmax.Y || nmin.Z > qmax.Z || nmax.X < qmin.X || nmax.Y < qmin.Y || nmax.Z < qmin.Z) continue;
            int count = _count[node];
            if (count > 0)
            {
                int s = _start[node];
                for (int i = 0; i < count; i++)
                    if (_boxes[_items[s + i]].Intersects(box)) results.Add(_items[s + i]);
                continue;
            }
            if (sp + 2 > stack.Length) throw new InvalidOperationException("The collider tree is too deep.");
            stack[sp++] = _right[node];
            stack[sp++] = node + 1;
        }
    }
}
