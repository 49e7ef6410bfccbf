/*
 * Checks colliders against hand-worked numbers, through the static physics queries and through
 * each collider's own ClosestPoint and Bounds. Tests place shapes with Make, then pose, scale or
 * reparent them and query straight away, without stepping the simulation, so results must reflect
 * the latest transform. The penetration tests differ in that they hand poses to the query as
 * arguments. Expected values rest on default sizes: a unit box, a sphere of radius 0.5, and a
 * capsule 2 high with radius 0.5.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using P = Talven.Engine.Physics;

namespace Talven.Tests.Engine.Physics;

public class ColliderTests : EngineTestBase
{
    /// <summary>
    /// The position is set before the collider is added, and the collider keeps its default size,
    /// which the expected numbers in the tests depend on.
    /// </summary>
    private static T Make<T>(string name, Vector3 position) where T : Collider, new()
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        return so.AddComponent<T>();
    }

    /// <summary>
    /// A depth of 0 marks a row where no hit is expected. In the first row the centres are 0.8
    /// apart, so unit boxes overlap by 1 − 0.8 = 0.2. In the second, Y overlaps by 0.3 and Z by
    /// 0.9, and the push goes along the smaller one.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> Penetrations => new()
    {
        // case, position of A (a unit box, B a unit box at the origin), expected direction, depth
        { "overlap along +X", new(0.8f, 0, 0), Vector3.UnitX, 0.2f },
        { "overlap from below", new(0, -0.7f, 0.1f), -Vector3.UnitY, 0.3f },
        { "touching is not penetrating", new(1f, 0, 0), default, 0f },
        { "apart", new(3, 0, 0), default, 0f },
    };

    [Theory]
    [MemberData(nameof(Penetrations))]
    public void BoxPenetrationTable(string @case, Vector3 positionA, Vector3 direction, float depth)
    {
        // Both colliders stay at the origin, where they would overlap fully. The "apart" row can
        // therefore pass only if the query uses the poses given as arguments instead of the
        // transforms.
        var a = Make<BoxCollider>("A", Vector3.Zero);
        var b = Make<BoxCollider>("B", Vector3.Zero);
        bool hit = P.ComputePenetration(a, positionA, Quaternion.Identity, b, Vector3.Zero, Quaternion.Identity, out var dir, out float dist);
        Assert.True(hit == (depth > 0f), @case);
        // Direction and distance are compared only for a hit; the rows without one carry
        // placeholders there.
        if (!hit) return;
        MathAssert.Near(direction, dir, 1e-3f);
        MathAssert.Near(depth, dist, 1e-3f);
    }

    [Fact]
    public void PenetrationOfRoundShapesAndMeshes()
    {
        var sphere = Make<SphereCollider>("S", Vector3.Zero);
        // Centred at −0.5 with a height of 1, the box has its top face at y = 0, so the depths
        // below can be read off as how far a shape's lowest point lies under zero.
        var box = Make<BoxCollider>("B", new Vector3(0, -0.5f, 0));
        box.Size = new Vector3(10, 1, 10);
        // The sphere's lowest point is 0.4 − 0.5 = −0.1, hence a depth of 0.1 straight up.
        Assert.True(P.ComputePenetration(sphere, new Vector3(0, 0.4f, 0), Quaternion.Identity, box, box.Transform.Position, Quaternion.Identity, out var dir, out float d));
        MathAssert.Near(Vector3.UnitY, dir, 1e-3f);
        MathAssert.Near(0.1f, d, 1e-3f);

        // The sphere's centre inside the box: out through the nearest face.
        Assert.True(P.ComputePenetration(sphere, new Vector3(4.8f, -0.5f, 0), Quaternion.Identity, box, box.Transform.Position, Quaternion.Identity, out dir, out d));
        MathAssert.Near(Vector3.UnitX, dir, 1e-3f);
        // The +X face is at x = 5, 0.2 from the centre, and the whole sphere must clear it: 0.2 +
        // 0.5 = 0.7. Leaving through the top would take 0.5 + 0.5 = 1.
        MathAssert.Near(0.7f, d, 1e-3f);

        var capsule = Make<CapsuleCollider>("C", Vector3.Zero);
        // The capsule reaches 1 below its centre, so at 0.9 its tip is 0.1 under the top face.
        Assert.True(P.ComputePenetration(capsule, new Vector3(0, 0.9f, 0), Quaternion.Identity, box, box.Transform.Position, Quaternion.Identity, out dir, out d));
        MathAssert.Near(Vector3.UnitY, dir, 1e-3f);
        MathAssert.Near(0.1f, d, 1e-3f);

        var mesh = Make<MeshCollider>("M", Vector3.Zero);
        mesh.SetMesh(UnitCubeMesh.Vertices, UnitCubeMesh.Triangles);
        Assert.True(P.ComputePenetration(mesh, new Vector3(0, 0.4f, 0), Quaternion.Identity, box, box.Transform.Position, Quaternion.Identity, out dir, out d));
        MathAssert.Near(Vector3.UnitY, dir, 1e-3f);
        MathAssert.Near(0.1f, d, 1e-3f);
        // Raised to 0.6, the cube's underside is at 0.1, clear of the box.
        Assert.False(P.ComputePenetration(mesh, new Vector3(0, 0.6f, 0), Quaternion.Identity, box, box.Transform.Position, Quaternion.Identity, out _, out _));
    }

    [Fact]
    public void PenetrationUsesTheGivenRotation()
    {
        var a = Make<BoxCollider>("A", Vector3.Zero);
        var b = Make<BoxCollider>("B", Vector3.Zero);
        // Unturned, a box at x = 1.1 clears the unit box; turned 45° its corner reaches 1.1 − 0.707 < 0.5.
        Assert.False(P.ComputePenetration(a, new Vector3(1.1f, 0, 0), Quaternion.Identity, b, Vector3.Zero, Quaternion.Identity, out _, out _));
        Assert.True(P.ComputePenetration(a, new Vector3(1.1f, 0, 0), Mathx.FromEuler(0, 45, 0), b, Vector3.Zero, Quaternion.Identity, out var dir, out float d));
        MathAssert.Near(Vector3.UnitX, dir, 1e-3f);
        // The corner reaches x = 1.1 − 0.707 = 0.393, and the other box's face is at 0.5, which
        // leaves a depth of about 0.107.
        MathAssert.Near(0.5f - (1.1f - MathF.Sqrt(0.5f)), d, 1e-3f);
    }

    [Fact]
    public void ClosestPointsAndBoundsFollowPoseAndScale()
    {
        var box = Make<BoxCollider>("B", new Vector3(0, 1, 5));
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        // Doubled in scale, the box spans x −1..1, y 0..2 and z 4..6. A point outside is clamped
        // to those ranges, while one inside comes back unchanged.
        MathAssert.Near(new Vector3(0, 1, 4), box.ClosestPoint(new Vector3(0, 1, 0)));
        MathAssert.Near(new Vector3(0.2f, 1.3f, 5.5f), box.ClosestPoint(new Vector3(0.2f, 1.3f, 5.5f))); // inside
        MathAssert.Near(new Vector3(1, 2, 6), box.ClosestPoint(new Vector3(5, 5, 9)));

        box.Transform.Rotation = Mathx.FromEuler(0, 45, 0);
        var b = box.Bounds;
        MathAssert.Near(new Vector3(0, 1, 5), b.Center);
        // The bounds are aligned to the world axes, so a 2 by 2 footprint turned 45° needs its
        // diagonal, about 2.83, in X and Z. The height is untouched by a turn about Y.
        MathAssert.Near(new Vector3(2 * MathF.Sqrt(2), 2, 2 * MathF.Sqrt(2)), b.Size, 1e-3f);

        var sphere = Make<SphereCollider>("S", new Vector3(5, 1, 0));
        sphere.Center = new Vector3(0, 0.5f, 0);
        sphere.Transform.LocalScale = new Vector3(1, 4, 1); // radius follows the largest axis, centre the scaled offset
        // The offset scales to 0.5 · 4 = 2, putting the centre at (5, 3, 0), and the radius
        // becomes 0.5 · 4 = 2. The top is therefore at y = 5 and the lowest bounds corner at (3,
        // 1, −2).
        MathAssert.Near(new Vector3(5, 5, 0), sphere.ClosestPoint(new Vector3(5, 10, 0)));
        MathAssert.Near(new Vector3(3, 1, -2), sphere.Bounds.Min);

        var capsule = Make<CapsuleCollider>("C", Vector3.Zero);
        // Direction 2 lays the capsule along Z. Its tip is then at z = 1, and beside the straight
        // part, as at z = 0.3, the nearest point is one radius out from the axis.
        capsule.Direction = 2;
        MathAssert.Near(new Vector3(0, 0, 1), capsule.ClosestPoint(new Vector3(0, 0, 7)));
        MathAssert.Near(new Vector3(0.5f, 0, 0.3f), capsule.ClosestPoint(new Vector3(3, 0, 0.3f)));

        // A disabled collider has empty bounds.
        box.Enabled = false;
        Assert.Equal(Vector3.Zero, box.Bounds.Size);
    }

    [Fact]
    public void ChildCollidersFollowTheirParent()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        child.AddComponent<BoxCollider>();
        // The parent moves after the child's collider exists, so the ray finds the child only if
        // the collider picks up changes made further up the hierarchy.
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Mathx.FromEuler(0, 90, 0); // local +Z becomes world +X
        Assert.True(P.Raycast(new Vector3(20, 0, 0), -Vector3.UnitX, out var h));
        Assert.Equal("Child", h.Collider!.Name);
        // The child ends at x = 12, and its near face at 12.5 is 7.5 from the ray's start.
        MathAssert.Near(20f - 12.5f, h.Distance);
    }

    [Fact]
    public void ConvexMeshIsSolidAndOpenMeshIsASurface()
    {
        var solid = Make<MeshCollider>("Solid", new Vector3(0, 0, 5));
        solid.SetMesh(UnitCubeMesh.Vertices, UnitCubeMesh.Triangles);
        solid.Convex = true;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("Solid", h.Collider!.Name);
        MathAssert.Near(4.5f, h.Distance, 1e-3f);
        MathAssert.Near(-Vector3.UnitZ, h.Normal, 1e-3f);
        MathAssert.Near(new Vector3(0, 0, 5), solid.ClosestPoint(new Vector3(0, 0, 5)));
        Assert.Single(P.OverlapSphere(new Vector3(0, 0, 5), 0.1f));

        // Clearing Convex on the same collider turns the solid into a bare surface without setting
        // the mesh again, and the next queries must already follow.
        solid.Convex = false;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal(0, h.TriangleIndex / 2); // one of the two -Z triangles
        Assert.Empty(P.OverlapSphere(new Vector3(0, 0, 5), 0.1f)); // inside an open surface touches nothing
        Assert.False(P.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ)); // leaving through a back face
        P.QueriesHitBackfaces = true;
        Assert.True(P.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out h));
        // The ray leaves through the +Z face, whose outward normal is +Z; the reported normal is
        // turned round to oppose the ray.
        MathAssert.Near(-Vector3.UnitZ, h.Normal); // still faces the ray
    }

    [Fact]
    public void MirroredMeshKeepsItsFrontFacesOutward()
    {
        var mesh = Make<MeshCollider>("Mirrored", new Vector3(0, 0, 5));
        mesh.SetMesh(UnitCubeMesh.Vertices, UnitCubeMesh.Triangles);
        // A negative scale on one axis reverses the winding of the triangles. Without allowing for
        // that, the near face at 4.5 would count as a back face and be skipped, and the far one at
        // 5.5 would be hit.
        mesh.Transform.LocalScale = new Vector3(-1, 1, 1);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        MathAssert.Near(4.5f, h.Distance);
    }

    [Fact]
    public void BadGeometryIsRefusedWithAClearError()
    {
        var mesh = Make<MeshCollider>("M", Vector3.Zero);
        // Two indices cannot form a triangle, and in the next call index 8 lies past the end of
        // the vertex list.
        Assert.Throws<ArgumentException>(() => mesh.SetMesh(UnitCubeMesh.Vertices, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => mesh.SetMesh(UnitCubeMesh.Vertices, new[] { 0, 1, 8 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => Make<SphereCollider>("S", Vector3.Zero).Radius = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => P.SphereCast(Vector3.Zero, -1f, Vector3.UnitZ, out _));
        // A refused SetMesh leaves no mesh behind, not even a partly assigned one.
        Assert.Null(mesh.Mesh);
        Assert.False(P.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, 4f)); // a mesh collider without a mesh is never hit
    }
}
