/*
 * Checks how a model is turned into a set of box colliders. CellDivider lays a grid of cell
 * centres over the bounds, and ColliderVoxelizer joins the occupied cells into larger boxes. The
 * first tests call these steps directly with hand-made bounds and arrays; the later ones run the
 * whole process on the engine host with primitive meshes, and look at both the boxes and the
 * helper objects left on the model.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Files;
using Box = Talven.Procedures.Files.ColliderVoxelizer.CellBox;

namespace Talven.Tests.Procedures.Files;

public class ColliderVoxelizerTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_cube_of_side_two_with_edge_one_has_three_centres_per_axis_and_a_flat_axis_one()
    {
        // Half of side 2 is one edge, so there is one step either side of the middle and three
        // centres. The flat axis has no steps and keeps its single centre.
        CellDivider.Divide(new Bounds(Vector3.Zero, new Vector3(2, 2, 0)), 1f, out var centres, out int nx, out int ny, out int nz);
        Assert.Equal((3, 3, 1), (nx, ny, nz));
        // With one cell in Z, the first three entries share X and run along Y.
        Assert.Equal(new[] { -1f, 0f, 1f }, centres.Take(3).Select(c => c.Y));
        Assert.Equal(new Vector3(-1, -1, 0), centres[0]);
        Assert.Equal(new Vector3(1, 1, 0), centres[^1]);
        // (ix, iy, iz) sits at (ix * ny + iy) * nz + iz.
        Assert.Equal(new Vector3(1, 0, 0), centres[(2 * 3 + 1) * 1]);

        CellDivider.Divide(new Bounds(new Vector3(5, 0, 0), new Vector3(2.5f, 1f, 1f)), 1f, out centres, out nx, out _, out _);
        // 1.25 either side of the middle: two steps each way, centres at 3, 4, 5, 6, 7.
        Assert.Equal(5, nx);
        Assert.Equal(3f, centres[0].X);
    }

    [Fact]
    public void A_full_three_by_three_by_three_grid_takes_the_five_boxes_in_order()
    {
        var occupied = Enumerable.Repeat(true, 27).ToArray();
        int Index(int x, int y, int z) => (x * 3 + y) * 3 + z;

        // The boxes hold 18, 6, 1, 1 and 1 cells, which makes 27 without overlap. The search
        // clears the cells it covers, so the array is used up afterwards.
        var boxes = ColliderVoxelizer.CoverCells(occupied, 3, 3, 3);

        Assert.Equal(new[]
        {
            new Box(Index(0, 0, 1), 3, 3, 2),
            new Box(Index(0, 1, 0), 3, 2, 1),
            new Box(Index(0, 0, 0), 1, 1, 1),
            new Box(Index(1, 0, 0), 1, 1, 1),
            new Box(Index(2, 0, 0), 1, 1, 1),
        }, boxes);
        Assert.DoesNotContain(true, occupied);
    }

    [Fact]
    public void Valid_cubes_need_every_cell_and_an_empty_box_is_valid()
    {
        var occupied = Enumerable.Repeat(true, 8).ToArray();
        // Index 7 is cell (1, 1, 1) of the 2 x 2 x 2 grid. The box one cell deep reads 0, 2, 4 and
        // 6 and passes; the full box reaches 7 and fails.
        occupied[7] = false;
        Assert.True(ColliderVoxelizer.IsValidCubes(occupied, 0, 2, 2, 1, 2, 2));
        Assert.False(ColliderVoxelizer.IsValidCubes(occupied, 0, 2, 2, 2, 2, 2));
        // The start cell is empty, but a box of size zero reads no cell.
        Assert.True(ColliderVoxelizer.IsValidCubes(occupied, 7, 0, 0, 0, 2, 2));
        // The length of bounds is their longest side.
        Assert.Equal(4f, ColliderVoxelizer.GetBoundsLength(new Bounds(Vector3.Zero, new Vector3(1, 4, 2))));
    }

    [Fact]
    public void A_model_is_covered_by_boxes_on_its_cells_child_and_the_mesh_colliders_go_away()
    {
        var model = new SceneObject("Pump");
        model.Transform.Position = new Vector3(10, 0, 0);
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.SetParent(model.Transform, false);
        cube.Transform.LocalScale = new Vector3(2, 2, 2);
        var voxelizer = new ColliderVoxelizer();

        var bounds = _host.Run(() => voxelizer.GetBounds(model, 0.5f));

        // The surface of the cube touches every cell but the middle one: 26 cells, each of edge 1.
        Assert.Equal(26f, bounds.Sum(b => b.Size.X * b.Size.Y * b.Size.Z), 3);
        foreach (var b in bounds)
        {
            // Three cells of edge 1 around x = 10 reach from 8.5 to 11.5, half a cell beyond the
            // cube on each side.
            Assert.True(b.Min.X >= 8.5f - 1e-3f && b.Max.X <= 11.5f + 1e-3f, $"box outside the grid: {b}");
            Assert.False(b.Contains(new Vector3(10, 0, 0)), "the empty middle cell got a box");
        }
        // GetBounds leaves only its returned boxes: neither the cells child nor a mesh collider
        // stays on the model.
        Assert.Null(model.Transform.Find(ColliderVoxelizer.ColliderObjectPrefix + "Pump"));
        Assert.Empty(model.GetComponentsInChildren<MeshCollider>());
    }

    [Fact]
    public void The_test_component_keeps_its_boxes_until_removed_and_a_new_run_replaces_them()
    {
        var model = new SceneObject("Valve");
        Primitives.Create(PrimitiveType.Sphere).Transform.SetParent(model.Transform, false);
        var tool = model.AddComponent<TestColliderVoxelizer>();
        _host.Step();

        _host.Run(() => tool.GetColliders(), 2000);
        Assert.NotEmpty(tool.Colliders!);
        // The second run must replace the first child, so exactly one object of that name remains.
        _host.Run(() => tool.GetColliders(), 2000);
        Assert.Single(model.Transform.Children, c => c.SceneObject.Name == "cells_Valve");

        tool.RemoveColliders();
        Assert.Null(model.Transform.Find("cells_Valve"));
    }

    [Fact]
    public void Without_meshes_nothing_is_made()
    {
        var empty = new SceneObject("Empty");
        Assert.Empty(_host.Run(() => new ColliderVoxelizer().GetColliders(empty, 0.5f)));
        Assert.Empty(empty.Transform.Children);
    }
}
