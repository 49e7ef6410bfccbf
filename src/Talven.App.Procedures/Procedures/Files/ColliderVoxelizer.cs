using System.Numerics;
using Talven.Engine;

namespace Talven.Procedures.Files;

/// <summary>
/// Approximates a model by axis-aligned box colliders: a grid of cells over the model, the cells that touch its
/// meshes, covered greedily with the largest boxes. A developer tool; nothing in a procedure calls it.
/// </summary>
public class ColliderVoxelizer
{
    public const string ColliderObjectPrefix = "cells_";
    private const int OverlapBufferSize = 12;

    // One overlap query per cell, into the same buffer.
    private readonly Collider[] _preAllocColliders = new Collider[OverlapBufferSize];

    /// <summary>A box of cells: its first cell's index and its size in cells along x, y and z.</summary>
    public readonly record struct CellBox(int Start, int X, int Y, int Z);

    public async Task GenerateColliders(SceneObject gameObject, float cellSize, bool addDelay)
    {
        string name = ColliderObjectPrefix + gameObject.Name;
        RemoveOldColliders(gameObject, name);
        var meshColliders = new List<MeshCollider>();
        foreach (var filter in gameObject.GetComponentsInChildren<MeshFilter>(includeInactive: false))
        {
            if (!filter.Enabled || filter.SharedMesh is not { } mesh) continue;
            var collider = filter.SceneObject.AddComponent<MeshCollider>();
            collider.SetMesh(mesh);
            meshColliders.Add(collider);
        }
        if (meshColliders.Count == 0) return;
        try
        {
            var bounds = meshColliders[0].Bounds;
            foreach (var c in meshColliders.Skip(1)) bounds.Encapsulate(c.Bounds);
            float edge = GetBoundsLength(bounds) * cellSize;
            CellDivider.Divide(bounds, edge, out var centres, out int nx, out int ny, out int nz);
            var meshNames = meshColliders.Select(c => c.SceneObject.Name).ToHashSet(StringComparer.Ordinal);
            var occupied = new bool[centres.Length];
            var buffer = _preAllocColliders;
            for (int i = 0; i < centres.Length; i++)
            {
                int hits = Physics.OverlapSphereNonAlloc(centres[i], edge / 2f, buffer);
                for (int h = 0; h < hits && !occupied[i]; h++) occupied[i] = meshNames.Contains(buffer[h].SceneObject.Name);
            }

            var holder = new SceneObject(name);
            holder.Transform.SetParent(gameObject.Transform, true);
            while (occupied.Contains(true))
            {
                if (addDelay) await Task.Delay(1);
                var box = FindBestBox(occupied, nx, ny, nz);
                Clear(occupied, box, ny, nz);
                var collider = holder.AddComponent<BoxCollider>();
                collider.Center = centres[box.Start] + edge * new Vector3((box.X - 1) / 2f, (box.Y - 1) / 2f, (box.Z - 1) / 2f);
                collider.Size = edge * new Vector3(box.X, box.Y, box.Z);
            }
        }
        finally
        {
            for (int i = meshColliders.Count - 1; i >= 0; i--) Component.DestroyImmediate(meshColliders[i]);
        }
    }

    /// <summary>Every box the greedy cover takes, in order, for an occupancy grid; the grid is emptied on the way.</summary>
    public static List<CellBox> CoverCells(bool[] occupied, int nx, int ny, int nz)
    {
        var boxes = new List<CellBox>();
        while (occupied.Contains(true))
        {
            var box = FindBestBox(occupied, nx, ny, nz);
            Clear(occupied, box, ny, nz);
            boxes.Add(box);
        }
        return boxes;
    }

    private static void Clear(bool[] occupied, CellBox box, int ny, int nz)
    {
        for (int x = 0; x < box.X; x++)
        for (int y = 0; y < box.Y; y++)
            Array.Fill(occupied, false, box.Start + nz * (y + x * ny), box.Z);
    }

    /// <summary>The largest fully occupied box from any start cell; among equal volumes the earlier start cell.</summary>
    public static CellBox FindBestBox(bool[] occupied, int nx, int ny, int nz)
    {
        int layer = ny * nz, total = occupied.Length;
        var best = new CellBox(-1, 0, 0, 0);
        int bestVolume = -1;
        for (int i = 0; i < total; i++)
        {
            if (!occupied[i]) continue;
            // The x run stops where the index meets a multiple of a layer: from a cell with y and z both 0 it is 1.
            int xr = Run(occupied, i, layer, next => next % layer == 0);
            int yr = Run(occupied, i, nz, next => next % layer / nz == 0);
            int zr = Run(occupied, i, 1, next => next % nz == 0);
            var mine = best;
            int mineVolume = 0;
            for (int xe = 1; xe <= xr; xe++)
            for (int ye = 1; ye <= yr; ye++)
            for (int ze = 1; ze <= zr; ze++)
            {
                int volume = xe * ye * ze;
                if (volume < mineVolume || !IsValidCubes(occupied, i, xe, ye, ze, ny, nz)) continue;
                mine = new CellBox(i, xe, ye, ze);
                mineVolume = volume;
            }
            if (mineVolume > bestVolume)
            {
                best = mine;
                bestVolume = mineVolume;
            }
        }
        return best;
    }

    private static int Run(bool[] occupied, int start, int step, Func<int, bool> stopAt)
    {
        int count = 0;
        for (int index = start; index < occupied.Length && occupied[index]; index += step)
        {
            count++;
            if (stopAt(index + step)) break;
        }
        return count;
    }

    /// <summary>Whether every cell of the box of that many cells from the index is occupied (true for an empty box).</summary>
    public static bool IsValidCubes(bool[] hasCollider, int index, int xEdgeCount, int yEdgeCount, int zEdgeCount, int yDivisionCount, int zDivisionCount)
    {
        for (int x = 0; x < xEdgeCount; x++)
        for (int y = 0; y < yEdgeCount; y++)
        for (int z = 0; z < zEdgeCount; z++)
        {
            int cell = index + zDivisionCount * (y + x * yDivisionCount) + z;
            if ((uint)cell >= (uint)hasCollider.Length || !hasCollider[cell]) return false;
        }
        return true;
    }

    public static float GetBoundsLength(Bounds bounds)
    {
        var size = 2f * bounds.Extents;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z));
    }

    public async Task<List<BoxCollider>> GetColliders(SceneObject rootGameObj, float cellSize)
    {
        await GenerateColliders(rootGameObj, cellSize, true);
        return GetColliders(rootGameObj, ColliderObjectPrefix + rootGameObj.Name) ?? new List<BoxCollider>();
    }

    public async Task<Bounds[]> GetBounds(SceneObject rootGameObj, float cellSize)
    {
        await GenerateColliders(rootGameObj, cellSize, false);
        string name = ColliderObjectPrefix + rootGameObj.Name;
        var bounds = GetColliderBounds(rootGameObj, name) ?? Array.Empty<Bounds>();
        RemoveOldColliders(rootGameObj, name);
        return bounds;
    }

    public static void RemoveOldColliders(SceneObject gameObject, string colliderObjectName)
    {
        if (Holder(gameObject, colliderObjectName) is { } holder) EngineObject.DestroyImmediate(holder);
    }

    public static List<BoxCollider>? GetColliders(SceneObject gameObject, string colliderObjectName) =>
        Holder(gameObject, colliderObjectName)?.GetComponents<BoxCollider>();

    public static Bounds[]? GetColliderBounds(SceneObject gameObject, string colliderObjectName) =>
        GetColliders(gameObject, colliderObjectName)?.Select(c => c.Bounds).ToArray();

    private static SceneObject? Holder(SceneObject gameObject, string name) =>
        gameObject.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == name)?.SceneObject;
}
