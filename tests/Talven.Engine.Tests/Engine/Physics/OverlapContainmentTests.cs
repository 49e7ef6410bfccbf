/*
 * Runs overlap queries and box casts, some up to a kilometre long, against a single small
 * collider. Item creates that collider in a chosen shape at CubeCentre, and BoxFinds asks both
 * forms of the box query and requires the same answer. Two tables list boxes and spheres with the
 * expected outcome, including near misses, and further theories vary the collider's shape and the
 * height of a cast box. Table values are worked out from the cube's place and size, so moving it
 * means reworking the rows.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using P = Talven.Engine.Physics;

namespace Talven.Tests.Engine.Physics;

/// <summary>
/// Query shapes far larger than what they look for: a collider wholly inside a query is inside it, however tall,
/// wide or turned the query is. The cube is 1 m, standing on y = 0 at x 1.5..2.5, z 2.5..3.5.
/// </summary>
public class OverlapContainmentTests : EngineTestBase
{
    private static readonly Vector3 CubeCentre = new(2f, 0.5f, 3f);

    public enum Kind { Box, TurnedBox, Sphere, Capsule, ConvexMesh, Mesh }

    private static Collider Item(Kind kind)
    {
        var so = new SceneObject("Item");
        so.Transform.Position = CubeCentre;
        switch (kind)
        {
            case Kind.Box:
                return so.AddComponent<BoxCollider>();
            case Kind.TurnedBox:
                // Turned about all three axes, so that its faces line up with neither the upright
                // nor the turned queries.
                so.Transform.Rotation = Mathx.FromEuler(10, 37, 5);
                return so.AddComponent<BoxCollider>();
            case Kind.Sphere:
                return so.AddComponent<SphereCollider>();
            case Kind.Capsule:
                var capsule = so.AddComponent<CapsuleCollider>();
                // Height counts the round ends, so the capsule stands exactly as tall as the cube
                // and stays within its outline.
                capsule.Height = 1f;
                capsule.Radius = 0.25f;
                return capsule;
            // Covers ConvexMesh and Mesh, which share the same geometry and differ only in being
            // solid or an open surface.
            default:
                var mesh = so.AddComponent<MeshCollider>();
                mesh.SetMesh(UnitCubeMesh.Vertices, UnitCubeMesh.Triangles);
                mesh.Convex = kind == Kind.ConvexMesh;
                return mesh;
        }
    }

    // Both forms of the query, which must agree.
    private static bool BoxFinds(Collider item, Vector3 centre, Vector3 half, Quaternion rotation)
    {
        var found = P.OverlapBox(centre, half, rotation);
        // Four slots are more than the one collider in the scene needs, so the buffer cannot cut
        // the result short.
        var buffer = new Collider[4];
        int n = P.OverlapBoxNonAlloc(centre, half, buffer, rotation);
        // Only the first n slots were filled. The sequences are compared in order, so both forms
        // must also list the colliders alike.
        Assert.Equal(found, buffer.Take(n));
        return found.Contains(item);
    }

    /// <summary>
    /// Half extents reach both ways from the centre: a half height of 50 centred at y = 50 spans
    /// 0..100. Near misses are tight: at x = 3.01 a half width of 0.5 starts at 2.51, just past the
    /// cube's side at 2.5. For the box leaning beside the cube, the centres are 3 / √2 ≈ 2.12 apart
    /// across the lean, more than the 1 + 0.707 the two shapes reach together.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Boxes => new()
    {
        // case, query centre, half extents, query turn (degrees about X, Y, Z), whether the cube is found
        { "the cube's own size", CubeCentre, new(0.5f), default, true },
        { "inside the cube", CubeCentre, new(0.1f), default, true },
        { "3 m around it", CubeCentre, new(1.5f), default, true },
        { "100 m high, standing on the floor", new(2, 50, 3), new(1, 50, 1), default, true },
        { "100 m high, centred on it", CubeCentre, new(1, 50, 1), default, true },
        { "100 m high and as narrow as the cube", new(2, 50, 3), new(0.5f, 50, 0.5f), default, true },
        { "100 m high, off the cube's centre", new(2.3f, 50, 2.8f), new(1, 50, 1), default, true },
        { "100 m every way", new(2, 50, 3), new(50), default, true },
        { "200 m high, centred over it", new(2, 50, 3), new(1, 100, 1), default, true },
        { "200 m high, off the cube's centre", new(1.75f, 50, 2.75f), new(1, 100, 1), default, true },
        { "200 m high, turned about its height", new(2, 50, 3), new(1, 100, 1), new(0, 30, 0), true },
        { "1 km high", new(2, 500, 3), new(1, 500, 1), default, true },
        { "1 km high and as narrow as the cube", new(2, 250, 3), new(0.5f, 500, 1), default, true },
        { "1 km high, the cube in a corner of its floor", new(1.5f, 0.5f, 2.5f), new(1, 500, 1), default, true },
        { "100 m long", CubeCentre, new(1, 1, 50), default, true },
        { "100 m wide", new(-40, 0.5f, 3), new(50, 1, 1), default, true },
        { "100 m high, turned about its height", new(2, 50, 3), new(1, 50, 1), new(0, 30, 0), true },
        { "100 m high, tilted, through the cube", CubeCentre, new(1, 50, 1), new(20, 0, 0), true },
        { "100 m high, leaning 45° through the cube", new(3, 0.5f, 3), new(1, 50, 1), new(0, 0, 45), true },
        // Its bounds hold the cube; the box itself passes 2 m beside it.
        { "100 m high, leaning 45° beside the cube", new(5, 0.5f, 3), new(1, 50, 1), new(0, 0, 45), false },
        { "over one corner", new(1.5f, 0, 2.5f), new(0.3f), default, true },
        { "100 m high over one edge", new(2.9f, 50, 3), new(0.5f, 50, 0.5f), default, true },
        { "100 m high over one side", new(2, 25, 2.25f), new(0.5f, 50, 1), default, true },
        { "200 m high over one half", new(1.25f, 50, 3), new(1, 100, 1), default, true },
        { "100 m high, a centimetre beside it", new(3.01f, 50, 3), new(0.5f, 50, 0.5f), default, false },
        { "100 m high, above it", new(2, 51.5f, 3), new(1, 50, 1), default, false },
        { "100 m high, below it", new(2, -50.5f, 3), new(1, 50, 1), default, false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_query_box_finds_the_cube_wholly_or_partly_inside_it_and_nothing_beside_it(string @case, Vector3 centre, Vector3 half,
        Vector3 turn, bool found)
    {
        var cube = Item(Kind.Box);
        // Comparing with the expected value inside Assert.True lets a failure name its row,
        // whether the cube was missed or wrongly found. A default turn of zero gives an unturned
        // box.
        Assert.True(BoxFinds(cube, centre, half, Mathx.FromEuler(turn.X, turn.Y, turn.Z)) == found, @case);
    }

    [Theory]
    [InlineData(Kind.Box)]
    [InlineData(Kind.TurnedBox)]
    [InlineData(Kind.Sphere)]
    [InlineData(Kind.Capsule)]
    [InlineData(Kind.ConvexMesh)]
    [InlineData(Kind.Mesh)]
    public void Every_kind_of_collider_inside_a_tall_query_is_found(Kind kind)
    {
        var item = Item(kind);
        // Centre and half extents of each query. They differ in whether the item lies at the
        // bottom, in the middle or off the middle of the box, and in how far the box outgrows it.
        var queries = new[]
        {
            (new Vector3(2, 50, 3), new Vector3(1, 50, 1)), (CubeCentre, new Vector3(1, 50, 1)), (new Vector3(2, 50, 3), new Vector3(50)),
            (new Vector3(2, 50, 3), new Vector3(1, 100, 1)), (new Vector3(2, 250, 3), new Vector3(1, 500, 1)),
        };
        foreach (var (centre, half) in queries)
        {
            Assert.True(BoxFinds(item, centre, half, Quaternion.Identity), $"box {half} at {centre}");
            // The same box turned 45° about its height still holds the item, since both share the
            // vertical axis through x = 2, z = 3.
            Assert.True(BoxFinds(item, centre, half, Mathx.FromEuler(0, 45, 0)), $"box {half} at {centre}, turned");
        }
        Assert.Contains(item, P.OverlapSphere(new Vector3(2, 50, 3), 100f));
        Assert.Contains(item, P.OverlapSphere(CubeCentre, 60f));
        // This box begins at x = 4.6 − 1 = 3.6. Even the turned cube, whose corners are 0.866 from
        // its centre, cannot reach past 2.866, so a hit here would mean the query finds too much.
        Assert.False(BoxFinds(item, new Vector3(4.6f, 50, 3), new Vector3(1, 50, 1), Quaternion.Identity), "beside it");
    }

    /// <summary>
    /// The last row leaves a gap of one centimetre: the sphere's lowest point is 101.01 − 100 =
    /// 1.01, and the cube's top is at 1.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> Spheres => new()
    {
        // case, centre, radius, whether the cube is found
        { "inside the cube", CubeCentre, 0.1f, true },
        { "100 m round it", CubeCentre, 100f, true },
        { "100 m, the cube near its bottom", new(2, 60, 3), 100f, true },
        { "a kilometre round it", new(2, 400, 3), 1000f, true },
        { "100 m, just above the cube", new(2, 101.01f, 3), 100f, false },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void A_query_sphere_finds_the_cube_inside_it(string @case, Vector3 centre, float radius, bool found)
    {
        var cube = Item(Kind.Box);
        Assert.True(P.OverlapSphere(centre, radius).Contains(cube) == found, @case);
        var buffer = new Collider[4];
        // The call returns how many slots it filled, and the search is limited to those.
        Assert.True(buffer.Take(P.OverlapSphereNonAlloc(centre, radius, buffer)).Contains(cube) == found, @case + " (buffer)");
    }

    [Theory]
    [InlineData(50f)]
    [InlineData(100f)]
    [InlineData(500f)]
    public void A_tall_box_cast_reports_the_cube_it_starts_around_only_among_all_hits_and_hits_one_it_sweeps_onto(float halfHeight)
    {
        var cube = Item(Kind.Box);
        var half = new Vector3(1, halfHeight, 1);
        // Places the box's centre at half its half height, so the cube is inside but well off the
        // middle: for 50 the box spans y −25..75.
        float y = halfHeight / 2f;
        // Starting around the cube: the single cast passes it over, every-hit casts report it at once.
        Assert.False(P.BoxCast(new Vector3(2, y, 3), half, Vector3.UnitX, out _, Quaternion.Identity, 10f));
        var all = P.BoxCastAll(new Vector3(2, y, 3), half, Vector3.UnitX, Quaternion.Identity, 10f);
        // The cube must be listed exactly once, at distance 0 because the overlap exists before
        // the box has moved.
        Assert.Equal(0f, Assert.Single(all, h => h.Collider == cube).Distance);

        Assert.True(P.BoxCast(new Vector3(-10, y, 3), half, Vector3.UnitX, out var hit, Quaternion.Identity, 20f));
        Assert.Same(cube, hit.Collider);
        // The box's leading face starts at −10 + 1 = −9 and meets the cube's side at 1.5 after
        // 10.5, within the range of 20. The height of the box must not change this.
        MathAssert.Near(10.5f, hit.Distance, 1e-3f);
        // The normal points back against the sweep, out of the side of the cube that was struck.
        MathAssert.Near(-Vector3.UnitX, hit.Normal, 1e-3f);
    }
}
