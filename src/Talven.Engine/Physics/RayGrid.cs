using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// A uniform grid over the item boxes for ray casts: a ray walks the cells it crosses in order
/// (3D digital differential analyser) and stops once its nearest hit lies before the next cell.
/// Items far larger than a cell (floors, walls) sit in a short list every ray tests. The tree
/// remains the structure for shape casts and overlaps; rays through sparse scenes are cheaper here.
/// Main thread only: items are marked per ray so one spanning several cells is tested once.
/// </summary>
internal sealed class RayGrid
{
    private const int MaxCellsPerAxis = 128;
    private const int MaxCellsPerItem = 64;
    private const float CellsPerItem = 8f;

    private Vector3 _min;
    private Vector3 _cellSize;
    private Vector3 _invCell;
    private int _nx, _ny, _nz;
    private int[] _cellStart = Array.Empty<int>();
    private int[] _cellItems = Array.Empty<int>();
    private int[] _fill = Array.Empty<int>();
    private readonly List<int> _large = new();
    // Items moved since the build: every ray tests them first; the cells they were filed under still name them.
    private readonly List<int> _loose = new();
    private bool[] _unfiled = Array.Empty<bool>();
    private Vector3[] _itemMin = Array.Empty<Vector3>();
    private Vector3[] _itemMax = Array.Empty<Vector3>();
    private int[] _mark = Array.Empty<int>();
    private int _ray;
    private int _count;

    public void Build(ReadOnlySpan<Bounds> boxes)
    {
        _count = boxes.Length;
        _large.Clear();
        _loose.Clear();
        if (_itemMin.Length < _count)
        {
            _itemMin = new Vector3[_count];
            _itemMax = new Vector3[_count];
            _mark = new int[_count];
            _unfiled = new bool[_count];
        }
        Array.Clear(_unfiled);
        Array.Clear(_mark);
        _ray = 0;
        if (_count == 0)
        {
            _nx = _ny = _nz = 0;
            return;
        }

        // Cells sized so there are about eight per item, over the region the ordinary items fill.
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < _count; i++)
        {
            _itemMin[i] = boxes[i].Min;
            _itemMax[i] = boxes[i].Max;
            min = Vector3.Min(min, _itemMin[i]);
            max = Vector3.Max(max, _itemMax[i]);
        }
        var size = Vector3.Max(max - min, new Vector3(1e-3f));
        float cell = MathF.Cbrt(size.X * size.Y * size.Z / (CellsPerItem * _count));
        cell = MathF.Max(cell, MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / MaxCellsPerAxis);
        _nx = Math.Clamp((int)MathF.Ceiling(size.X / cell), 1, MaxCellsPerAxis);
        _ny = Math.Clamp((int)MathF.Ceiling(size.Y / cell), 1, MaxCellsPerAxis);
        _nz = Math.Clamp((int)MathF.Ceiling(size.Z / cell), 1, MaxCellsPerAxis);
        _min = min;
        _cellSize = new Vector3(size.X / _nx, size.Y / _ny, size.Z / _nz);
        _invCell = Vector3.One / _cellSize;

        int cells = _nx * _ny * _nz;
        if (_cellStart.Length < cells + 1) _cellStart = new int[cells + 1];
        Array.Clear(_cellStart, 0, cells + 1);
        // Count, then fill (compressed rows).
        for (int i = 0; i < _count; i++)
        {
            CellRange(i, out var lo, out var hi);
            long n = (long)(hi.x - lo.x + 1) * (hi.y - lo.y + 1) * (hi.z - lo.z + 1);
            if (n > MaxCellsPerItem)
            {
                _large.Add(i);
                _unfiled[i] = true;
                continue;
            }
            for (int z = lo.z; z <= hi.z; z++)
                for (int y = lo.y; y <= hi.y; y++)
                    for (int x = lo.x; x <= hi.x; x++)
                        _cellStart[(z * _ny + y) * _nx + x + 1]++;
        }
        for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        if (_cellItems.Length < _cellStart[cells]) _cellItems = new int[_cellStart[cells]];
        // Rebuilt whenever a collider moves: the fill counts are kept, and the cells are walked without delegates.
        if (_fill.Length < cells) _fill = new int[cells];
        var fill = _fill;
        Array.Clear(fill, 0, cells);
        for (int i = 0; i < _count; i++)
        {
            CellRange(i, out var lo, out var hi);
            long n = (long)(hi.x - lo.x + 1) * (hi.y - lo.y + 1) * (hi.z - lo.z + 1);
            if (n > MaxCellsPerItem) continue;
            for (int z = lo.z; z <= hi.z; z++)
                for (int y = lo.y; y <= hi.y; y++)
                    for (int x = lo.x; x <= hi.x; x++)
                    {
                        int c = (z * _ny + y) * _nx + x;
                        _cellItems[_cellStart[c] + fill[c]++] = i;
                    }
        }
    }

    /// <summary>Moved items since the build, tested by every ray.</summary>
    public int LooseCount => _loose.Count;

    /// <summary>Gives an item its new box without filing it again: until the next build every ray tests it.</summary>
    public void Move(int i, Bounds box)
    {
        _itemMin[i] = box.Min;
        _itemMax[i] = box.Max;
        if (_unfiled[i]) return;
        _unfiled[i] = true;
        _loose.Add(i);
    }

    private void CellRange(int i, out (int x, int y, int z) lo, out (int x, int y, int z) hi)
    {
        var a = (_itemMin[i] - _min) * _invCell;
        var b = (_itemMax[i] - _min) * _invCell;
        lo = (Math.Clamp((int)a.X, 0, _nx - 1), Math.Clamp((int)a.Y, 0, _ny - 1), Math.Clamp((int)a.Z, 0, _nz - 1));
        hi = (Math.Clamp((int)b.X, 0, _nx - 1), Math.Clamp((int)b.Y, 0, _ny - 1), Math.Clamp((int)b.Z, 0, _nz - 1));
    }

    public void Ray<T>(Vector3 origin, Vector3 dir, float maxDistance, ref T visitor) where T : struct, IBvhRayVisitor
    {
        if (_count == 0) return;
        if (++_ray == int.MaxValue)
        {
            Array.Clear(_mark);
            _ray = 1;
        }
        var inv = RaySlab.Inverse(dir);
        var oinv = origin * inv;

        foreach (int i in _large)
            if (Slab(_itemMin[i], _itemMax[i], inv, oinv, maxDistance, out _))
                maxDistance = visitor.Visit(i, maxDistance);
        foreach (int i in _loose)
        {
            // Marked, so the cells it was filed under before it moved do not test it again.
            _mark[i] = _ray;
            if (Slab(_itemMin[i], _itemMax[i], inv, oinv, maxDistance, out _))
                maxDistance = visitor.Visit(i, maxDistance);
        }

        var gridMax = _min + _cellSize * new Vector3(_nx, _ny, _nz);
        if (!SlabRange(_min, gridMax, inv, oinv, maxDistance, out float t0, out float t1)) return;

        var p = (origin + dir * t0 - _min) * _invCell;
        int x = Math.Clamp((int)p.X, 0, _nx - 1), y = Math.Clamp((int)p.Y, 0, _ny - 1), z = Math.Clamp((int)p.Z, 0, _nz - 1);
        int sx = dir.X >= 0f ? 1 : -1, sy = dir.Y >= 0f ? 1 : -1, sz = dir.Z >= 0f ? 1 : -1;
        // Distance along the ray to the next boundary on each axis, and between boundaries.
        float nextX = (_min.X + (x + (sx > 0 ? 1 : 0)) * _cellSize.X) * inv.X - oinv.X;
        float nextY = (_min.Y + (y + (sy > 0 ? 1 : 0)) * _cellSize.Y) * inv.Y - oinv.Y;
        float nextZ = (_min.Z + (z + (sz > 0 ? 1 : 0)) * _cellSize.Z) * inv.Z - oinv.Z;
        float dx = MathF.Abs(_cellSize.X * inv.X), dy = MathF.Abs(_cellSize.Y * inv.Y), dz = MathF.Abs(_cellSize.Z * inv.Z);

        var mark = _mark;
        var starts = _cellStart;
        var items = _cellItems;
        var itemMin = _itemMin;
        var itemMax = _itemMax;
        int ray = _ray, nx = _nx, ny = _ny, nz = _nz;
        // The cell index moves by these steps along each axis.
        int stepX = sx, stepY = sy * nx, stepZ = sz * nx * ny;
        int c = (z * ny + y) * nx + x;
        float limit = MathF.Min(t1, maxDistance);
        while (true)
        {
            int k = starts[c], end = starts[c + 1];
            for (; k < end; k++)
            {
                int i = items[k];
                if (mark[i] == ray) continue;
                mark[i] = ray;
                // The item's box against the ray, written out: this is the innermost loop.
                var lo = itemMin[i] * inv - oinv;
                var hi = itemMax[i] * inv - oinv;
                float ax = lo.X < hi.X ? lo.X : hi.X, bx = lo.X < hi.X ? hi.X : lo.X;
                float ay = lo.Y < hi.Y ? lo.Y : hi.Y, by = lo.Y < hi.Y ? hi.Y : lo.Y;
                float az = lo.Z < hi.Z ? lo.Z : hi.Z, bz = lo.Z < hi.Z ? hi.Z : lo.Z;
                float enter = ax > ay ? ax : ay;
                if (az > enter) enter = az;
                float exit = bx < by ? bx : by;
                if (bz < exit) exit = bz;
                if (enter <= exit && exit >= 0f && enter <= limit)
                {
                    maxDistance = visitor.Visit(i, maxDistance);
                    if (maxDistance < limit) limit = maxDistance;
                }
            }
            if (nextX <= nextY && nextX <= nextZ)
            {
                if (nextX >= limit) return;
                x += sx;
                if ((uint)x >= (uint)nx) return;
                c += stepX;
                nextX += dx;
            }
            else if (nextY <= nextZ)
            {
                if (nextY >= limit) return;
                y += sy;
                if ((uint)y >= (uint)ny) return;
                c += stepY;
                nextY += dy;
            }
            else
            {
                if (nextZ >= limit) return;
                z += sz;
                if ((uint)z >= (uint)nz) return;
                c += stepZ;
                nextZ += dz;
            }
        }
    }

    private static bool Slab(Vector3 min, Vector3 max, Vector3 inv, Vector3 oinv, float maxDistance, out float enter) =>
        SlabRange(min, max, inv, oinv, maxDistance, out enter, out _);

    private static bool SlabRange(Vector3 min, Vector3 max, Vector3 inv, Vector3 oinv, float maxDistance, out float enter, out float exit) =>
        RaySlab.Intersect(min, max, inv, oinv, maxDistance, out enter, out exit);
}
