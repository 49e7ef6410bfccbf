/*
 * Checks ray, sphere, box, line and overlap queries against a scene that QueryScene.Build sets up,
 * with expected distances, normals and contact points worked out by hand. Three theory tables feed
 * one test method each: a null collider name in a row means the query must miss, and otherwise the
 * name, distance and normal are compared. The facts cover what a single nearest hit cannot show:
 * order of several hits, overlaps at the start, trigger settings and changes made between queries.
 * The numbers depend on where the scene's objects stand, so moving one there means recomputing the
 * rows that meet it.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using P = Talven.Engine.Physics;

namespace Talven.Tests.Engine.Physics;

/// <summary>
/// xUnit creates a new instance for each test case, so the constructor rebuilds the scene before
/// every row and fact. That is why a fact may move, destroy or deactivate objects without putting
/// them back.
/// </summary>
public class QueryTableTests : EngineTestBase
{
    /// <summary>
    /// Serves as each component of the unit direction (S, 0, S), so it equals 1/√2, about 0.7071.
    /// It is also the half diagonal of a square with half side 0.5, which the edge-first box cast
    /// relies on.
    /// </summary>
    private static readonly float S = QueryScene.S;

    public QueryTableTests() => QueryScene.Build();

    /// <summary>
    /// The table is static and is read without a test instance, so rows can hold only plain values
    /// and collider names, not scene objects. Worked example for the capsule's top cap: its centre
    /// is at (-5, 2.5) with radius 0.5, and a ray at height 2.8 is 0.3 above that centre. It
    /// therefore meets the cap 0.4 before x = -5, at -5.4, which is 4.6 from the origin with normal
    /// (-0.8, 0.6, 0).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, bool, string?, float, Vector3> Rays => new()
    {
        // case, origin, direction, max distance, mask, hit triggers, expected collider, distance, normal
        { "through inactive and disabled to the crate", new(0, 1, 0), Vector3.UnitZ, float.PositiveInfinity, P.DefaultRaycastLayers, true, "Crate", 4f, -Vector3.UnitZ },
        { "down skips Ignore Raycast", new(0, 10, 0), -Vector3.UnitY, float.PositiveInfinity, P.DefaultRaycastLayers, true, "Ground", 10f, Vector3.UnitY },
        { "down with every layer", new(0, 10, 0), -Vector3.UnitY, float.PositiveInfinity, P.AllLayers, true, "Ghost", 4.5f, Vector3.UnitY },
        { "capsule side", new(-10, 1.5f, 0), Vector3.UnitX, float.PositiveInfinity, P.DefaultRaycastLayers, true, "Pillar", 4.5f, -Vector3.UnitX },
        { "capsule top cap", new(-10, 2.8f, 0), Vector3.UnitX, float.PositiveInfinity, P.DefaultRaycastLayers, true, "Pillar", 4.6f, new(-0.8f, 0.6f, 0) },
        { "mesh front face", new(7, 1, 0), Vector3.UnitX, float.PositiveInfinity, P.DefaultRaycastLayers, true, "Wall", 3f, -Vector3.UnitX },
        { "mesh back face is passed", new(12, 1, 0), -Vector3.UnitX, float.PositiveInfinity, P.DefaultRaycastLayers, true, "Ball", 6f, Vector3.UnitX },
        { "trigger hit by default", new(0, 1, 8), Vector3.UnitZ, float.PositiveInfinity, P.DefaultRaycastLayers, true, "Zone", 1f, -Vector3.UnitZ },
        { "trigger ignored", new(0, 1, 8), Vector3.UnitZ, float.PositiveInfinity, P.DefaultRaycastLayers, false, null, 0f, default },
        { "turned box face", new Vector3(0, 1, -5) - 5f * new Vector3(S, 0, S), new(S, 0, S), float.PositiveInfinity, P.DefaultRaycastLayers, true, "Wedge", 4.5f, new(-S, 0, -S) },
        { "too short", new(0, 1, 0), Vector3.UnitZ, 3.9f, P.DefaultRaycastLayers, true, null, 0f, default },
        { "starting inside the crate", new(0, 1, 5), Vector3.UnitZ, float.PositiveInfinity, P.DefaultRaycastLayers, true, "Zone", 4f, -Vector3.UnitZ },
        { "unnormalised direction", new(0, 10, 0), new(0, -3, 0), float.PositiveInfinity, P.DefaultRaycastLayers, true, "Ground", 10f, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void RayCastTable(string @case, Vector3 origin, Vector3 dir, float max, int mask, bool triggers, string? expected, float distance, Vector3 normal)
    {
        // The flag becomes an explicit interaction, so these rows don't depend on the global
        // QueriesHitTriggers setting.
        var q = triggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;
        bool hit = P.Raycast(origin, dir, out var h, max, mask, q);
        // Comparing the two booleans covers hits and misses in one assertion, and the case name
        // becomes the failure message.
        Assert.True(hit == (expected is not null), @case);
        if (expected is null) return;
        Assert.Equal(expected, h.Collider!.Name);
        MathAssert.Near(distance, h.Distance);
        MathAssert.Near(normal, h.Normal);
        // The direction is normalised here because distances are in world units whatever its
        // length: the row with direction (0, -3, 0) still expects 10, not 10 / 3.
        MathAssert.Near(origin + Vector3.Normalize(dir) * distance, h.Point);
    }

    /// <summary>
    /// A sphere cast is solved as a ray against the target grown by the cast radius. For the sphere
    /// on sphere row the radii add to 1.5 and the sideways offset is 0.5, so the centres are √(2.25
    /// - 0.25) = 1.414 apart along x at contact. The distance is then 8 - 5 - 1.414 = 1.586. The
    /// contact point lies on the ball, one radius of 1 from its centre along the normal.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, string?, float, Vector3, Vector3> SphereCasts => new()
    {
        // case, origin, radius, direction, expected, distance, normal, point
        { "face", new(0, 1, 0), 0.5f, Vector3.UnitZ, "Crate", 3.5f, -Vector3.UnitZ, new(0, 1, 4) },
        { "capsule cap off centre", new(-10, 3.3f, 0), 0.5f, Vector3.UnitX, "Pillar", 4.4f, new(-0.6f, 0.8f, 0), new(-5.3f, 2.9f, 0) },
        { "down to the ground", new(0, 10, 0), 0.5f, -Vector3.UnitY, "Ground", 9.5f, Vector3.UnitY, new(0, 0, 0) },
        { "sphere on sphere", new(8, 1, 0.5f), 0.5f, -Vector3.UnitX, "Ball", 8 - 5 - MathF.Sqrt(2.25f - 0.25f), Vector3.Normalize(new Vector3(MathF.Sqrt(2f), 0, 0.5f)), new Vector3(5, 1, 0) + Vector3.Normalize(new Vector3(MathF.Sqrt(2f), 0, 0.5f)) },
        { "starting in the ground is not reported", new(0, 0.2f, 0), 0.5f, -Vector3.UnitY, null, 0, default, default },
    };

    [Theory]
    [MemberData(nameof(SphereCasts))]
    public void SphereCastTable(string @case, Vector3 origin, float radius, Vector3 dir, string? expected, float distance, Vector3 normal, Vector3 point)
    {
        // Triggers are ignored and the range is limited to 100, which is beyond the farthest
        // expected hit of 9.5.
        bool hit = P.SphereCast(origin, radius, dir, out var h, 100f, P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Assert.True(hit == (expected is not null), @case);
        // A miss ends here, since the last row expects no hit for a sphere that already overlaps
        // the ground: its centre is at 0.2 with radius 0.5.
        if (expected is null) return;
        Assert.Equal(expected, h.Collider!.Name);
        // The tolerance is given explicitly as 1e-3 for the swept shapes, while the ray table uses
        // the default of MathAssert.Near.
        MathAssert.Near(distance, h.Distance, 1e-3f);
        MathAssert.Near(normal, h.Normal, 1e-3f);
        MathAssert.Near(point, h.Point, 1e-3f);
    }

    /// <summary>
    /// Distances are measured along the path of the box's centre, so the reach of the box towards
    /// the target is subtracted. Edge first, the half diagonal S comes off the 4 m to the crate,
    /// giving 4 - S, about 3.293. Onto the turned box, both faces are parallel after the 45° yaw,
    /// so the result is 5 - 0.5 - 0.25 = 4.25.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3, string?, float, Vector3> BoxCasts => new()
    {
        // case, centre, half extents, yaw, direction, expected, distance, normal
        { "face to face", new(0, 1, 0), new(0.5f, 0.5f, 0.5f), 0f, Vector3.UnitZ, "Crate", 3.5f, -Vector3.UnitZ },
        { "turned 45°, edge first", new(0, 1, 0), new(0.5f, 0.5f, 0.5f), 45f, Vector3.UnitZ, "Crate", 4f - S, -Vector3.UnitZ },
        { "onto the turned box face", new Vector3(0, 1, -5) - 5f * new Vector3(S, 0, S), new(0.25f, 0.25f, 0.25f), 45f, new(S, 0, S), "Wedge", 4.25f, new(-S, 0, -S) },
        { "down past Ignore Raycast", new(0, 10, 0), new(1, 0.5f, 1), 0f, -Vector3.UnitY, "Ground", 9.5f, Vector3.UnitY },
        { "starting in the ground is not reported", new(0, 0.4f, 0), new(0.5f, 0.5f, 0.5f), 0f, -Vector3.UnitY, null, 0f, default },
    };

    [Theory]
    [MemberData(nameof(BoxCasts))]
    public void BoxCastTable(string @case, Vector3 center, Vector3 half, float yaw, Vector3 dir, string? expected, float distance, Vector3 normal)
    {
        // The yaw is in degrees and turns only the cast box; the direction stays in world space.
        bool hit = P.BoxCast(center, half, dir, out var h, Mathx.FromEuler(0, yaw, 0), 100f, P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Assert.True(hit == (expected is not null), @case);
        if (expected is null) return;
        Assert.Equal(expected, h.Collider!.Name);
        MathAssert.Near(distance, h.Distance, 1e-3f);
        MathAssert.Near(normal, h.Normal, 1e-3f);
    }

    [Fact]
    public void AllHitsComeNearestFirstAndReportStartOverlaps()
    {
        // The ray runs along y = 1 from x = -10. It meets the pillar at x = -5.5, the ball at x =
        // 4 and the wall at x = 10, hence 4.5, 14 and 20, all within the range of 30.
        var rays = P.RaycastAll(new Vector3(-10, 1, 0), Vector3.UnitX, 30f);
        Assert.Equal(new[] { "Pillar", "Ball", "Wall" }, rays.Select(h => h.Collider!.Name));
        MathAssert.Near(4.5f, rays[0].Distance);
        MathAssert.Near(14f, rays[1].Distance);
        MathAssert.Near(20f, rays[2].Distance);

        // With its centre at 0.45 and half height 0.5, the box reaches 0.05 below the ground's
        // top. Unlike the single-hit BoxCast, the all-hits form reports such a starting overlap.
        var boxes = P.BoxCastAll(new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.5f, 0.5f), Vector3.UnitZ, Quaternion.Identity, 20f);
        Assert.Equal(new[] { "Ground", "Crate", "Zone" }, boxes.Select(h => h.Collider!.Name));
        Assert.Equal(0f, boxes[0].Distance); // the cast box starts sunk into the ground
        Assert.Equal(Vector3.Zero, boxes[0].Point);
        // A starting overlap has no contact face to take a normal from, so the normal is the
        // reverse of the cast direction.
        MathAssert.Near(-Vector3.UnitZ, boxes[0].Normal);
        // The zone begins at z = 9 and the box's front face starts at 0.5, which leaves 8.5.
        MathAssert.Near(8.5f, boxes[2].Distance, 1e-3f);

        // Raised to 1.5, the box's underside is at 1 and clear of the ground, and ignoring
        // triggers drops the zone, so only the crate is left.
        var noTriggers = P.BoxCastAll(new Vector3(0, 1.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), Vector3.UnitZ, Quaternion.Identity, 20f,
            P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(new[] { "Crate" }, noTriggers.Select(h => h.Collider!.Name));

        // The centre is 0.2 above the ground and the radius is 0.5, so the sphere starts in
        // contact. The ground must appear once at distance 0, not a second time for the sweep that
        // follows.
        var spheres = P.SphereCastAll(new Vector3(0, 0.2f, 0), 0.5f, -Vector3.UnitY, 5f);
        Assert.Single(spheres);
        Assert.Equal(0f, spheres[0].Distance);
    }

    [Fact]
    public void GlobalTriggerSettingAppliesWhenTheQueryDefersToIt()
    {
        P.QueriesHitTriggers = false;
        // This call names no trigger interaction, so it follows the global flag. The only thing it
        // could otherwise report is the zone 1 m ahead.
        Assert.False(P.Raycast(new Vector3(0, 1, 8), Vector3.UnitZ));
        // An explicit Collide in the call overrides the global flag, which is still false here.
        Assert.True(P.Raycast(new Vector3(0, 1, 8), Vector3.UnitZ, 10f, P.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        // The flag is static and outlives this test's scene, and turning it back on also shows
        // that the next query reads its current value.
        P.QueriesHitTriggers = true;
        Assert.True(P.Raycast(new Vector3(0, 1, 8), Vector3.UnitZ));
    }

    [Fact]
    public void LinecastStopsAtItsEnd()
    {
        // The crate's near face is at z = 4, so an end at 3.9 stops short of it and an end at 4.1
        // passes it by 0.1.
        Assert.False(P.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 3.9f)));
        Assert.True(P.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 4.1f), out var h));
        Assert.Equal("Crate", h.Collider!.Name);
    }

    [Fact]
    public void OverlapsFollowShapesLayersAndTriggers()
    {
        // The sphere lies wholly inside the crate without touching its surface, which shows that
        // shapes count as solid for overlaps.
        Assert.Equal(new[] { "Crate" }, P.OverlapSphere(new Vector3(0, 1, 5), 0.1f).Select(c => c.Name));
        // The box spans y from -0.2 to 2.2, so it dips into the ground as well as enclosing the
        // ball. The comparison covers the order of the results too.
        Assert.Equal(new[] { "Ground", "Ball" }, P.OverlapBox(new Vector3(5, 1, 0), new Vector3(1.2f, 1.2f, 1.2f), Quaternion.Identity).Select(c => c.Name));
        // Beside the crate: the box turned 45° reaches it with a corner, the axis-aligned one does not.
        Assert.DoesNotContain(P.OverlapBox(new Vector3(1.6f, 1, 5), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.Identity), c => c.Name == "Crate");
        // The corner reaches 1.6 - 0.707 = 0.893, while the axis-aligned box stops at 1.6 - 0.5 =
        // 1.1, and the crate's side lies between the two.
        Assert.Contains(P.OverlapBox(new Vector3(1.6f, 1, 5), new Vector3(0.5f, 0.5f, 0.5f), Mathx.FromEuler(0, 45, 0)), c => c.Name == "Crate");
        Assert.Equal(new[] { "Zone" }, P.OverlapSphere(new Vector3(0, 1, 10), 0.5f).Select(c => c.Name));
        Assert.Empty(P.OverlapSphere(new Vector3(0, 1, 10), 0.5f, P.AllLayers, QueryTriggerInteraction.Ignore));
        // Without a mask, an overlap also covers the Ignore Raycast layer, so the ghost is found;
        // the next call passes DefaultRaycastLayers and finds nothing.
        Assert.Equal(new[] { "Ghost" }, P.OverlapSphere(new Vector3(0, 5, 0), 0.1f).Select(c => c.Name));
        Assert.Empty(P.OverlapSphere(new Vector3(0, 5, 0), 0.1f, P.DefaultRaycastLayers));

        // The sphere below touches both the ground and the ball, but there is room for one
        // collider. The return value is the number written, not the number found.
        var buffer = new Collider[1];
        Assert.Equal(1, P.OverlapSphereNonAlloc(new Vector3(5, 0, 0), 1f, buffer));
    }

    [Fact]
    public void MovedDestroyedAndReenabledCollidersAreSeenAtOnce()
    {
        var crate = SceneObject.Find("Crate")!;
        // No step runs between this move and the raycast, so the query itself must pick up the new
        // transform. The crate's half depth is 1, which puts its near face at z = 6.
        crate.Transform.Position = new Vector3(0, 1, 7);
        Assert.True(P.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var h));
        MathAssert.Near(6f, h.Distance);

        var disabled = SceneObject.Find("Disabled")!.GetComponent<BoxCollider>()!;
        // Once enabled, this collider stands in front of the moved crate and becomes the nearest
        // hit.
        disabled.Enabled = true;
        Assert.True(P.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out h));
        Assert.Equal("Disabled", h.Collider!.Name);

        // DestroyImmediate is used so that the collider is gone before the next query, without
        // waiting for a frame to end.
        EngineObject.DestroyImmediate(disabled.SceneObject);
        crate.SetActive(false);
        Assert.True(P.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out h));
        // With one blocker destroyed and the other inactive, the ray reaches the trigger zone
        // behind them.
        Assert.Equal("Zone", h.Collider!.Name);
    }
}
