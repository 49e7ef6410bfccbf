using System.Numerics;
using Talven.Engine;

namespace Talven.Procedures.Files;

/// <summary>A regular grid of cell centres over bounds, symmetric around their middle; x outermost, then y, then z.</summary>
public static class CellDivider
{
    public static void Divide(Bounds bounds, float edgeLength, out Vector3[] positions, out int xDivisionCount, out int yDivisionCount, out int zDivisionCount)
    {
        if (!(edgeLength > 0f)) throw new ArgumentOutOfRangeException(nameof(edgeLength), edgeLength, "The cell edge must be above zero.");
        GetMinMax(bounds, out var min, out var max);
        var (nx, lx) = Axis(min.X, max.X, edgeLength);
        var (ny, ly) = Axis(min.Y, max.Y, edgeLength);
        var (nz, lz) = Axis(min.Z, max.Z, edgeLength);
        positions = new Vector3[nx * ny * nz];
        int i = 0;
        for (int x = 0; x < nx; x++)
        for (int y = 0; y < ny; y++)
        for (int z = 0; z < nz; z++)
            positions[i++] = new Vector3(lx + x * edgeLength, ly + y * edgeLength, lz + z * edgeLength);
        (xDivisionCount, yDivisionCount, zDivisionCount) = (nx, ny, nz);
    }

    // Steps from the middle until past each end: the outermost centres lie on or outside the bounds.
    private static (int Count, float Lowest) Axis(float min, float max, float edge)
    {
        float mid = (min + max) / 2f;
        int below = 0, above = 0;
        for (float v = mid; v > min; v -= edge) below++;
        for (float v = mid; v < max; v += edge) above++;
        return (1 + below + above, mid - below * edge);
    }

    public static void GetMinMax(Bounds bounds, out Vector3 min, out Vector3 max)
    {
        min = bounds.Center - bounds.Extents;
        max = bounds.Center + bounds.Extents;
    }
}
