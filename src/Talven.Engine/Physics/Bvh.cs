using System.Numerics;
using System.Runtime.CompilerServices;

namespace Talven.Engine;

/// <summary>What a ray walk through the tree does with each item it reaches.</summary>
internal interface IBvhRayVisitor
{
    /// <summary>Tests one item; returns the new search distance (smaller to stop looking further away).</summary>
    float Visit(int item, float maxDistance);
}

/// <summary>
/// Bounding-volume hierarchy over item boxes, built top down by splitting at the median of the
/// longest axis. A node's left child follows it; leaves hold up to four items.
/// </summary>
internal sealed class Bvh
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 Min;
        /// <summary>Leaf: first item slot. Inner node: index of the right child.</summary>
        public int StartOrRight;
        public Vector3 Max;
        /// <summary>Items in a leaf; 0 for an inner node.</summary>
        public int Count;
    }

    private Node[] _nodes = Array.Empty<Node>();
    private int[] _items = Array.Empty<int>();
    private Vector3[] _centres = Array.Empty<Vector3>();
    private Bounds[] _boxes = Array.Empty<Bounds>();
    private Vector3[] _leafMin = Array.Empty<Vector3>();
    private Vector3[] _leafMax = Array.Empty<Vector3>();
    private int[] _slotOf = Array.Empty<int>();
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
            _leafMin = new Vector3[n];
            _leafMax = new Vector3[n];
            _slotOf = new int[n];
        }
        int maxNodes = Math.Max(1, 2 * n);
        if (_nodes.Length < maxNodes) _nodes = new Node[maxNodes];
        for (int i = 0; i < n; i++)
        {
            _items[i] = i;
            _boxes[i] = boxes[i];
            _centres[i] = boxes[i].Center;
        }
        _nodeCount = 0;
        if (n > 0) BuildNode(0, n);
        // Item boxes in leaf order, so a ray rejects an item before its exact test.
        for (int i = 0; i < n; i++)
        {
            _leafMin[i] = _boxes[_items[i]].Min;
            _leafMax[i] = _boxes[_items[i]].Max;
            _slotOf[_items[i]] = i;
        }
    }

    /// <summary>Gives an item its new box; the nodes follow on <see cref="RefitNodes"/>. The tree's shape is kept.</summary>
    public void Refit(int item, Bounds box)
    {
        _boxes[item] = box;
        int slot = _slotOf[item];
        _leafMin[slot] = box.Min;
        _leafMax[slot] = box.Max;
    }

    /// <summary>Every node's box again from its items or children: children come after their parent, so backwards.</summary>
    public void RefitNodes()
    {
        var nodes = _nodes;
        for (int index = _nodeCount - 1; index >= 0; index--)
        {
            ref var node = ref nodes[index];
            if (node.Count > 0)
            {
                Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
                for (int i = node.StartOrRight, e = i + node.Count; i < e; i++)
                {
                    min = Vector3.Min(min, _leafMin[i]);
                    max = Vector3.Max(max, _leafMax[i]);
                }
                node.Min = min;
                node.Max = max;
                continue;
            }
            ref readonly var left = ref nodes[index + 1];
            ref readonly var right = ref nodes[node.StartOrRight];
            node.Min = Vector3.Min(left.Min, right.Min);
            node.Max = Vector3.Max(left.Max, right.Max);
        }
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
        _nodes[node].Min = min;
        _nodes[node].Max = max;
        if (count <= LeafSize)
        {
            _nodes[node].StartOrRight = start;
            _nodes[node].Count = count;
            return node;
        }
        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        int half = count / 2;
        SelectMedian(start, count, half, axis);
        _nodes[node].Count = 0;
        BuildNode(start, half);
        int right = BuildNode(start + half, count - half);
        _nodes[node].StartOrRight = right;
        return node;
    }

    /// <summary>
    /// Reorders the range so that its item at <paramref name="nth"/> has the centre it would have sorted along the
    /// axis, none before it lies further along and none after it nearer. The tree is rebuilt whenever a collider
    /// moves, so this partitions in place: a sort with a comparer would allocate on every split.
    /// </summary>
    private void SelectMedian(int start, int count, int nth, int axis)
    {
        var items = _items;
        var centres = _centres;
        int lo = start, hi = start + count - 1, target = start + nth;
        while (hi > lo)
        {
            // The median of three as pivot keeps sorted and reversed input linear.
            int mid = lo + (hi - lo) / 2;
            float a = centres[items[lo]][axis], b = centres[items[mid]][axis], c = centres[items[hi]][axis];
            float pivot = a < b ? (b < c ? b : a < c ? c : a) : (a < c ? a : b < c ? c : b);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (centres[items[i]][axis] < pivot) i++;
                while (centres[items[j]][axis] > pivot) j--;
                if (i > j) break;
                (items[i], items[j]) = (items[j], items[i]);
                i++;
                j--;
            }
            if (target <= j) hi = j;
            else if (target >= i) lo = i;
            else return;
        }
    }

    /// <summary>
    /// Walks the nodes a ray (or a box of half size <paramref name="inflate"/> swept along it) can reach
    /// within the visitor's shrinking distance, nearer child first.
    /// </summary>
    [SkipLocalsInit]
    public void Ray<T>(Vector3 origin, Vector3 dir, float maxDistance, Vector3 inflate, ref T visitor) where T : struct, IBvhRayVisitor
    {
        if (_nodeCount == 0) return;
        var inv = RaySlab.Inverse(dir);
        var oinv = origin * inv;
        var nodes = _nodes;
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        if (!Slab(nodes[0].Min - inflate, nodes[0].Max + inflate, inv, oinv, maxDistance, out _)) return;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int index = stack[--sp];
            ref readonly var node = ref nodes[index];
            if (node.Count > 0)
            {
                int s = node.StartOrRight, e = s + node.Count;
                for (int i = s; i < e; i++)
                    if (Slab(_leafMin[i] - inflate, _leafMax[i] + inflate, inv, oinv, maxDistance, out _))
                        maxDistance = visitor.Visit(_items[i], maxDistance);
                continue;
            }
            int left = index + 1, right = node.StartOrRight;
            bool hl = Slab(nodes[left].Min - inflate, nodes[left].Max + inflate, inv, oinv, maxDistance, out float tl);
            bool hr = Slab(nodes[right].Min - inflate, nodes[right].Max + inflate, inv, oinv, maxDistance, out float tr);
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(Vector3 min, Vector3 max, Vector3 inv, Vector3 oinv, float maxDistance, out float enter) =>
        RaySlab.Intersect(min, max, inv, oinv, maxDistance, out enter, out _);

    /// <summary>Adds every item whose box meets <paramref name="box"/>.</summary>
    [SkipLocalsInit]
    public void Overlap(Bounds box, List<int> results)
    {
        if (_nodeCount == 0) return;
        Vector3 qmin = box.Min, qmax = box.Max;
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int index = stack[--sp];
            ref readonly var node = ref _nodes[index];
            if (node.Min.X > qmax.X || node.Min.Y > qmax.Y || node.Min.Z > qmax.Z || node.Max.X < qmin.X || node.Max.Y < qmin.Y || node.Max.Z < qmin.Z) continue;
            if (node.Count > 0)
            {
                int s = node.StartOrRight;
                for (int i = s; i < s + node.Count; i++)
                    if (_boxes[_items[i]].Intersects(box)) results.Add(_items[i]);
                continue;
            }
            if (sp + 2 > stack.Length) throw new InvalidOperationException("The collider tree is too deep.");
            stack[sp++] = node.StartOrRight;
            stack[sp++] = index + 1;
        }
    }
}
